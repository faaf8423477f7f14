using System.Diagnostics;
using Engine;
using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// What a test that opens a real window stands on: a folder of its own (the data folder and the
/// place of its screenshot) and a display, the machine's or, when it has none, a private virtual X
/// server. Disposing puts the display back, stops the server, resets the engine and deletes the folder.
/// </summary>
internal sealed class WindowTestScope : IDisposable
{
    private readonly string? _oldDisplay;
    private readonly Process? _xvfb;

    public WindowTestScope(string name, string screen = "1024x768x24")
    {
        Folder = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_oldDisplay)) return;
        try
        {
            _xvfb = VirtualDisplay.Start(out string display, screen);
            VirtualDisplay.Set(display);
        }
        catch
        {
            Directory.Delete(Folder, true);
            throw;
        }
    }

    public string Folder { get; }

    /// <summary>A file of the test's folder.</summary>
    public string File(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        if (_xvfb != null)
        {
            VirtualDisplay.Set(_oldDisplay);
            VirtualDisplay.Stop(_xvfb);
        }
        EngineRuntime.Reset();
        Directory.Delete(Folder, true);
    }
}
