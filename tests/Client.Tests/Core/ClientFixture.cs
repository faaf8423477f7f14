using Engine;

namespace Client.Tests.Core;

/// <summary>
/// A headless host at 50 frames a second in a temporary user folder, with its own built-in
/// resource folder and the log captured.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    public readonly List<(LogType Type, string Message)> Logs = new();

    public ClientFixture(string? builtinFolder = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        BuiltinPath = builtinFolder ?? Path.Combine(DataPath, "Builtin");
        Directory.CreateDirectory(BuiltinPath);
        Host = NewHost();
    }

    public HeadlessHost Host { get; private set; }
    public string DataPath { get; }
    public string BuiltinPath { get; }

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);
    public IEnumerable<string> Warnings => Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    /// <summary>Writes a built-in text resource.</summary>
    public void WriteBuiltin(string name, string text) => File.WriteAllText(Path.Combine(BuiltinPath, name + ".txt"), text);

    /// <summary>Ends the run (preferences saved) and starts a fresh one on the same folders, as a program restart does.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new HostOptions { PersistentDataPath = DataPath, BuiltinPath = BuiltinPath, TargetFrameRate = 50 });
        Log.Output = TextWriter.Null;
        Log.MessageReceived += (m, _, t) => Logs.Add((t, m));
        return host;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Output = Console.Out;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
