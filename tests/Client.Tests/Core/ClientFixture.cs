using Engine;
using TestSupport;

namespace Client.Tests.Core;

/// <summary>
/// The test kit's client host at 50 frames a second with a built-in resource folder of its own
/// (so a test can write init files without touching the shipped ones), both folders deleted
/// afterwards. Like every kit host it fails the test on error lines it did not announce.
/// </summary>
internal sealed class ClientFixture : ClientTestHost, IDisposable
{
    private readonly string _root;

    public ClientFixture(string? builtinFolder = null)
        : this(Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N")), builtinFolder)
    {
    }

    private ClientFixture(string root, string? builtinFolder)
        : base(50, builtinFolder ?? Path.Combine(root, "Builtin"), Path.Combine(root, "Data"))
    {
        _root = root;
        Directory.CreateDirectory(BuiltinPath);
    }

    /// <summary>The lines logged so far as (type, message) pairs.</summary>
    public new List<(LogType Type, string Message)> Logs => base.Logs.Select(l => (l.Type, l.Message)).ToList();

    public new void Dispose()
    {
        try
        {
            base.Dispose();
        }
        finally
        {
            DeleteFolder(_root);
        }
    }
}
