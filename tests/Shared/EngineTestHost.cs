using Engine;

namespace TestSupport;

/// <summary>One line the engine logged during a test.</summary>
internal readonly record struct LogLine(LogType Type, string Message, string Stack)
{
    public bool IsError => Type is LogType.Error or LogType.Exception or LogType.Assert;

    public override string ToString() => $"[{Type}] {Message}";
}

/// <summary>
/// The base of every test that runs the engine: a headless host on a manual clock in a
/// temporary user folder of its own, with every log line recorded and kept off the console.
/// Disposing ends the run, resets the process-wide state and deletes the folder, and then fails
/// the test when an error, assertion or exception line was logged that the test did not
/// announce with <see cref="ExpectError"/> (or <see cref="AllowErrors"/>): a fault that is only
/// logged must not pass unnoticed.
/// </summary>
internal partial class EngineTestHost : IDisposable
{
    // Room for the lines of a long run is made ahead, so that recording a line in a measured
    // frame (an error a bot logs in a fight, say) never grows the list.
    private const int LineRoom = 4_096;
    private readonly List<LogLine> _lines = new(LineRoom);
    private readonly List<string> _expected = new();
    private readonly int _frameRate;
    private readonly Action<HostOptions>? _configure;
    private bool _anyErrorAllowed;
    private bool _disposed;

    /// <param name="configure">Fills in what a game tells its host (its layers, shader names, product name), for every run of this host.</param>
    public EngineTestHost(int frameRate = 50, string? builtinFolder = null, string? dataFolder = null, Action<HostOptions>? configure = null)
    {
        _frameRate = frameRate;
        _configure = configure;
        DataPath = dataFolder ?? Path.Combine(Path.GetTempPath(), "korvane-tests-" + Guid.NewGuid().ToString("N"));
        OwnsDataPath = dataFolder == null;
        Directory.CreateDirectory(DataPath);
        BuiltinPath = builtinFolder ?? Path.Combine(AppContext.BaseDirectory, "Builtin");
        Host = StartHost();
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>The machine as the program sees it: set the clock, the network kind, host objects; read opened addresses.</summary>
    public HeadlessPlatform Platform => Host.Platform;

    /// <summary>The run's user data folder (stored preferences, downloaded content, logs).</summary>
    public string DataPath { get; }

    /// <summary>The built-in resource folder the host reads (the init files, for one).</summary>
    public string BuiltinPath { get; }

    protected bool OwnsDataPath { get; }

    /// <summary>Every line logged so far, in order (lines of earlier runs of <see cref="Restart"/> included).</summary>
    public IReadOnlyList<LogLine> Logs => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.IsError).Select(l => l.Message);

    public IEnumerable<string> Warnings => _lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public bool Logged(LogType type, string fragment) => Count(type, fragment) > 0;

    public int Count(LogType type, string fragment) =>
        _lines.Count(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Announces that error lines containing <paramref name="fragment"/> belong to the test; it may occur any number of times.</summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    /// <summary>For tests that feed broken input in bulk and check the outcome, not the log.</summary>
    public void AllowErrors() => _anyErrorAllowed = true;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until the condition holds or the budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Writes a built-in text resource (into a built-in folder of the test's own; pass one to the constructor).</summary>
    public void WriteBuiltin(string name, string text)
    {
        Directory.CreateDirectory(BuiltinPath);
        File.WriteAllText(Path.Combine(BuiltinPath, name + ".txt"), text);
    }

    /// <summary>Ends the run (quit callbacks, preferences saved) and starts a fresh one on the same folders, as a restart of the program does.</summary>
    public void Restart()
    {
        EndRun();
        Host = StartHost();
    }

    /// <summary>Lines logged as errors that no <see cref="ExpectError"/> covers.</summary>
    public IEnumerable<LogLine> UnexpectedErrors =>
        _anyErrorAllowed ? [] : _lines.Where(l => l.IsError && !_expected.Any(e => l.Message.Contains(e, StringComparison.Ordinal)));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndRun();
        Log.Output = Console.Out;
        if (OwnsDataPath) DeleteFolder(DataPath);
        var unexpected = UnexpectedErrors.ToList();
        if (unexpected.Count > 0)
        {
            Assert.Fail("Unexpected error lines were logged:\n" + string.Join("\n", unexpected.Take(20)));
        }
    }

    /// <summary>What every host of a test project tells the engine of its game (the client's suites give the client's layers and shader names).</summary>
    static partial void ConfigureSuite(HostOptions options);

    /// <summary>Runs after the engine has been reset for a new run, before the test builds anything.</summary>
    protected virtual void OnHostStarted()
    {
    }

    private HeadlessHost StartHost()
    {
        var options = new HostOptions { PersistentDataPath = DataPath, BuiltinPath = BuiltinPath, TargetFrameRate = _frameRate };
        ConfigureSuite(options);
        _configure?.Invoke(options);
        var host = new HeadlessHost(options);
        Log.Output = TextWriter.Null;
        Log.MessageReceived += (message, stack, type) =>
        {
            lock (_lines) _lines.Add(new LogLine(type, message, stack));
        };
        Host = host;
        OnHostStarted();
        return host;
    }

    private void EndRun()
    {
        Host.Dispose();
        OnRunEnded();
    }

    /// <summary>Runs after each run ended and the engine was reset (the client resets its own state here).</summary>
    protected virtual void OnRunEnded()
    {
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
