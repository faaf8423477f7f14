/*
 * Boots the client from the built content and checks that the scripts are running: the launcher
 * reaches its last expected phase, the frame counters advance, the entry script's globals answer,
 * and the hot-fix module matches the source tree's index file. Values are read through Eval, which
 * asks the running script environment anew each time.
 */
using Common;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Script;

[Collection("Engine")]
public class ScriptBootTests
{
    [Fact]
    public void TheLauncherStartsTheScriptsFromTheContentRunsTheEntryScriptAndUpdateRunsEveryFrame()
    {
        // The scripts come from the content the build made, read through the asset manager.
        using var fx = new ClientTestHost();
        var launcher = fx.Boot(500);
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher.Phase);
        Assert.Empty(fx.Errors);

        var services = Manager.GetMgrContainer()!.Initialised.Select(i => i.mgr.GetType().Name).ToList();
        Assert.Equal(services.IndexOf("AudioManager") + 1, services.IndexOf("LuaManager")); // second among the game services
        var lua = Manager.Get<LuaManager>()!;

        // Boot has already run frames, so the counters are not zero; the loop measures from these
        // values and demands exactly one more of each per step.
        long frames = (long)Eval(lua, "FrameCount")!;
        long lateFrames = (long)Eval(lua, "LateFrameCount")!;
        Assert.True(frames > 0);
        for (int i = 1; i <= 5; i++)
        {
            fx.Host.Step();
            Assert.Equal(frames + i, Eval(lua, "FrameCount"));
            Assert.Equal(lateFrames + i, Eval(lua, "LateFrameCount"));
        }

        // The entry script defined the network globals and the stage callback.
        Assert.Null(lua.CallLuaFunction("OnPeerMsg", 1, new ScriptBytes([1, 0, 255]), 300));
        Assert.Null(lua.CallLuaFunction("OnPeerConnected", 2));
        Assert.Null(lua.CallLuaFunction("OnPeerDisconnected", 2));
        bool continued = false;
        Action proceed = () => continued = true;
        // OnEnter gets no callback and must leave the flag alone; OnPrepare gets one and must have
        // called it before returning.
        Assert.Null(lua.CallLuaFunction("StageManager.OnAction", "OnEnter", "StartupStage", "a", 1));
        Assert.False(continued);
        Assert.Null(lua.CallLuaFunction("StageManager.OnAction", "OnPrepare", "StartupStage", proceed, new object?[] { "a", 1 }));
        Assert.True(continued);

        // The build hands the hot-fix numbering to the scripts as a module, its retired numbers left out.
        Assert.Equal((long)SourceTree.HotfixIndexOf("Common.LuaManager::LuaGC()"), Eval(lua, "require('Hotfix.Index')['System.Void Common.LuaManager::LuaGC()']"));
        // Retired lines are left out of the count on the file's side. The script counts inside a
        // function called on the spot, because Eval can only take an expression.
        Assert.Equal((long)File.ReadAllLines(SourceTree.HotfixIndexFile).Count(l => !l.Contains("\tretired: ", StringComparison.Ordinal)), Eval(lua, "(function() local n = 0 for _ in pairs(require('Hotfix.Index')) do n = n + 1 end return n end)()"));
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// Puts "return " before the expression so that load yields a function giving its value; the
    /// first result is returned, and the function is released in either case.
    /// </summary>
    private static object? Eval(LuaManager lua, string expression)
    {
        var chunk = (ScriptFunction)lua.CallLuaFunction("load", "return " + expression)![0]!;
        try
        {
            return chunk.Call(null)?[0];
        }
        finally
        {
            chunk.Release();
        }
    }
}
