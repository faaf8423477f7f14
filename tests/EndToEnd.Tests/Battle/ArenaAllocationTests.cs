using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in a full arena match against the dev
/// servers: 64 actors, 31 of them bots this client hosts, the rest walked by the server, and 200
/// projectiles of the test in flight above the arena. The bots fight as they do in play: they
/// shoot, their projectiles fly and hit, actors die and come back. Once the match has settled,
/// not one of its frames allocates on the client's threads, with the presentation (actor models,
/// their animators and views, the HUD) off and on; only the frame in which an error line's site
/// takes the stack trace it keeps (once per site and run) is named and not counted. Each frame is
/// measured on its own, so a frame that allocates is seen even when it is rare (a death, a kill
/// notice). Each state is measured in up to two rounds of its frames and fails when both allocate:
/// the fights' deaths, kills and notices come again in every round, a runtime's one-off cost once.
/// </summary>
/// <remarks>
/// The battle server runs in this process: it is held between its turns (<see cref="ServerGate"/>)
/// and takes one turn before each frame. A frame's bytes are the client's, counted per thread: the
/// main thread's while the frame ran and the battle link's receiving thread's (all it allocated,
/// taking the server's datagrams, since the turn before the frame). The other threads of the
/// process (the server's left out) allocate nothing either, but in the frames in which the test
/// host's own watch of its parent process takes its turn (<see cref="HostParentWatch"/>): those
/// are named and left out, with their bytes.
/// </remarks>
[Collection("Engine")]
public sealed class ArenaAllocationTests : RoadTest
{
    private const int WarmUpFrames = 2_000;
    private const int Frames = 1_500;
    private const int Rounds = 2;
    private const int Run = 50;
    private const int MinShotsPerRun = 3;
    private readonly ITestOutputHelper _output;

    public ArenaAllocationTests(ITestOutputHelper output) : base(serversOnDeviceClock: true) => _output = output;

    private static List<GameEntity> ActorsWithData() => Actors().Where(e => e.actorData != null).ToList();

    private static int Hosted() => Actors().Count(e => e.isAI);

    [Fact]
    public void Steady_frames_of_a_full_arena_match_with_fights_allocate_nothing_with_and_without_presentation()
    {
        var received = new ReceivingThread();
        Client.Platform.AddDatagramPeer(DevServer.DevServerHost.LoopbackAddress, Servers.Host.BattlePort, received);
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Hosted() >= 1, "the local player and the hosted bot");
        StepUntil(() => Showing("IngameWindow"), "the HUD");
        Servers.Host.Battle.RecordFrames = false;
        Fill(hosted: 31, actors: 64, projectiles: 200);
        using var server = new ServerGate(Servers.Host.Battle, received);
        Action step = () => Client.Step();

        // Warm-up in both states: the fights start, pools and caches fill, every actor's effects
        // and commands have been used, the clock shows its first counts.
        foreach (bool presentation in new[] { false, true, false, true })
        {
            Presentation(presentation);
            for (int i = 0; i < WarmUpFrames / 2; i++) server.Frame(step);
        }

        int shots = 0;
        var moments = Moment.None;
        LocalEventManager.OnEventHandler onShot = (_, _) => shots++;
        LocalEventManager.OnEventHandler onMoment = (id, _) => moments |= id switch
        {
            (int)UILocalEvent.Korvane_ECS_UI_Player_Die => Moment.Death,
            (int)UILocalEvent.Korvane_ECS_UI_Player_Recover => Moment.Revival,
            (int)UILocalEvent.Korvane_ECS_UI_BattleInfoChange => Moment.Statistics,
            _ => Moment.None,
        };
        // The error lines' texts, with the frame they came in, for the test's message (room ahead:
        // keeping one allocates nothing).
        var errorLines = new List<(int Frame, string Text)>(32);
        int measuredFrame = -1;
        LogMessageHandler onLine = (text, _, type) =>
        {
            if (type is not (LogType.Error or LogType.Exception or LogType.Assert)) return;
            moments |= Moment.ErrorLine;
            if (measuredFrame >= 0 && errorLines.Count < errorLines.Capacity) errorLines.Add((measuredFrame, text));
        };
        var captures = CaptureNoticeCounter();
        var bus = LocalEventManager.sharedInstance;
        int[] momentEvents = [(int)UILocalEvent.Korvane_ECS_UI_Player_Die, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, (int)UILocalEvent.Korvane_ECS_UI_BattleInfoChange];
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        foreach (int e in momentEvents) bus.AddEventListener((int)LocalEventModule.UI, e, onMoment);
        Log.MessageReceived += onLine;
        // An error line met again and again in play (the bots' point off the mesh) keeps the stack
        // trace of its site's first line: that first line takes it, once per site and run, and its
        // frame is named and left out of the count. Every later line from there costs nothing.
        var tracedSites = (System.Collections.ICollection)typeof(Log).GetField("TracedSites", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        // Both states are measured before the test fails, so that its message tells of both.
        var failures = new List<string>();
        try
        {
            foreach (bool presentation in new[] { false, true })
            {
                Presentation(presentation);
                for (int i = 0; i < 50; i++) server.Frame(step);
                // A cost of the code shows in every round; a one-off cost of the runtime (a method
                // tiered up, a first use on a rare path) in one: the state fails only when every
                // round of it allocates.
                var roundsFailed = new List<string>();
                for (int round = 1; round <= Rounds; round++)
                {
                    var bytes = new long[Frames];
                    var others = new long[Frames];
                    var watchTurns = new bool[Frames];
                    var shotsIn = new int[Frames];
                    var momentsIn = new Moment[Frames];
                    long capturesBefore = captures();
                    errorLines.Clear();
                    for (int frame = 0; frame < Frames; frame++)
                    {
                        measuredFrame = frame;
                        int shotsBefore = shots;
                        int tracedBefore = tracedSites.Count;
                        moments = Moment.None;
                        object? watch = HostParentWatch.Pending();
                        (bytes[frame], others[frame]) = server.Frame(step);
                        watchTurns[frame] = !ReferenceEquals(watch, HostParentWatch.Pending());
                        if (tracedSites.Count != tracedBefore) moments |= Moment.FirstTraceOfSite;
                        // Read after the measure: the count comes back from the scripts as a boxed number.
                        long capturesNow = captures();
                        if (capturesNow != capturesBefore) moments |= Moment.CaptureNotice;
                        capturesBefore = capturesNow;
                        shotsIn[frame] = shots - shotsBefore;
                        momentsIn[frame] = moments;
                    }
                    measuredFrame = -1;

                    // An allocating frame is described with the named moments of it and of the frame
                    // before (what a notice starts, a death action say, runs at the next fixed step).
                    Moment Near(int f) => momentsIn[f] | (f > 0 ? momentsIn[f - 1] : Moment.None);
                    var allocating = Enumerable.Range(0, Frames).Where(f => bytes[f] > 0 && (momentsIn[f] & Moment.FirstTraceOfSite) == 0).ToList();
                    var firstTraces = Enumerable.Range(0, Frames).Where(f => (momentsIn[f] & Moment.FirstTraceOfSite) != 0).ToList();
                    var othersAllocating = Enumerable.Range(0, Frames).Where(f => others[f] > 0 && !watchTurns[f]).ToList();
                    var watchFrames = Enumerable.Range(0, Frames).Where(f => watchTurns[f]).ToList();
                    int momentFrames = Enumerable.Range(0, Frames).Count(f => Near(f) != Moment.None);
                    string Describe(int f) => f + ": " + bytes[f] + " B" + (Near(f) != Moment.None ? " (" + Near(f) + ")" : "");
                    string what = (presentation ? "presentation on" : "presentation off") + ": " + shotsIn.Sum() + " shots, "
                        + momentFrames + " frames at or after a named moment, " + bytes.Sum() + " B in " + Frames + " frames, "
                        + allocating.Count + " frames allocating (" + string.Join(", ", allocating.Take(40).Select(Describe)) + ")"
                        + (firstTraces.Count > 0 ? ", not counted: a site's first stack trace in " + string.Join(", ", firstTraces.Select(Describe)) : "")
                        + (errorLines.Count > 0 ? "; error lines: " + string.Join(" | ", errorLines.Select(l => l.Frame + ": " + l.Text)) : "");
                    what += "; the other threads of the process (the server's left out) allocated " + othersAllocating.Sum(f => others[f]) + " B in "
                        + othersAllocating.Count + " frames (" + string.Join(", ", othersAllocating.Take(20).Select(f => f + ": " + others[f] + " B")) + ")"
                        + ", not counted: the test host's watch of its parent process took its turn in " + watchFrames.Count + " frames, with "
                        + watchFrames.Sum(f => others[f]) + " B on the other threads (" + string.Join(", ", watchFrames.Take(10).Select(f => f + ": " + others[f] + " B")) + ")";
                    _output.WriteLine(what);
                    // The fight really ran: runs of frames with shots in them.
                    int foughtRuns = 0;
                    for (int first = 0; first + Run <= Frames; first += Run)
                    {
                        int fired = 0;
                        for (int f = first; f < first + Run; f++) fired += shotsIn[f];
                        if (fired >= MinShotsPerRun) foughtRuns++;
                    }
                    what += ", " + foughtRuns + " runs of " + Run + " frames with at least " + MinShotsPerRun + " shots";
                    // No frame allocates: not the steady ones, not a death, a revival, a kill or
                    // capture notice, an error line or a first use of a pooled object; on no thread.
                    if (foughtRuns > 0 && allocating.Count == 0 && othersAllocating.Count == 0) break;
                    roundsFailed.Add("round " + round + ", " + what);
                }
                if (roundsFailed.Count == Rounds) failures.Add(string.Join("\n", roundsFailed));
            }
        }
        finally
        {
            Log.MessageReceived -= onLine;
            foreach (int e in momentEvents) bus.RemoveEventListener((int)LocalEventModule.UI, e, onMoment);
            bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(ActorsWithData().Count >= 60, "actors: " + ActorsWithData().Count);
        Assert.Equal("BattleStage", Stage);
        Assert.Empty(Client.UnexpectedErrors);
    }

    /// <summary>
    /// The test host's watch of the process that started it: the test host waits for its parent
    /// to exit, and as that process is no child of its own, the runtime polls it every 100 ms of
    /// wall time (<c>Process.WaitForExitAsync</c>), each time with a new delay task and its timer
    /// (168 B) made on a pool thread. It is neither the client's nor the test's work. The poll is
    /// found among the process's timers: the pending delay whose continuation is that wait. When
    /// it changed across a frame, the watch took its turn in that frame. Read between frames (the
    /// look-up allocates on the main thread, outside what is measured).
    /// </summary>
    private static class HostParentWatch
    {
        private const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        private static readonly Type Queue = typeof(Timer).Assembly.GetType("System.Threading.TimerQueue", throwOnError: true)!;
        private static readonly Type QueueTimer = typeof(Timer).Assembly.GetType("System.Threading.TimerQueueTimer", throwOnError: true)!;
        private static readonly System.Collections.IEnumerable Queues = (System.Collections.IEnumerable)Queue.GetProperty("Instances", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        private static readonly System.Reflection.FieldInfo[] Lists = [Queue.GetField("_shortTimers", Instance)!, Queue.GetField("_longTimers", Instance)!];
        private static readonly System.Reflection.FieldInfo Next = QueueTimer.GetField("_next", Instance)!;
        private static readonly System.Reflection.FieldInfo State = QueueTimer.GetField("_state", Instance)!;
        private static readonly System.Reflection.FieldInfo Continuation = typeof(Task).GetField("m_continuationObject", Instance)!;

        /// <summary>The delay task the watch waits on now, or null when no such watch runs.</summary>
        public static object? Pending()
        {
            lock (Queues)
            {
                foreach (object queue in Queues)
                {
                    foreach (var list in Lists)
                    {
                        for (object? timer = list.GetValue(queue); timer != null; timer = Next.GetValue(timer))
                        {
                            if (State.GetValue(timer) is Task delay && IsWatch(Continuation.GetValue(delay))) return delay;
                        }
                    }
                }
            }
            return null;
        }

        private static bool IsWatch(object? continuation)
        {
            var machine = continuation?.GetType().GetField("StateMachine", Instance)?.GetValue(continuation);
            return machine != null && machine.GetType().FullName!.StartsWith("System.Diagnostics.ProcessWaitState+<WaitForExitAsync>", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Holds the battle server's thread between two turns of its loop, in its tick (where it has
    /// taken its datagrams and posted work), and lets it take one turn at a time before a frame.
    /// The server's thread counts what it allocates from the release to the next hold, so that
    /// the bytes of the other threads meanwhile are known.
    /// </summary>
    private sealed class ServerGate : IDisposable
    {
        private readonly DevServer.BattleDevService _server;
        private readonly ReceivingThread _received;
        private readonly SemaphoreSlim _release = new(0);
        private readonly SemaphoreSlim _held = new(0);
        private readonly Action<long> _onTick;
        private volatile bool _holding = true;
        private bool _counting;
        private long _mark;
        private long _serverBytes;

        public ServerGate(DevServer.BattleDevService server, ReceivingThread received)
        {
            _server = server;
            _received = received;
            _onTick = OnTick;
            server.Ticked += _onTick;
            if (!_held.Wait(Wait.Timeout)) throw new TimeoutException("the battle server took no turn");
        }

        /// <summary>
        /// Lets the server take one turn, then runs <paramref name="frame"/>: the bytes the client's
        /// threads allocated (the main thread's in the frame, the receiving thread's since the turn
        /// began), and those of the process's other threads but the server's over the same span.
        /// </summary>
        public (long Client, long Others) Frame(Action frame)
        {
            long total = GC.GetTotalAllocatedBytes(precise: true);
            long receivedBefore = _received.Bytes;
            long serverBefore = Volatile.Read(ref _serverBytes);
            long own = GC.GetAllocatedBytesForCurrentThread();
            _release.Release();
            if (!_held.Wait(Wait.Timeout)) throw new TimeoutException("the battle server did not come back from its turn");
            long main = GC.GetAllocatedBytesForCurrentThread();
            frame();
            main = GC.GetAllocatedBytesForCurrentThread() - main;
            long ownAll = GC.GetAllocatedBytesForCurrentThread() - own;
            long all = GC.GetTotalAllocatedBytes(precise: true) - total;
            long receiving = _received.Bytes - receivedBefore;
            return (main + receiving, all - ownAll - receiving - (Volatile.Read(ref _serverBytes) - serverBefore));
        }

        private void OnTick(long now)
        {
            if (!_holding) return;
            if (_counting) _serverBytes += GC.GetAllocatedBytesForCurrentThread() - _mark;
            _held.Release();
            _release.Wait();
            _counting = true;
            _mark = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Dispose()
        {
            _server.Ticked -= _onTick;
            _holding = false;
            _release.Release();
        }
    }

    /// <summary>
    /// The client's battle path, the real link, with the bytes its receiving thread allocates:
    /// that thread does nothing but take datagrams, so what it allocated between two of them and
    /// while handing one on is all of it.
    /// </summary>
    private sealed class ReceivingThread : Engine.Net.IDatagramPeer
    {
        [ThreadStatic]
        private static long _last;
        private long _bytes;

        public long Bytes => Interlocked.Read(ref _bytes);

        public Engine.Net.IDatagramLink Open(System.Net.IPEndPoint server, Action<ReadOnlySpan<byte>> received) =>
            new Engine.Net.UdpDatagramLink(server, datagram =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (_last != 0) Interlocked.Add(ref _bytes, now - _last);
                received(datagram);
                _last = GC.GetAllocatedBytesForCurrentThread();
                Interlocked.Add(ref _bytes, _last - now);
            });
    }

    /// <summary>
    /// The rare moments of a fight, named beside a frame that allocates so that its cause is
    /// quickly found: an error line, a death, a revival of the local player (the camera is taken
    /// again), the first statistics of an actor and a capture notice (through the scripts). Each
    /// once made records, copies or argument arrays; what they take is made ahead now. The first
    /// stack trace a line's site keeps is taken in its frame, once per site and run.
    /// </summary>
    [Flags]
    private enum Moment
    {
        None = 0,
        ErrorLine = 1,
        Death = 2,
        Revival = 4,
        Statistics = 8,
        CaptureNotice = 16,
        FirstTraceOfSite = 32,
    }

    /// <summary>
    /// Counts, on the script side, the capture notices the capture zone takes, and answers a
    /// reader of that count (a call into the scripts, made outside the measured span).
    /// </summary>
    private static Func<long> CaptureNoticeCounter()
    {
        var lua = Manager.Get<LuaManager>()!;
        var env = (Engine.Scripting.ScriptEnvironment)typeof(LuaManager).GetField("_lua", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(lua)!;
        env.DoChunk(System.Text.Encoding.UTF8.GetBytes("""
            local zone = package.loaded["Logic.Battle.CaptureZone"]
            local take = zone.OnContend
            local count = 0
            zone.OnContend = function(body) count = count + 1 return take(body) end
            function AllocationTestCaptureNotices() return count end
            """), "capture notice counter");
        var read = lua.GetLuaFunc("AllocationTestCaptureNotices")!;
        return () => Convert.ToInt64(read.Call()![0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds bots until this client hosts <paramref name="hosted"/> and the match has
    /// <paramref name="actors"/> actors, then puts <paramref name="projectiles"/> straight
    /// projectiles in flight, climbing slowly above the arena for the whole test.
    /// </summary>
    private void Fill(int hosted, int actors, int projectiles)
    {
        var local = Fight.localPlayer!;
        var bullet = Manager.Get<ProfileManager>()!.GetBulletInfoByID(local.weapon!.baseData!.bullet_model)!;
        // The battle pool holds a few models of each projectile, and the bots' shots take them: bare
        // objects added to it carry the test's own projectiles.
        for (int i = 0; i < projectiles; i++) AssetsPool.Instance.EnqueuePool(bullet.model_path, new SceneObject("Projectile" + i), typeof(SceneObject), null, null, null);
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        var servers = Servers.Host;
        int more = hosted - Hosted();
        int serverBots = actors - ActorsWithData().Count - more;
        Assert.True(servers.BattleBehaviour.Inspect(room, r =>
        {
            for (int i = 0; i < more; i++) r.SpawnBot(r.Seats.First(), servers.Battle.NowMs);
            for (int i = 0; i < serverBots; i++) r.SpawnBot(null, servers.Battle.NowMs);
        }));
        StepUntil(() => Hosted() >= hosted && ActorsWithData().Count >= actors, hosted + " hosted bots and " + actors + " actors");
        for (int i = 0; i < projectiles; i++)
        {
            var from = new Vector3(-20 + i % 20 * 2, 30, -20 + i / 20 * 4);
            var shot = GameCoreUtil.CreateButtle(bullet, local, from, from + Vector3.UnitY * 10_000)!;
            shot.bullet!.speed = 0.5f;
            shot.bullet.existTime = 1e6f;
        }
        // The test's projectiles may have taken copies the match made ready for the bots' shots:
        // the pools are topped up again, as an arrival does.
        Common.BattleWarmUp.ActorArrived(ActorsWithData().Count);
    }

    /// <summary>Switches the presentation (actor models with their animators and views, the HUD) off or on.</summary>
    private static void Presentation(bool on)
    {
        foreach (var actor in ActorsWithData())
        {
            var model = actor.renderTransformComponent?.ModelNode?.SceneObject;
            if (model != null && model.ActiveSelf != on) model.SetActive(on);
        }
        if (on) UI.ShowWindow("IngameWindow");
        else UI.HideWindow("IngameWindow");
    }
}
