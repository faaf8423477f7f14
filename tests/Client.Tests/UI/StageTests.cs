/*
 * Checks how the stage manager queues, applies and refuses stage switches. Most tests request a
 * switch, tick the manager and compare two results: the journal that probe stages write on enter
 * and exit, and the stage names on the stack. The journal is static, so Setup empties it before a
 * test and Take empties it between steps. The last two tests use script-driven stages instead and
 * read the calls the fixture recorded from the scripts.
 */
using Common;
using Engine;
using Korvane;

namespace Client.Tests.UI;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which matters here
/// because the journal and the stage class registration are static.
/// </summary>
[Collection("Engine")]
public sealed class StageTests
{
    /// <summary>A stage that writes its entries and exits to a shared journal.</summary>
    private sealed class Probe : IStage
    {
        /// <summary>
        /// Static because the manager builds the probes itself through the registered factory, so a
        /// test has no instance to read entries from.
        /// </summary>
        public static readonly List<string> Journal = new();

        public Probe(string name)
            : base(name)
        {
        }

        /// <summary>
        /// Null and an empty array both print as "()", so the journal can't tell them apart; { "x",
        /// 2 } given to B prints "enter B(x,2)".
        /// </summary>
        public override void OnEnter(object?[]? args) => Journal.Add($"enter {stageName}({string.Join(",", args ?? Array.Empty<object?>())})");

        public override void OnExit(object?[]? args) => Journal.Add($"exit {stageName}({string.Join(",", args ?? Array.Empty<object?>())})");
    }

    /// <summary>
    /// A, B and C share one class key and differ only in name, so it is the name that decides
    /// whether a requested stage is already on the stack.
    /// </summary>
    private static readonly StageManager.StageCreateConfig A = new("A", "Tests.Probe", false);
    private static readonly StageManager.StageCreateConfig B = new("B", "Tests.Probe", false);
    private static readonly StageManager.StageCreateConfig C = new("C", "Tests.Probe", false);

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (WindowFixture F, StageManager S) Setup()
    {
        // The key must equal the class string in the configs, and must be registered before the
        // tick that creates the stage.
        StageClasses.Register<Probe>("Tests.Probe", static n => new Probe(n));
        Probe.Journal.Clear();
        var f = new WindowFixture();
        return (f, f.Stages);
    }

    private static string[] Take()
    {
        // Copied before the clear, since both work on the same list; each assertion then sees only
        // what happened since the previous Take.
        var r = Probe.Journal.ToArray();
        Probe.Journal.Clear();
        return r;
    }

    /// <summary>
    /// Bottom stage first, so the stage on top is the last name.
    /// </summary>
    private static string[] Stack(StageManager s) => s.Stages.Select(x => x.stageName).ToArray();

    [Fact]
    public void ASwitchIsQueuedAndAppliedOnTheNextTick()
    {
        var (f, s) = Setup();
        using var _ = f;
        s.SwitchToStage(A, null);
        Assert.Empty(Take());
        Assert.Null(s.GetCurrentStageName());
        s.Tick(0);
        s.SwitchToStage(B, new object?[] { "x", 2 });
        Assert.Equal("A", s.GetCurrentStageName());
        s.Tick(0);
        // Covers both ticks: "enter A()" comes from the first one, as nothing emptied the journal
        // in between.
        Assert.Equal(new[] { "enter A()", "exit A()", "enter B(x,2)" }, Take());
        Assert.Equal(new[] { "A", "B" }, Stack(s));

        // The stage on top again: ignored without a message; forced, a new instance replaces it.
        s.SwitchToStage(B, null);
        // Without this tick an empty journal would only show that the request was still queued.
        s.Tick(0);
        Assert.Empty(Take());
        // Old and new stage carry the same name, so only the reference can show that the instance
        // was replaced.
        var oldB = s.Stages[^1];
        s.ForceSwitchToStage(B, null);
        s.Tick(0);
        Assert.Equal(new[] { "exit B()", "enter B()" }, Take());
        Assert.NotSame(oldB, s.Stages[^1]);
        Assert.Equal(new[] { "A", "B" }, Stack(s));
    }

    [Fact]
    public void ASwitchToAStageBelowUnwindsTheStackAndSwitchBackReentersTheOneBeneath()
    {
        var (f, s) = Setup();
        using var _ = f;
        s.SwitchToStage(A, null);
        s.Tick(0);
        s.SwitchToStage(B, null);
        s.Tick(0);
        s.SwitchToStage(C, null);
        s.Tick(0);
        Take();
        s.SwitchToStage(B, new object?[] { 1 });
        s.Tick(0);
        // Only the top stage is left; B beneath it gets no exit, just a new enter with the new
        // arguments.
        Assert.Equal(new[] { "exit C()", "enter B(1)" }, Take());
        Assert.Equal(new[] { "A", "B" }, Stack(s));

        s.SwitchBack();
        s.Tick(0);
        Assert.Equal(new[] { "exit B()", "enter A()" }, Take());
        Assert.Equal(new[] { "A" }, Stack(s));

        // Two requests before one tick: both are entered, the first left in between.
        s.SwitchToStage(B, null);
        s.SwitchToStage(C, null);
        s.Tick(0);
        Assert.Equal(new[] { "exit A()", "enter B()", "exit B()", "enter C()" }, Take());
        Assert.Equal(new[] { "A", "B", "C" }, Stack(s));

        // Terminate leaves the top once and drops what is queued.
        s.SwitchToStage(A, null);
        s.Terminate();
        s.Tick(0);
        // A and B get no second exit, since each was already left when another stage went on top
        // of it.
        Assert.Equal(new[] { "exit C()" }, Take());
        Assert.Empty(s.Stages);
        s.SwitchBack();
        s.Tick(0);
        Assert.Empty(Take());
    }

    [Fact]
    public void AnEmptyNameTakesTheClassNameAndAnUnknownClassIsAnError()
    {
        var (f, s) = Setup();
        using var _ = f;
        // The text stops before the class name, so it is the common start of both errors checked
        // below.
        f.ExpectError("Creating stage is error. stageType is not found.");
        s.SwitchToStage(new StageManager.StageCreateConfig("", "Tests.Probe", false), null);
        s.Tick(0);
        Assert.Equal(new[] { "Probe" }, Stack(s));
        // A real runtime type, yet not found: a class has to be registered to be usable as a
        // stage.
        s.SwitchToStage(new StageManager.StageCreateConfig("X", "System.Diagnostics.Process", false), null);
        s.Tick(0);
        Assert.True(f.Logged(LogType.Error, "Creating stage is error. stageType is not found. System.Diagnostics.Process"));
        Assert.Equal(new[] { "Probe" }, Stack(s));

        // By class: forced, the stage on top goes through; a class without an entry is the same error.
        Take();
        s.SwitchToStage(typeof(Probe), null, true, new object?[] { 3 });
        s.SwitchToStage(typeof(WndStage), "W", false, null);
        s.Tick(0);
        // The failed request for W leaves no trace here: the stage on top is not exited when the
        // new one can't be created.
        Assert.Equal(new[] { "exit Probe()", "enter Probe(3)" }, Take());
        Assert.True(f.Logged(LogType.Error, "Creating stage is error. stageType is not found. Common.WndStage"));
        Assert.Equal(new[] { "Probe" }, Stack(s));
    }

    [Fact]
    public void AScriptStageIsPreparedLeftAndEnteredWithTheRequestsArgumentsOncePerContinue()
    {
        using var f = WindowFixture.WithScripts(
            WindowFixture.Window("Lobby"),
            WindowFixture.Window("Score", "wndType=\"Fixed\""),
            WindowFixture.Window("Kept", "wndType=\"Fixed\""),
            WindowFixture.Window("Popup", "wndType=\"Notice\""));
        foreach (var n in new[] { "Lobby", "Score", "Kept", "Popup" }) f.View(n);
        // The script keeps the continue callback and calls it when the test says so.
        f.Scripts.Run("answers['StageManager.OnAction:OnPrepare'] = function(action, stage, proceed) pending = proceed end");
        var s = f.Stages;
        s.SwitchToStage(GlobalConst.LobbyStage, null);
        f.Scripts.Run("pending()");
        s.Tick(0);
        var lobby = f.UI.CreateWindow("Lobby", true, null)!;
        f.UI.CreateWindow("Score", false, null);
        f.UI.CreateWindow("Kept", false, null)!.manualDestroy = true;
        f.UI.CreateWindow("Popup", true, null);
        // Drops the calls made during setup, so that the prepare call is the single one recorded
        // next.
        f.Scripts.Clear();

        s.SwitchToStage(GlobalConst.BattleStage, new object?[] { "Scenes/Arena", 7L });
        // During the wait the name is that of the stage being prepared; once continued it is
        // "MainStage" again until the tick.
        Assert.Equal("BattleStage", s.GetCurrentStageName());
        var prepare = f.Scripts.Calls.Single();
        Assert.Equal(5, prepare.Length);
        // The prepare call carries the arguments as one nested array after the callback, whereas
        // OnEnter below receives them spread out.
        Assert.Equal(new object?[] { "StageManager.OnAction", "OnPrepare", "BattleStage" }, prepare[..3]);
        Assert.IsType<Action>(prepare[3]);
        Assert.Equal(new object?[] { "Scenes/Arena", 7L }, (object?[])prepare[4]!);

        // While the script has not continued, other requests are refused with a message.
        f.ExpectError("StageManager is waiting BattleStage, but switch to new stage StartupStage.");
        s.SwitchToStage(GlobalConst.StartupStage, null);
        Assert.True(f.Logged(LogType.Error, "StageManager is waiting BattleStage, but switch to new stage StartupStage."));

        // Continued twice: the switch is queued twice, and the second leaves and replaces the first.
        f.Scripts.Clear();
        f.Scripts.Run("pending() pending()");
        Assert.Equal("MainStage", s.GetCurrentStageName());
        s.Tick(0);
        // The old stage exits first, then its windows go, then the new stage enters. Kept survives
        // through manualDestroy and Popup as a Notice window, so neither appears in the list.
        Assert.Equal(new[]
        {
            "StageManager.OnAction OnExit MainStage",
            "WindowOnAction OnCloseView Lobby",
            "WindowOnAction OnDestroy Lobby",
            "WindowOnAction OnDestroy Score",
            "StageManager.OnAction OnEnter BattleStage",
            "StageManager.OnAction OnExit BattleStage",
            "StageManager.OnAction OnEnter BattleStage",
        }, f.Scripts.Calls.Select(c => $"{c[0]} {c[1]} {c[2]}"));
        Assert.Equal(new object?[] { "StageManager.OnAction", "OnEnter", "BattleStage", "Scenes/Arena", 7L }, f.Scripts.Calls[^1]);
        Assert.Equal(3, f.Scripts.Calls[0].Length);
        Assert.True(lobby.deleting);
        Assert.NotNull(f.UI.GetWindow("Kept"));
        Assert.NotNull(f.UI.GetWindow("Popup"));
        // Entered twice, BattleStage still stands on the stack only once.
        Assert.Equal(new[] { "MainStage", "BattleStage" }, Stack(s));
    }

    [Fact]
    public void WithoutTheStageScriptTheSwitchGoesOnAndSaysSo()
    {
        using var f = WindowFixture.WithScripts();
        f.Scripts.Run("StageManager.OnAction = nil");
        // Two errors are expected: one for the failed function lookup, one from the manager saying
        // that it goes on.
        f.ExpectError("Lua function StageManager.OnAction not exists");
        f.ExpectError("StageManager.OnAction does not exist: the switch to StartupStage goes on without preparation.");
        f.Stages.SwitchToStage(GlobalConst.StartupStage, null);
        // No continue call is needed here; the tick alone applies the switch.
        f.Stages.Tick(0);
        Assert.Equal("StartupStage", f.Stages.GetCurrentStageName());
        Assert.True(f.Logged(LogType.Error, "StageManager.OnAction does not exist"));
    }
}
