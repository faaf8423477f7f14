using System.Diagnostics;
using System.Globalization;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>The weaving of the protocol assembly, and how other weaves keep clear of its indices.</summary>
public sealed class PoolWeavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("protocol-weave-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static string Unwoven => Path.Combine(RepoRoot, "src", "Protocol", "obj", Configuration, "unwoven", "Protocol.dll");

    private static string EngineAssembly => typeof(Engine.Scripting.HotfixRegistry).Assembly.Location;

    private string FreshCopy(string folder)
    {
        string target = Path.Combine(_dir, folder);
        Directory.CreateDirectory(target);
        string path = Path.Combine(target, "Protocol.dll");
        File.Copy(Unwoven, path);
        return path;
    }

    private static (int Code, string Output) Weave(params string[] args)
    {
        string weaver = Path.Combine(RepoRoot, "tools", "HotfixWeaver", "bin", Configuration, "net10.0", "HotfixWeaver.dll");
        Assert.True(File.Exists(weaver), "weaver not built: " + weaver);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", weaver }.Concat(args))
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    [Fact]
    public void OnlyThePoolOperationsWithAnIndexAreHookedAndTheirNumbersTravelWithTheAssembly()
    {
        string fresh = FreshCopy("a");
        (int code, string output) = Weave(fresh, "--marked-only", "--support", EngineAssembly, "--reference", AppContext.BaseDirectory);
        Assert.True(code == 0, output);
        Assert.Contains("106 hooked methods", output);
        (code, output) = Weave(fresh, "--marked-only", "--support", EngineAssembly, "--reference", AppContext.BaseDirectory);
        Assert.True(code == 0, output);
        Assert.Contains("already woven", output);

        // The build's own assembly carries the same list: each hooked pool's two operations, from pools.txt.
        using var stream = typeof(PbProtocol.GamePBSerializer).Assembly.GetManifestResourceStream("<HotfixIndex>");
        Assert.NotNull(stream);
        string[] lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = File.ReadAllLines(Path.Combine(RepoRoot, "src", "Protocol", "Schema", "pools.txt"))
            .Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3 && p[0] == "hotfix")
            .SelectMany(p =>
            {
                int index = int.Parse(p[2], CultureInfo.InvariantCulture);
                return new[]
                {
                    $"{index}\tSystem.Void PbProtocol.{p[1]}Pool::RecycleChildren(PbProtocol.{p[1]})",
                    $"{index + 1}\tSystem.Void PbProtocol.{p[1]}Pool::ClearNetData(PbProtocol.{p[1]})",
                };
            })
            .OrderBy(l => int.Parse(l[..l.IndexOf('\t')], CultureInfo.InvariantCulture));
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AnotherWeaveNeverHandsOutAPoolIndex()
    {
        // A numbering that has reached the pools' range steps over their indices (the gap between
        // two of them is free).
        string index = Path.Combine(_dir, "index.txt");
        File.WriteAllText(index, "6196\tretired: System.Void Some::Method()\n");
        (int code, string output) = Weave(FreshCopy("a"), "--index", index, "--support", EngineAssembly, "--reference", AppContext.BaseDirectory);
        Assert.True(code == 0, output);
        int[] numbers = File.ReadAllLines(index).Select(l => int.Parse(l[..l.IndexOf('\t')], CultureInfo.InvariantCulture)).ToArray();
        var pools = Enumerable.Range(6197, 30).Concat(Enumerable.Range(6231, 76)).ToHashSet();
        Assert.True(numbers.Length > 10);
        Assert.DoesNotContain(numbers, pools.Contains);
        Assert.Equal(new[] { 6196, 6227, 6228, 6229, 6230, 6307 }, numbers[..6]);

        // A numbering that gives a pool's index to a method of its own is refused.
        File.WriteAllText(index, "6198\tSome::Method()\n");
        (code, output) = Weave(FreshCopy("b"), "--index", index, "--support", EngineAssembly, "--reference", AppContext.BaseDirectory);
        Assert.Equal(1, code);
        Assert.Contains("index collision: 6198", output);
        Assert.Contains("PbProtocol.LogPool::ClearNetData", output);
    }
}
