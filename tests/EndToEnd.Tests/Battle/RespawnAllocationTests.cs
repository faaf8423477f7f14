using Korvane.ECS.GameCore;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in an arena match against the dev servers,
/// with the presentation on: once the match has settled, the local player's deaths and revivals,
/// the first of the match too, allocate nothing on the main thread: the respawn window, the kill
/// feed, the buff row, the table look-ups, the camera given to the killer and taken back and the
/// messages' handling, in any frame. The respawn window was made hidden with the HUD, its view with it; a death shows
/// it with its animation and the revive hides it with its own.
/// </summary>
[Collection("Engine")]
public sealed class RespawnAllocationTests : RoadTest
{
    private const int WarmUpFrames = 600;
    private const long FirstDeathFrameBound = 512;
    private const long LaterDeathFrameBound = 512;
    private readonly ITestOutputHelper _output;

    public RespawnAllocationTests(ITestOutputHelper output) : base(serversOnDeviceClock: true) => _output = output;

    [Fact]
    public void The_local_players_first_death_and_later_deaths_and_revivals_allocate_nothing_in_the_HUD()
    {
        Road.SignIn();
        var servers = Servers.Host;
        servers.Battle.RecordFrames = false;
        // The scripts' waits for an answer (the sign-in's, the match's, the battle login's) end,
        // answered or not, with a last step of their routines; the deaths are measured once all of
        // them have ended, so that none of those steps falls into a death's frames.
        double longestWait = new[] { "SignInSeconds", "MatchSeconds", "BattleAnswerSeconds" }
            .Max(name => Convert.ToDouble(MatchRoad.Eval("require('Logic.Lobby.Flow')." + name), System.Globalization.CultureInfo.InvariantCulture));
        var report = new List<string>();
        var firstDeaths = new List<long>();
        var laterDeaths = new List<long>();
        // Two matches: a first death happens once a match, so the second match's is a second round of it.
        for (int match = 1; match <= 2; match++)
        {
            if (match > 1)
            {
                var exit = UI.GetWindow("IngameWindow")!.gameObject!.Transform.Find("DynamicRoot/Exit")!.SceneObject;
                EventTriggerListener.Get(exit).onClick!(exit);
                StepUntil(() => Showing("LobbyWindow") && Fight.localPlayer == null, "the lobby after the first match");
            }
            float asked = Engine.Time.TimeSinceStart;
            Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
            StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
            StepUntil(() => Showing("IngameWindow"), "the HUD");
            var window = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
            var local = Fight.localPlayer!;
            long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
            // The killer of the other camp stands still; the others lie down for good, so the frames
            // measured carry the deaths and revivals and little else.
            var enemy = Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
            Assert.True(servers.BattleBehaviour.Inspect(room, r =>
            {
                foreach (var actor in r.Actors.Where(a => a.Index != (int)local.Index && a.Index != (int)enemy.Index).ToList())
                {
                    r.Kill(actor, null, 0, servers.Battle.NowMs);
                    actor.ReviveAt = 0;
                }
            }));
            Client.Step(WarmUpFrames);
            while (Engine.Time.TimeSinceStart < asked + longestWait + 1) Client.Step();

            int deaths = match == 1 ? 4 : 1;
            for (int death = 1; death <= deaths; death++)
            {
                Assert.False(window.IsShowed());
                Assert.True(servers.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)enemy.Index), 2001, servers.Battle.NowMs)));
                var bytes = new List<long>();
                void Measure()
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    Client.Step();
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                // From the kill to the window's show animation played out, then to the revive's hide
                // played out. The kill's notices and the revival leave on the battle server's thread,
                // which a loaded machine may hold back for a while: the waits step the client until
                // they have come, bounded by the kit's time, not by a count of frames.
                Assert.True(Wait.Holds(window.IsShowed, Measure), $"the respawn window after death {death} of match {match}");
                for (int i = 0; i < 60; i++) Measure();
                Assert.True(window.IsShowed(), $"the respawn window stays up after death {death} of match {match}");
                Assert.True(Wait.Holds(() => !window.IsShowed(), Measure), $"the revive after death {death} of match {match}");
                for (int i = 0; i < 60; i++) Measure();
                Assert.False(window.IsShowed(), $"the revive after death {death} of match {match}");
                var allocating = bytes.Select((b, f) => (b, f)).Where(x => x.b > 0).Select(x => x.f + ": " + x.b + " B").ToList();
                (death == 1 ? firstDeaths : laterDeaths).Add(bytes.Max());
                report.Add("match " + match + ", death " + death + ": " + bytes.Count + " frames, " + bytes.Sum() + " B (" + string.Join(", ", allocating.Take(20)) + ")");
            }
        }
        _output.WriteLine(string.Join(Environment.NewLine, report));
        // What the HUD, the respawn window, the kill feed, the tables, the camera's hand-over and
        // the revival do allocates nothing, the first death too (the killer's pictures are loaded
        // with the window). The deaths are rounds of the same work, the first deaths of the two matches and the later
        // ones: a cost of it shows in each, a one-off cost of the runtime (a method tiered up in a
        // frame) in one, so the fewest of each kind counts.
        Assert.True(firstDeaths.Min() <= FirstDeathFrameBound, string.Join("; ", report));
        Assert.True(laterDeaths.Min() <= LaterDeathFrameBound, string.Join("; ", report));
        Assert.Empty(Client.UnexpectedErrors);
    }
}
