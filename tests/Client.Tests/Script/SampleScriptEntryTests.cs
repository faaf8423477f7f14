/*
 * Boots a whole client, registers script handlers through its script manager and checks which
 * dispatched events reach them. The chunks share the script's global state, so the table Heard
 * that the first one creates can be read by the last.
 */
using Common;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Script;

/// <summary>The global functions of the sample scripts that the client calls by name, in a booted client.</summary>
[Collection("Engine")]
public sealed class SampleScriptEntryTests
{
    /// <summary>
    /// Compiles the chunk with the script function load; the type check fails here if load gave no
    /// function. The compiled function is released even when the call throws.
    /// </summary>
    private static object?[]? Run(string chunk)
    {
        var loaded = Manager.Get<LuaManager>()!.CallLuaFunction("load", chunk);
        var function = Assert.IsType<ScriptFunction>(loaded![0]);
        try
        {
            return function.Call(null);
        }
        finally
        {
            function.Release();
        }
    }

    [Fact]
    public void A_global_event_reaches_the_handler_a_script_registered_under_its_listeners_object_info()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var listener = Assert.IsType<LuaEventListener>(Run("""
            Heard = {}
            LuaEventListener.handlers["probe"] = function(code, ...) Heard[#Heard + 1] = table.concat({ code, ... }, ",") end
            local listener = CS.Common.LuaEventListener("probe", "tag")
            listener:AddListen(41)
            return listener
            """)![0]);
        var stranger = Assert.IsType<LuaEventListener>(Run("return CS.Common.LuaEventListener('nobody', 'tag')")![0]);
        // It listens to the same code but no handler is registered under "nobody", so its delivery
        // must add nothing to Heard.
        stranger.AddListen(41);
        var bus = Manager.Get<EventManager>()!;
        bus.AttachListener(listener);
        bus.AttachListener(stranger);

        bus.Dispatch(41, ["a", 2]);
        bus.Dispatch(42, ["not listened to"]);

        // One entry, the code followed by its arguments; a delivery of 42 would add a second after
        // a ';'.
        Assert.Equal("41,a,2", Run("return table.concat(Heard, ';')")![0]);
        GC.KeepAlive(listener);
        GC.KeepAlive(stranger);
    }
}
