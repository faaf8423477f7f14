using System.Diagnostics;
using Common;
using Engine.Scripting;
using Korvane.Manager;

namespace Client.Tests.Script;

[Collection("Engine")]
public class HotfixClientTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-hotfix-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWovenClientMethodHonoursAHotFixRegisteredByAScript()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = "",
            ["TLua/Logic/LuaMain"] = "GcCalls = 0",
        });
        host.Start();
        int serverTime = SourceTree.HotfixIndexOf("Korvane.Manager.TimeManager::GetServerTimeSec()");
        int luaGc = SourceTree.HotfixIndexOf("Common.LuaManager::LuaGC()");
        TimeManager.SetServerTime(5_000);
        Assert.Equal(5, TimeManager.GetServerTimeSec());

        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({serverTime}, CS.Engine.Scripting.HotfixMode.Replace, function() return 42 end)");
        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({luaGc}, CS.Engine.Scripting.HotfixMode.After, function(self) GcCalls = GcCalls + 1; GcSelf = self end)");
        Assert.Equal(42, TimeManager.GetServerTimeSec());
        host.Lua.LuaGC();
        Assert.Equal(1L, host.Eval("GcCalls"));
        Assert.Same(host.Lua, host.Eval("GcSelf"));

        host.Eval($"CS.Engine.Scripting.HotfixRegistry.Register({serverTime}, CS.Engine.Scripting.HotfixMode.None, nil)");
        Assert.Equal(5, TimeManager.GetServerTimeSec());

        // Terminating the host drops every hot fix with its environment.
        host.Lua.Terminate();
        host.Lua.LuaGC();
        Assert.Null(HotfixRegistry.GetFunction(luaGc));
        Assert.False(HotfixRegistry.IsInitialised);
    }

    [Fact]
    public void ClassesAndMethodsWithoutHookHaveNoNumber()
    {
        string[] signatures = File.ReadAllLines(SourceTree.HotfixIndexFile).Select(l => l[(l.IndexOf('\t') + 1)..]).ToArray();
        foreach (string part in new[] { "Common.AppLauncher::", "Common.InitFileHandler::", "Common.PlayerPrefsManager::", "Common.IPoolEnable::", "Common.ObjectPoolList::", "ObjectPool`1", "Singleton`1", "::.ctor(", "::.cctor(" })
            Assert.DoesNotContain(signatures, s => s.Contains(part, StringComparison.Ordinal));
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
        File.Copy(Path.Combine(SourceTree.Root, "src", "Client", "obj", Configuration, "unwoven", "Client.dll"), fresh);
        (int code, string output) = Weave(fresh, index);
        Assert.True(code == 0, output);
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

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static (int Code, string Output) Weave(string assembly, string index)
    {
        string weaver = Path.Combine(SourceTree.Root, "tools", "HotfixWeaver", "bin", Configuration, "net10.0", "HotfixWeaver.dll");
        Assert.True(File.Exists(weaver), "weaver not built: " + weaver);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", weaver, assembly, "--index", index, "--reference", AppContext.BaseDirectory })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
