/*
 * Checks how Lua code takes part in the event system and in UI callbacks, using small scripts run
 * in a real Lua environment. The scripts append each call they receive to a global table, and the
 * tests read that table back through `Eval` after dispatching. Listeners are created inside Lua,
 * returned to C# and attached to `host.Events`. That attachment does not keep a listener alive, so
 * each test has to control who else references it.
 */
using System.Runtime.CompilerServices;
using Common;

namespace Client.Tests.Script;

[Collection("Engine")]
public class LuaEventListenerTests
{
    /// <summary>
    /// The Lua global `LuaEventListener` is the table that receives events, while
    /// `CS.Common.LuaEventListener` is the C# class that `MakeListener` instantiates. `table.pack`
    /// stores the argument count in `n`, so the tests can check how many values arrived even if
    /// some were nil.
    /// </summary>
    private static ScriptHost NewHost() => new(new Dictionary<string, string>
    {
        ["TLua/Script/Init"] = "",
        ["TLua/Logic/LuaMain"] = """
            Got = {}
            LuaEventListener = {
              HandleEvent = function(...) Got[#Got + 1] = table.pack(...) end,
            }
            function MakeListener(info, ...)
              local listener = CS.Common.LuaEventListener(info, "tag")
              for _, code in ipairs({ ... }) do listener:AddListen(code) end
              return listener
            end
            """,
    });

    [Fact]
    public void ACodeAddedTwiceIsForwardedOncePerDispatchWithCodeInfoAndArguments()
    {
        using var host = NewHost();
        host.Start();
        // Code 7 is added twice and 9 once; 8 is left out so that its dispatch must record
        // nothing.
        var listener = Assert.IsType<LuaEventListener>(host.Lua.CallLuaFunction("MakeListener", "hud", 7, 7, 9)![0]);
        host.Events.AttachListener(listener);

        host.Events.Dispatch(7, ["a", 3]);
        host.Events.Dispatch(8, ["not added"]);
        host.Events.Dispatch(9, null);

        // Three dispatches leave two records: code 7 arrives once, with code, info and two
        // arguments (n = 4), and code 9 with null arguments brings only code and info (n = 2).
        Assert.Equal(2L, host.Eval("#Got"));
        Assert.Equal(4L, host.Eval("Got[1].n"));
        Assert.Equal(new object?[] { 7L, "hud", "a", 3L }, new[] { host.Eval("Got[1][1]"), host.Eval("Got[1][2]"), host.Eval("Got[1][3]"), host.Eval("Got[1][4]") });
        Assert.Equal(2L, host.Eval("Got[2].n"));
        Assert.Equal(9L, host.Eval("Got[2][1]"));
        // Keeps the local reachable up to here; otherwise the collector could take the listener
        // before the dispatches, since being attached does not hold it.
        GC.KeepAlive(listener);
    }

    [Fact]
    public void AListenerThatNothingHoldsStopsReceivingEventsThoughNeverDetached()
    {
        using var host = NewHost();
        host.Start();
        // Only a weak reference comes back, so from here on the script global `Kept` is what holds
        // the listener.
        var weak = AttachScriptListener(host);
        host.Events.Dispatch(5, null);
        Assert.Equal(1L, host.Eval("#Got")); // held by the script

        // The Lua side has to let go first: while `Kept` refers to the listener, no .NET
        // collection can free it. The function wrapper turns the statements into an expression
        // that `Eval` can evaluate.
        host.Eval("(function() Kept = nil collectgarbage() collectgarbage() end)()");
        Assert.True(CollectedEventually(weak));
        host.Events.Dispatch(5, null);
        Assert.Equal(1L, host.Eval("#Got"));
    }

    [Fact]
    public void ScriptsAddNamedUiCallbacksWithTheirArgumentsBesideNativeOnes()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = "",
            ["TLua/Logic/LuaMain"] = """
                Clicks = {}
                function OnClick(...) Clicks[#Clicks + 1] = table.concat({ ... }, ",") end
                function Register(ui) ui:AddListener("click", OnClick, nil) ui:AddListener("click", OnClick, { "b", 3 }) end
                """,
        });
        host.Start();
        var ui = new Engine.SceneObject("Button").AddComponent<UIEventListener>();
        var journal = new List<string>();
        ui.AddListener("click", () => journal.Add("native"));
        host.Lua.CallLuaFunction("Register", ui);
        using (var onClick = host.Lua.GetLuaFunc("OnClick")!)
        {
            // The handle is disposed before the event fires, so the third click is recorded only
            // if the registration does not depend on the caller's handle.
            ui.AddListener("click", onClick, ["a", 2]);
        }

        ui.HandleUIEvent("click");

        Assert.Equal(new[] { "native" }, journal);
        // One event runs all three script registrations in the order they were added: the nil
        // argument table, then `b,3`, then `a,2`.
        Assert.Equal(3L, host.Eval("#Clicks"));
        Assert.Equal("", host.Eval("Clicks[1]"));
        Assert.Equal("b,3", host.Eval("Clicks[2]"));
        Assert.Equal("a,2", host.Eval("Clicks[3]"));
    }

    /// <summary>
    /// Must not be inlined: its strong `listener` local could then live on in the test's own frame
    /// and stop the object from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AttachScriptListener(ScriptHost host)
    {
        // Returns true instead of the listener, so this call gives C# no additional reference to
        // it.
        host.Eval("(function() Kept = MakeListener('info', 5) return true end)()");
        var listener = host.Eval("Kept")!;
        host.Events.AttachListener((LuaEventListener)listener);
        return new WeakReference(listener);
    }

    /// <summary>
    /// Collects up to ten times, waiting for finalizers each round because they may release further
    /// references, and stops as soon as the target is gone.
    /// </summary>
    private static bool CollectedEventually(WeakReference weak)
    {
        for (int i = 0; i < 10 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !weak.IsAlive;
    }
}
