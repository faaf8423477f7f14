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
        using var f = new WindowFixture(WindowFixture.Window("Box", "combine=\"true\" wndType=\"Notice\""));
        f.View("Box");
        f.Scripts.Answers["WindowOnAction:OnCreate"] = _ =>
        {
            // The base step has raised the created event when the script is told.
            Assert.Equal(new[] { "-1 Box" }, f.Events.Entries);
            return null;
        };
        var w = f.InFrame(() => f.UI.CreateWindow("Box", true, null)!);
        Assert.Equal(new object?[] { "WindowOnAction", "OnCreate", "Box", w }, f.Scripts.Calls[0]);
        Assert.Equal(new object?[] { "WindowOnAction", "OnCreateView", "Box", w, w.gameObject }, f.Scripts.Calls[1]);

        w.Refresh(new object?[] { "", 0.5f });
        f.UI.CreateWindow("Box", true, new object?[] { "x", "y" });
        f.InFrame(() => w.Hide(true));
        f.Step();
        w.Destroy(false);
        Assert.Equal(new[]
        {
            "OnCreate Box", "OnCreateView Box", "OnShow Box", "ShowAnimation Box",
            "OnRefresh Box", "OnAddNewOne Box", "HideAnimation Box", "OnHide Box", "OnCloseView Box", "OnDestroy Box",
        }, f.Scripts.Actions("WindowOnAction"));
        Assert.Equal(new object?[] { "WindowOnAction", "OnRefresh", "Box", w, "", 0.5f }, f.Scripts.Calls[4]);
        Assert.Equal(new object?[] { "WindowOnAction", "OnAddNewOne", "Box", w, "x", "y" }, f.Scripts.Calls[5]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RoutineStepsRunTheScriptsActionAndWaitForItsEndCheck()
    {
        using var f = new WindowFixture(WindowFixture.Window("Slow", "Async=\"true\""));
        f.View("Slow");
        int actions = 0;
        bool ready = false;
        f.Scripts.Answers["WindowOnAction:Prepare"] = _ => new object?[] { (Action)(() => actions++), (Func<bool>)(() => ready) };
        f.Scripts.Answers["WindowOnAction:ShowAnimation"] = _ => new object?[] { (Action)(() => actions += 10) };
        var w = f.InFrame(() => f.UI.CreateWindow("Slow", true, null)!);
        Assert.Equal(1, actions);
        f.Step(3);
        Assert.False(w.IsShowed());
        ready = true;
        f.Step();
        Assert.True(w.IsShowed());
        Assert.Equal(11, actions);

        // A script that gives no action: the step waits one frame and the case is logged.
        f.Scripts.Answers.Remove("WindowOnAction:Prepare");
        w.Hide(false);
        f.InFrame(w.Show);
        Assert.True(f.Logged(LogType.Warning, "gave no action for Prepare of the window Slow"));
        f.Step();
        Assert.True(w.IsShowed());

        // Results that are no functions are script errors; the hide still ends after one frame.
        f.Scripts.Answers["WindowOnAction:HideAnimation"] = _ => new object?[] { 5.0, "later" };
        f.InFrame(() => w.Hide(true));
        Assert.True(f.Logged(LogType.Error, "gave Double as the action for HideAnimation of the window Slow"));
        Assert.True(f.Logged(LogType.Error, "gave String as the end check for HideAnimation of the window Slow"));
        f.Step();
        Assert.False(w.IsShowed());
    }

    [Fact]
    public void WithoutAScriptHostADestroyedWindowCallsNoScript()
    {
        using var f = new WindowFixture(WindowFixture.Window("Quiet"));
        var w = f.UI.CreateWindow("Quiet", false, null)!;
        ScriptCalls.Install(null);
        var calls = f.Scripts.Calls.Count;
        w.Destroy(false);
        Assert.Equal(calls, f.Scripts.Calls.Count);
        Assert.Equal(new[] { "-1 Quiet", "-6 Quiet" }, f.Events.Take());
    }

    [Fact]
    public void ScriptFunctionsReturnedByAScriptBecomeTheActionAndTheEndCheck()
    {
        using var lua = ScriptEnvironment.TryCreate();
        Assert.NotNull(lua);
        lua.DoChunk(System.Text.Encoding.UTF8.GetBytes("n = 0; function act() n = n + 1 end; function done() return n >= 2 end"), "test");
        var act = ScriptCalls.ToAction(lua.GetFunction("act"))!;
        var check = ScriptCalls.ToCheck(lua.GetFunction("done"))!;
        act();
        Assert.False(check());
        act();
        Assert.True(check());
        Assert.Null(ScriptCalls.ToAction("not a function"));
    }
}
