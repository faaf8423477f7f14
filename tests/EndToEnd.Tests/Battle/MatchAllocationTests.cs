using Common;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in a running arena match against the dev
/// servers: once the match has settled, its frames allocate nothing on the main thread. The
/// frame runs everything a match runs (the network pump with its acknowledgements, the three
/// worlds, movement, weapons, actions, the bots' trees, the actors' presentation, the HUD with
/// its clock); the server's actors lie down for good so that no new message arrives, because a
/// received message is decoded into a record of its own.
/// </summary>
[Collection("Engine")]
public sealed class MatchAllocationTests : RoadTest
{
    private const int Frames = 300;

    // The server's time follows the client's frames: however slowly the machine runs the frames,
    // the server does as much per frame (its capture zone settles in the warm-up, for one).
    private readonly ITestOutputHelper _output;

    public MatchAllocationTests(ITestOutputHelper output) : base(serversOnDeviceClock: true) => _output = output;

    [Fact]
    public void Runs_of_300_steady_frames_of_a_running_match_allocate_nothing()
    {
        Road.SignIn();
        MatchRoad.Click(Manager.Get<UIManager>()!.GetWindow("LobbyWindow")!, "BtnMatch");
        Road.StepUntil(() => Fight.localPlayer != null && Fight.world!.GetEntities().Count(e => !e.BeDestory) >= 3, "the local player and two bots");
        Road.StepUntil(() => Manager.Get<UIManager>()!.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        var servers = Road.Servers.Host;
        servers.Battle.RecordFrames = false;
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        long player = Fight.localPlayerId;
        Assert.True(servers.BattleBehaviour.Inspect(room, r =>
        {
            foreach (var actor in r.Actors.Where(a => a.Id != player).ToList())
            {
                r.Kill(actor, null, 0, servers.Battle.NowMs);
                actor.ReviveAt = 0;
            }
        }));

        // Warm-up: the deaths play out, pools fill, the clock has shown its first counts.
        Road.Client.Step(3 * Frames);
        Assert.False(Fight.localPlayer!.BeDestory);

        var runs = new long[5];
        for (int run = 0; run < runs.Length; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Road.Client.Step(Frames);
            runs[run] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        _output.WriteLine("bytes per run of " + Frames + " frames: " + string.Join(", ", runs));
        // The runtime itself may allocate on the thread now and then (tiering up methods while
        // other tests load the process, more often on a busy machine): five runs give it room,
        // while a frame that allocates shows up in every run.
        Assert.True(runs.Min() == 0, "bytes per run of " + Frames + " frames: " + string.Join(", ", runs));
        Assert.Equal("BattleStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.Empty(Road.Client.UnexpectedErrors);
    }
}
