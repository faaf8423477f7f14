/*
 * Runs a script host whose quit popup only records its arguments, then taps the back key and reads
 * the record back through script expressions.
 */
using Client.Tests.Script;
using Engine;
using Korvane.ECS;

namespace Client.Tests.Ecs;

[Collection("Engine")]
public sealed class DriverScriptTests
{
    /// <summary>In a running client the back key reaches the quit prompt of the script host in the service container.</summary>
    [Fact]
    public void Back_key_calls_the_script_quit_prompt_through_the_script_host()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = """
                Prompts = {}
                YesOrNoPopup = { ShowQuit = function(text, extra) Prompts[#Prompts + 1] = { text, extra == nil } end }
                """,
            ["TLua/Logic/LuaMain"] = "",
        });
        host.Start();
        var driver = new SceneObject("Driver").AddComponent<GameCoreECS>();
        // One step runs with the driver in place before the key is tapped; the tap is then handled
        // in the next step.
        host.Fixture.Host.Step();
        Input.TapKey(Key.Escape);
        host.Fixture.Host.Step();
        Assert.Equal(1L, host.Eval("#Prompts"));
        Assert.Equal("Quit_Game", host.Eval("Prompts[1][1]"));
        Assert.Equal(true, host.Eval("Prompts[1][2]"));
        // Removes the driver while the host is still alive, since the host is disposed only when
        // the method ends.
        EngineObject.DestroyImmediate(driver);
    }
}
