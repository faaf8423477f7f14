/*
 * Checks how a window's life steps reach the Lua scripts. The fixture's script host records the
 * calls made to WindowOnAction, and a test can set an answer for a step in the answers table.
 * Plain steps are just forwarded after their base step, while Prepare, ShowAnimation and
 * HideAnimation may get back an action and an end check that the window runs as a routine. The
 * last tests cover a window without a script host and the conversion of script functions to
 * delegates.
 */
using Common;
using Engine;
using Engine.Scripting;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class LuaWindowTests
{
    [Fact]
    public void EveryStepIsForwardedAfterItsBaseStepWithTheWindowNameAndItsOwnValues()
    {
        using var f = WindowFixture.WithScripts(WindowFixture.Window("Box", "combine=\"true\" wndType=\"Notice\""));
        f.View("Box");
        string[]? eventsWhenTold = null;
        // The probe copies the event list at the moment the script is called, which shows the
        // order of base step and script. Reading the list afterwards could not tell them apart.
        f.Scripts.SetGlobal("probe", (Action)(() => eventsWhenTold = f.Events.Entries.ToArray()));
        f.Scripts.Run("answers['WindowOnAction:OnCreate'] = function() probe() end");

        var w = f.InFrame(() => f.UI.CreateWindow("Box", true, null)!);
        // The base step has raised the created event when the script is told.
        Assert.Equal(new[] { "-1 Box" }, eventsWhenTold);
        Assert.Equal(new object?[] { "WindowOnAction", "OnCreate", "Box", w }, f.Scripts.Calls[0]);
        Assert.Equal(new object?[] { "WindowOnAction", "OnCreateView", "Box", w, w.gameObject }, f.Scripts.Calls[1]);

        w.Refresh(new object?[] { "", 0.5f });
        // Creating a window that is already open makes no second one. The new arguments reach the
        // script as OnAddNewOne, as the list of actions below shows.
        f.UI.CreateWindow("Box", true, new object?[] { "x", "y" });
        f.InFrame(() => w.Hide(true));
        f.Step();
        w.Destroy(false);
        Assert.Equal(new[]
        {
            "OnCreate Box", "OnCreateView Box", "OnShow Box", "ShowAnimation Box",
            "OnRefresh Box", "OnAddNewOne Box", "HideAnimation Box", "OnHide Box", "OnCloseView Box", "OnDestroy Box",
        }, f.Scripts.Actions("WindowOnAction"));
        // Index 4 follows OnCreate, OnCreateView, OnShow and ShowAnimation. The arguments arrive
        // spread out after the window, and the float 0.5f comes back as a double because Lua
        // numbers are doubles.
        Assert.Equal(new object?[] { "WindowOnAction", "OnRefresh", "Box", w, "", 0.5 }, f.Scripts.Calls[4]);
        Assert.Equal(new object?[] { "WindowOnAction", "OnAddNewOne", "Box", w, "x", "y" }, f.Scripts.Calls[5]);
    }

    [Fact]
    public void RoutineStepsRunTheScriptsActionAndWaitForItsEndCheck()
    {
        using var f = WindowFixture.WithScripts(WindowFixture.Window("Slow", "Async=\"true\""));
        f.View("Slow");
        // Prepare adds 1 and ShowAnimation adds 10, so a total of 11 proves that both ran exactly
        // once. Prepare also returns an end check that stays false until ready is set, while
        // ShowAnimation returns an action alone.
        f.Scripts.Run("""
            actions, ready = 0, false
            answers['WindowOnAction:Prepare'] = function() return function() actions = actions + 1 end, function() return ready end end
            answers['WindowOnAction:ShowAnimation'] = function() return function() actions = actions + 10 end end
            """);
        var w = f.InFrame(() => f.UI.CreateWindow("Slow", true, null)!);
        Assert.Equal(1L, f.Scripts.Eval("actions"));
        f.Step(3);
        // The action has run, but the end check still answers false after three more frames, so
        // the window must not be shown yet.
        Assert.False(w.IsShowed());
        f.Scripts.Run("ready = true");
        f.Step();
        Assert.True(w.IsShowed());
        Assert.Equal(11L, f.Scripts.Eval("actions"));

        // A script that gives no action: the step waits one frame and the case is logged.
        f.Scripts.Run("answers['WindowOnAction:Prepare'] = nil");
        // Hiding and showing the window again runs Prepare a second time, now without an answer.
        w.Hide(false);
        f.InFrame(w.Show);
        Assert.True(f.Logged(LogType.Warning, "gave no action for Prepare of the window Slow"));
        Assert.False(w.IsShowed());
        f.Step();
        Assert.True(w.IsShowed());
    }

    /// <summary>A script result of another kind than a function, for each routine step, raised by the call that asked for it.</summary>
    [Theory]
    [InlineData("Quick", "ShowAnimation", "5", "gave Int64 as the action for ShowAnimation of the window Quick")]
    [InlineData("Slow", "Prepare", "function() end, {}", "gave ScriptTable as the end check for Prepare of the window Slow")]
    [InlineData("Quick", "HideAnimation", "'later'", "gave String as the action for HideAnimation of the window Quick")]
    public void AResultThatIsNoFunctionIsRaisedToTheCallerOfTheStep(string window, string step, string results, string message)
    {
        using var f = WindowFixture.WithScripts(WindowFixture.Window("Quick"), WindowFixture.Window("Slow", "Async=\"true\""));
        f.View(window);
        var w = f.UI.CreateWindow(window, false, null)!;
        bool hiding = step == "HideAnimation";
        // A hide can be tested only on a shown window, so it is shown before the bad answer is
        // set. For the other steps the window stays waiting, and Show is the call that fails.
        if (hiding) w.Show();
        f.Scripts.Run($"answers['WindowOnAction:{step}'] = function() return {results} end");

        var e = Assert.Throws<ScriptException>(() =>
        {
            if (hiding) w.Hide(true);
            else w.Show();
        });
        Assert.Contains(message, e.Message);

        // The step asked for the routine before changing the window: a hide leaves it shown and
        // not hiding; a preparation leaves it waiting for a show.
        if (hiding) Assert.True(w.IsShowed() && !w.IsInHiding());
        if (step == "Prepare") Assert.False(w.IsShowed());
        if (step == "ShowAnimation") Assert.True(w.IsShowed());

        // With the script mended the step goes through.
        f.Scripts.Run($"answers['WindowOnAction:{step}'] = nil");
        // A failed ShowAnimation has already left the window shown, so it is hidden first.
        // Otherwise the second Show would not go through the step again.
        if (hiding)
        {
            w.Hide(true);
            Assert.True(f.Client.StepUntil(() => !w.IsShowed(), 3));
        }
        else
        {
            w.Hide(false);
            w.Show();
            Assert.True(f.Client.StepUntil(w.IsShowed, 3));
        }
    }

    [Fact]
    public void WithoutAScriptHostAWindowDoesItsBaseStepsOnly()
    {
        using var f = new WindowFixture(WindowFixture.Window("Quiet"));
        f.View("Quiet");
        var w = f.UI.CreateWindow("Quiet", true, null)!;
        f.InFrame(() => w.Hide(true));
        f.Step();
        w.Destroy(false);
        // Creating, hiding and destroying raise the same base events without a script host, and
        // the missing host is not reported as a missing action.
        Assert.Equal(new[] { "-1 Quiet", "-2 Quiet", "-3 Quiet", "-4 Quiet", "-5 Quiet", "-6 Quiet" }, f.Events.Take());
        Assert.False(f.Logged(LogType.Warning, "gave no action"));
    }

    [Fact]
    public void ScriptFunctionsReturnedByAScriptBecomeTheActionAndTheEndCheck()
    {
        using var lua = ScriptEnvironment.TryCreate();
        Assert.NotNull(lua);
        lua.DoChunk(System.Text.Encoding.UTF8.GetBytes("n = 0; function act() n = n + 1 end; function done() return n >= 2 end"), "test");
        // Both delegates work on the same Lua variable n. After one act n is 1 and the check
        // fails, after the second it is 2 and the check passes.
        var act = ScriptCalls.ToAction(lua.GetFunction("act"))!;
        var check = ScriptCalls.ToCheck(lua.GetFunction("done"))!;
        act();
        Assert.False(check());
        act();
        Assert.True(check());
        // A value that is no function converts to null here instead of raising an error.
        Assert.Null(ScriptCalls.ToAction("not a function"));
    }
}
