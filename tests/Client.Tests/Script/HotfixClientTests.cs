/*
 * Checks the client's hot-fix weaving from both ends: what a woven method does at run time, and
 * what the committed index file numbers. The run-time tests start a ScriptHost with in-memory
 * scripts, look up a method's number by signature and register script functions under it through
 * HotfixRegistry. The index tests read the same file as text, or run the weaver as a separate
 * process on copies in a temporary folder. The host must be started before any Eval, because
 * registration happens from script code.
 */
using Common;
using Engine.Scripting;
using Korvane.Manager;

namespace Client.Tests.Script;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters here because HotfixRegistry
/// and TimeManager are reached through static members.
/// </summary>
[Collection("Engine")]
public class HotfixClientTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-hotfix-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWovenClientMethodHonoursAHotFixRegisteredByAScript()
    {
        // GcCalls must exist as a global before the hook below runs, since adding 1 to nil is an
        // error in Lua.
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = "",
            ["TLua/Logic/LuaMain"] = "GcCalls = 0",
        });
        host.Start();
        // Numbers are looked up by full signature, so the test holds no literal index that a
        // renumbering would make stale.
        int serverTime = SourceTree.HotfixIndexOf("Korvane.Manager.TimeManager::GetServerTimeSec()");
        int luaGc = SourceTree.HotfixIndexOf("Common.LuaManager::LuaGC()");
        TimeManager.SetServerTime(5_000);
        Assert.Equal(5, TimeManager.GetServerTimeSec());

        // Replace mode swaps the result: the same call that gave 5 (5,000 ms as seconds) now gives
        // 42. After mode, used next, lets the method run and then calls the function with the
        // instance as self.
        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({serverTime}, CS.Engine.Scripting.HotfixMode.Replace, function() return 42 end)");
        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({luaGc}, CS.Engine.Scripting.HotfixMode.After, function(self) GcCalls = GcCalls + 1; GcSelf = self end)");
        Assert.Equal(42, TimeManager.GetServerTimeSec());
        host.Lua.LuaGC();
        Assert.Equal(1L, host.Eval("GcCalls"));
        Assert.Same(host.Lua, host.Eval("GcSelf"));

        // Registering mode None with nil takes the hot fix away, so the method's own result of 5
        // returns.
        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({serverTime}, CS.Engine.Scripting.HotfixMode.None, nil)");
        Assert.Equal(5, TimeManager.GetServerTimeSec());

        // Terminating the host drops every hot fix with its environment.
        host.Lua.Terminate();
        // A woven method must still be callable once the script environment is gone; this call
        // would throw if it reached for a dead function.
        host.Lua.LuaGC();
        Assert.Null(HotfixRegistry.GetFunction(luaGc));
        Assert.False(HotfixRegistry.IsInitialised);
    }

    [Fact]
    public void TheTransportThreadsPathThroughTheSessionRunsNoHotFix()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = "",
            ["TLua/Logic/LuaMain"] = "Hooked = {}",
        });
        host.Start();
        var session = new Session();
        // Every numbered method of the session and of its receive buffer notes its call.
        string[] lines = File.ReadAllLines(SourceTree.HotfixIndexFile)
            .Where(l => l.Contains(" Session::", StringComparison.Ordinal) || l.Contains(" RecvBuffer::", StringComparison.Ordinal)).ToArray();
        // An empty list would hook nothing, and the zero count further down would then prove
        // nothing. The space before the type name in the filter keeps out types whose names merely
        // end in Session or RecvBuffer.
        Assert.NotEmpty(lines);
        foreach (string line in lines)
        {
            // An index line is the number, a tab, then the signature.
            string index = line[..line.IndexOf('\t')];
            host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({index}, CS.Engine.Scripting.HotfixMode.After, function() Hooked[#Hooked + 1] = {index} end)");
        }

        // What a transport's worker thread calls: the event sink and the room query.
        session.OnSocketEvent(NetClientEvent.ConnectedEvent, null, 0, string.Empty);
        Assert.True(session.ReceiveRoom() > 0);
        session.OnSocketEvent(NetClientEvent.RcvMsgEvent, [1, 2, 3], 3, string.Empty);
        session.OnSocketEvent(NetClientEvent.DisconnectEvent, null, 0, string.Empty);

        // This count has to be read before the buffer size, because that read is itself hooked and
        // adds an entry.
        Assert.Equal(0L, host.Eval("#Hooked"));
        Assert.Equal(3, session.mRecvBuf.GetBuffValidSize()); // a main-thread read, which is hooked
        Assert.Equal(1L, host.Eval("#Hooked"));
    }

    [Fact]
    public void ClassesAndMethodsWithoutHookHaveNoNumber()
    {
        string[] signatures = File.ReadAllLines(SourceTree.HotfixIndexFile).Select(l => l[(l.IndexOf('\t') + 1)..]).ToArray();
        foreach (string part in new[] { "Common.AppLauncher::", "Common.InitFileHandler::", "Common.PlayerPrefsManager::", "Common.IPoolEnable::", "Common.ObjectPoolList::", "ObjectPool`1", "Singleton`1", "::.ctor(", "::.cctor(", "Quennet.Debugger.LogHandler::", "VelSDK::", "VelSDKBase::", "VelSDKBehaviour::", "CrashReporter::" })
            Assert.DoesNotContain(signatures, s => s.Contains(part, StringComparison.Ordinal));
        // Signatures that must be present guard the absence checks above, which an empty index
        // would also pass.
        foreach (string part in new[] { "Startup::OnEnterGame()", "Common.LuaManager::LuaGC()", "Common.LuaEventListener::HandleEvent(Common.Event)", "Common.SimpleMgrContainer::Init(System.String)" })
            Assert.Contains(signatures, s => s.Contains(part, StringComparison.Ordinal));
        Assert.Equal(signatures.Length, signatures.Distinct().Count());
    }

    [Fact]
    public void WeavingTheClientAgainLeavesTheCommittedNumberingByteIdentical()
    {
        string index = Path.Combine(_dir, "HotfixIndex.txt");
        File.Copy(SourceTree.HotfixIndexFile, index);
        byte[] committed = File.ReadAllBytes(index);

        // A fresh weave of the client as compiled needs no new number.
        string fresh = Path.Combine(_dir, "fresh", "Client.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(fresh)!);
        // The weaver gets copies, so the build's own assemblies stay as they are. Both are named
        // Client.dll and therefore need separate folders.
        File.Copy(TestSupport.RepoRoot.Combine("src", "Client", "obj", TestSupport.RepoRoot.Configuration, "unwoven", "Client.dll"), fresh);
        (int code, string output) = Weave(fresh, index);
        Assert.True(code == 0, output);
        // The leading space matters: "10 new indices" contains "0 new indices" but not this text.
        Assert.Contains(" 0 new indices", output);
        Assert.Equal(committed, File.ReadAllBytes(index));

        // The client these tests run against is woven with exactly that numbering.
        string built = Path.Combine(_dir, "built", "Client.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(built)!);
        File.Copy(typeof(LuaManager).Assembly.Location, built);
        (code, output) = Weave(built, index);
        Assert.True(code == 0, output);
        Assert.Contains("already woven", output);
        Assert.Equal(committed, File.ReadAllBytes(index));
    }

    /// <summary>
    /// Runs the built weaver through dotnet and hands back its exit code and output, so a caller
    /// can show that output when an assertion fails. The existence check turns an unbuilt tool into
    /// a clear message.
    /// </summary>
    private static (int Code, string Output) Weave(string assembly, string index)
    {
        string weaver = TestSupport.RepoRoot.BuildOutput("tools/HotfixWeaver", "HotfixWeaver.dll");
        Assert.True(File.Exists(weaver), "weaver not built: " + weaver);
        // The developer-only class is left out of other builds, as the client's project tells the weaver.
        TestSupport.ProcessResult result = TestSupport.ProcessRunner.RunDotnet(weaver, [assembly, "--index", index, "--reference", AppContext.BaseDirectory, "--absent-types", "Hud"]);
        return (result.ExitCode, result.Output);
    }
}
