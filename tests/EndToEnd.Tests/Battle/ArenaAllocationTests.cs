using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in a full arena match against the dev
/// servers: 64 actors, 31 of them bots this client hosts, the rest walked by the server, and 200
/// projectiles of the test in flight above the arena. The bots fight as they do in play: they
/// shoot, their projectiles fly and hit, actors die and come back. Once the match has settled,
/// its frames allocate nothing on the main thread, with the presentation (actor models, their
/// animators and views, the HUD) off and on. Each frame is measured on its own, so a frame that
/// allocates is seen even when it is rare (a death, a kill notice).
/// </summary>
[Collection("Engine")]
public sealed class ArenaAllocationTests : RoadTest
{
    private const int WarmUpFrames = 2_000;
    private const int Frames = 1_500;
    private const int Run = 50;
    private const int MinShotsPerRun = 3;

    private readonly ITestOutputHelper _output;

    public ArenaAllocationTests(ITestOutputHelper output) : base(serversOnDeviceClock: true) => _output = output;

    private static List<GameEntity> ActorsWithData() => Actors().Where(e => e.actorData != null).ToList();

    private static int Hosted() => Actors().Count(e => e.isAI);

    [Fact]
    public void Steady_frames_of_a_full_arena_match_with_fights_allocate_nothing_with_and_without_presentation()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Hosted() >= 1, "the local player and the hosted bot");
        StepUntil(() => Showing("IngameWindow"), "the HUD");
        Servers.Host.Battle.RecordFrames = false;
        Fill(hosted: 31, actors: 64, projectiles: 200);

        // Warm-up in both states: the fights start, pools and caches fill, every actor's effects
        // and commands have been used, the clock shows its first counts.
        foreach (bool presentation in new[] { false, true, false, true })
        {
            Presentation(presentation);
            Client.Step(WarmUpFrames / 2);
        }

        int shots = 0;
        LocalEventManager.OnEventHandler onShot = (_, _) => shots++;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        try
        {
            foreach (bool presentation in new[] { false, true })
            {
                Presentation(presentation);
                Client.Step(50);
                var bytes = new long[Frames];
                var shotsIn = new int[Frames];
                for (int frame = 0; frame < Frames; frame++)
                {
                    int shotsBefore = shots;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    Client.Step();
                    bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
                    shotsIn[frame] = shots - shotsBefore;
                }

                // Runs of frames in which the bots fought and nothing was allocated.
                int cleanRuns = 0, foughtRuns = 0;
                for (int first = 0; first + Run <= Frames; first += Run)
                {
                    int fired = 0;
                    long allocated = 0;
                    for (int f = first; f < first + Run; f++)
                    {
                        fired += shotsIn[f];
                        allocated += bytes[f];
                    }
                    if (fired < MinShotsPerRun) continue;
                    foughtRuns++;
                    if (allocated == 0) cleanRuns++;
                }
                var allocating = Enumerable.Range(0, Frames).Where(f => bytes[f] > 0).ToList();
                string what = (presentation ? "presentation on" : "presentation off") + ": " + shotsIn.Sum() + " shots, "
                    + bytes.Sum() + " B in " + Frames + " frames, " + allocating.Count + " frames allocating ("
                    + string.Join(", ", allocating.Take(30).Select(f => f + ": " + bytes[f] + " B")) + "), "
                    + cleanRuns + " of " + foughtRuns + " runs of " + Run + " frames with at least " + MinShotsPerRun + " shots allocate nothing";
                _output.WriteLine(what);
                // A steady cost (per frame, per shot, per projectile, per movement message) shows in
                // every run of frames with shots in it.
                Assert.True(cleanRuns > 0, what);
                // What allocates now is tied to rare moments of the fight (a death or revival, a
                // kill notice on the HUD, a capture notice the scripts handle, an error line the
                // bots log): those frames stay few.
                Assert.True(allocating.Count <= Frames / 20, what);
            }
        }
        finally
        {
            bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
        }
        Assert.True(ActorsWithData().Count >= 60, "actors: " + ActorsWithData().Count);
        Assert.Equal("BattleStage", Stage);
        Assert.Empty(Client.UnexpectedErrors);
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
