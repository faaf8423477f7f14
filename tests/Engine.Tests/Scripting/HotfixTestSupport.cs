using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>The hot-fix registry is process-wide: its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HotfixCollection
{
    public const string Name = "Hotfix registry";
}

internal static class SampleIndex
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "HotfixSamples");

    public static string IndexFile => Path.Combine(Folder, "HotfixIndex.txt");

    private static readonly Lazy<string[]> Lines = new(() => File.ReadAllLines(IndexFile));

    public static IReadOnlyList<string> Signatures => Lines.Value.Select(l => l[(l.IndexOf('\t') + 1)..]).ToList();

    /// <summary>The hot-fix index of the one sample method whose signature contains <paramref name="part"/> (e.g. "Sample::Plain(").</summary>
    public static int Of(string part)
    {
        string[] matches = Lines.Value.Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();
        Assert.True(matches.Length == 1, $"expected one index line with \"{part}\", found {matches.Length}");
        return int.Parse(matches[0][..matches[0].IndexOf('\t')], System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>An environment whose scripts register hot fixes for the sample methods.</summary>
internal sealed class HotfixScripts : IDisposable
{
    public HotfixScripts()
    {
        HotfixRegistry.Clear();
        _previousHandler = Engine.Log.Handler;
        Engine.Log.Handler = new ErrorCollector(Log);
        Env = new ScriptEnvironment(Log.Add);
    }

    private readonly Engine.ILogHandler _previousHandler;

    public ScriptEnvironment Env { get; }

    public List<string> Log { get; } = [];

    /// <summary>Registers the script function <paramref name="lua"/> under the sample method's index, from a script.</summary>
    public void Hook(string method, HotfixMode mode, string lua) => Hook(method, (byte)mode, lua);

    public void Hook(string method, byte mode, string lua) =>
        Env.Run($"CS.Engine.Scripting.HotfixRegistry.Register({SampleIndex.Of(method)}, {mode}, {lua})");

    public void Dispose()
    {
        HotfixRegistry.Clear();
        Engine.Log.Handler = _previousHandler;
        Env.Dispose();
    }

    /// <summary>Keeps the text of every error line the registry logs.</summary>
    private sealed class ErrorCollector(List<string> lines) : Engine.ILogHandler
    {
        public void LogFormat(Engine.LogType logType, object? context, string format, params object?[] args)
        {
            if (logType != Engine.LogType.Error) return;
            lock (lines) lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }

        public void LogException(Exception exception, object? context)
        {
            lock (lines) lines.Add(exception.Message);
        }
    }
}
