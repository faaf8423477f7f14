using System.Numerics;
using Common;
using DevServer;
using Engine;
using Engine.Net;
using Engine.UI;
using Korvane;
using Korvane.ECS.GameCore;

namespace Bench.Battle;

/// <summary>
/// The real client, headless on the built content, in an arena match against the development
/// servers started in this process: booted by the launcher, signed in through the start screen
/// and matched from the lobby as a player does. <see cref="Fill"/> brings the match to a given
/// number of bots this client hosts, actors in all and projectiles in flight.
/// </summary>
/// <remarks>
/// On the client's clock (the default) the battle server keeps the client's device time and takes
/// a turn of its loop before every frame (<see cref="Frame"/>), so each frame carries the traffic
/// of a real one however fast the frames are stepped. On the machine's clock the server runs at
/// its own pace while the client steps its 20-ms frames back to back, and a frame carries only
/// the traffic of the wall time it took.
/// </remarks>
internal sealed class MatchRun : IDisposable
{
    private const int MaxFrames = 3000;
    private readonly List<GameEntity> _projectiles = new();

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "match-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    private MatchRun(bool serversOnClientClock)
    {
        ServersOnClientClock = serversOnClientClock;
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions
        {
            PersistentDataPath = _folder,
            BuiltinPath = Path.Combine(AppContext.BaseDirectory, "Builtin"),
            TargetFrameRate = 50,
        }));
        Log.Output = TextWriter.Null;
        ClientRuntime.Reset();
        Servers = new DevServerHost(new DevServerOptions { BattleClock = serversOnClientClock ? new ClientClock(Host.Platform) : null }).Start();
        Host.Platform.AddDatagramPeer(DevServerHost.LoopbackAddress, Servers.BattlePort, Received);
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = Servers.LoginPort;
    }

    public HeadlessHost Host { get; }

    /// <summary>Whether the battle server keeps the client's device time and takes a turn before each frame.</summary>
    public bool ServersOnClientClock { get; }

    /// <summary>What the client's battle path has received from the server: datagrams and their bytes.</summary>
    public DatagramCount Received { get; } = new();

    public DevServerHost Servers { get; }

    /// <summary>Frames stepped from the launcher's start to the start-up screen and to the lobby.</summary>
    public int FramesToStartScreen { get; private set; }
    public int FramesToLobby { get; private set; }

    public static FightGame Fight => Manager.Get<FightGame>()!;

    public static UIManager UI => Manager.Get<UIManager>()!;

    /// <summary>Boots the launcher and steps until the lobby screen shows; <paramref name="startScreen"/> is called when the start-up screen shows.</summary>
    public static MatchRun ToLobby(Action? startScreen = null, bool serversOnClientClock = true)
    {
        var run = new MatchRun(serversOnClientClock);
        AppParams.OpenDlc = false;
        Application.PackagedContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
        new SceneObject("Entry").AddComponent<Startup>();
        run.FramesToStartScreen = run.StepUntil(() => UI_Showing("StartupWindow"), "the start-up screen");
        startScreen?.Invoke();
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        run.FramesToLobby = run.FramesToStartScreen + run.StepUntil(() => UI_Showing("LobbyWindow"), "the lobby screen");
        return run;
    }

    /// <summary>Boots, signs in and enters an arena match with the HUD up.</summary>
    public static MatchRun InMatch(bool serversOnClientClock = true)
    {
        var run = ToLobby(serversOnClientClock: serversOnClientClock);
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        run.StepUntil(() => Fight.localPlayer != null && Hosted().Count >= 1, "the local player and the hosted bot");
        run.StepUntil(() => UI_Showing("IngameWindow"), "the HUD");
        return run;
    }

    private static bool UI_Showing(string window) => Manager.Get<UIManager>() is { } ui && ui.GetWindow(window) is { } w && w.IsShowed();

    public static List<GameEntity> Hosted() => Fight.world!.GetEntities().Where(e => !e.BeDestory && e.isAI).ToList();

    public static List<GameEntity> Actors() => Fight.world!.GetEntities().Where(e => !e.BeDestory && e.actorData != null).ToList();

    /// <summary>The projectiles <see cref="Fill"/> made that are still flying.</summary>
    public int ProjectilesInFlight => _projectiles.Count(p => !p.BeDestory && p.bullet is { active: true });

    /// <summary>
    /// Adds bots until this client hosts <paramref name="hosted"/> and the match has
    /// <paramref name="actors"/> actors (the rest walked by the server), then keeps
    /// <paramref name="projectiles"/> straight projectiles climbing slowly above the arena for the
    /// whole run, each casting its ray every step.
    /// </summary>
    public void Fill(int hosted, int actors, int projectiles)
    {
        var local = Fight.localPlayer!;
        var bullet = Manager.Get<ProfileManager>()!.GetBulletInfoByID(local.weapon!.baseData!.bullet_model)
            ?? throw new InvalidOperationException("no bullet row for the local player's weapon");
        // The battle pool holds a few models of each projectile, and the bots' shots take them: bare
        // objects added to it carry the run's own projectiles.
        var pool = AssetsPool.Instance;
        for (int i = 0; i < projectiles; i++) pool.EnqueuePool(bullet.model_path, new SceneObject("Projectile" + i), typeof(SceneObject), null, null, null);
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        var battle = Servers.BattleBehaviour;
        int more = hosted - Hosted().Count;
        int serverBots = actors - Actors().Count - more;
        battle.Inspect(room, r =>
        {
            for (int i = 0; i < more; i++) r.SpawnBot(r.Seats.First(), Servers.Battle.NowMs);
            for (int i = 0; i < serverBots; i++) r.SpawnBot(null, Servers.Battle.NowMs);
        });
        StepUntil(() => Hosted().Count >= hosted && Actors().Count >= actors, hosted + " hosted bots and " + actors + " actors");

        for (int i = 0; i < projectiles; i++)
        {
            var from = new Vector3(-20 + i % 20 * 2, 30, -20 + i / 20 * 4);
            var shot = GameCoreUtil.CreateButtle(bullet, local, from, from + Vector3.UnitY * 10_000)
                ?? throw new InvalidOperationException("the bullet row's model " + bullet.model_path + " is not in the battle pool");
            shot.bullet!.speed = 0.5f;
            shot.bullet.existTime = 1e6f;
            _projectiles.Add(shot);
        }
        Frames(5);
        if (ProjectilesInFlight < projectiles) throw new InvalidOperationException("only " + ProjectilesInFlight + " projectiles stay in flight");
    }

    /// <summary>
    /// Switches the presentation off or on: the actor models with their animators, the actors'
    /// head-up parts (the billboard with the name, the counters, the health bars: the client's own
    /// switch for them, which takes their screen labels along) and the HUD.
    /// </summary>
    public static void Presentation(bool on)
    {
        foreach (var actor in Actors())
        {
            var render = actor.renderTransformComponent;
            var model = render?.ModelNode?.SceneObject;
            if (model != null && model.ActiveSelf != on) model.SetActive(on);
            render?.SetActive(on);
        }
        if (on) UI.ShowWindow("IngameWindow");
        else UI.HideWindow("IngameWindow");
    }

    /// <summary>
    /// On the client's clock, lets the battle server take a turn (it has then taken every datagram
    /// of the frames so far and run its rooms up to the client's time); on the machine's, nothing.
    /// </summary>
    public void ServerTurn()
    {
        if (ServersOnClientClock && !Servers.Battle.WaitForTurn(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the battle server took no turn within 10 s");
    }

    /// <summary>One frame, after the server's turn (<see cref="ServerTurn"/>).</summary>
    public void Frame()
    {
        ServerTurn();
        Host.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private int StepUntil(Func<bool> condition, string what)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            if (condition()) return frame;
            Frame();
            // The login and lobby servers answer in real time: the client's clock must not run far
            // ahead of them while it waits (its own time-outs count its frames).
            if (frame > 20) Thread.Sleep(1);
        }
        if (condition()) return MaxFrames;
        throw new InvalidOperationException("no " + what + " within " + MaxFrames + " frames");
    }

    /// <summary>The client's device clock as the battle server's clock.</summary>
    private sealed class ClientClock(HeadlessPlatform platform) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(platform.ClockUtc, TimeSpan.Zero);
    }

    /// <summary>The client's real battle path to the server, counting what it receives (on the receiving thread).</summary>
    public sealed class DatagramCount : IDatagramPeer
    {
        private long _datagrams;
        private long _bytes;

        public long Datagrams => Interlocked.Read(ref _datagrams);

        public long Bytes => Interlocked.Read(ref _bytes);

        public IDatagramLink Open(System.Net.IPEndPoint server, Action<ReadOnlySpan<byte>> received) => new UdpDatagramLink(server, datagram =>
        {
            Interlocked.Increment(ref _datagrams);
            Interlocked.Add(ref _bytes, datagram.Length);
            received(datagram);
        });
    }

    public void Dispose()
    {
        foreach (PbProtocol.EServiceType service in NetManager.Instance.Sessions.Keys.ToArray()) NetManager.Instance.DisConnectService(service);
        Servers.Dispose();
        Host.Dispose();
        ClientRuntime.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
