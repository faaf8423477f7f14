using DevServer.HotUpdate;
using Engine;

namespace Desktop;

/// <summary>
/// The update server of a local run: started in-process on a loopback port the system picks, it
/// serves the packaged content's version, so a first start copies the packaged content and later
/// starts find it current. The client is pointed at it, whatever address the packaged record names.
/// When the packaged version file cannot be read, it serves the installed content's version
/// instead (when that is of this application), so a damaged package does not keep a machine with
/// good installed content from starting.
/// </summary>
internal sealed class LocalUpdateServer : IDisposable
{
    private readonly HotUpdateServer _server;

    private LocalUpdateServer(HotUpdateServer server) => _server = server;

    public static LocalUpdateServer? Start()
    {
        string? platform = VersionUpdateUtil.GetPlatformName();
        if (platform == null) return null;
        if (!TryRead(VersionUpdateUtil.VersionFileStreamingPath, out var served, out var why))
        {
            Log.Warning("The packaged version file " + VersionUpdateUtil.VersionFileStreamingPath + " cannot be read (" + why + ").");
            if (!TryRead(VersionUpdateUtil.VersionFilePersistentPath, out served, out why) || served.AppVersion != VersionUpdateUtil.GetVersionInGame())
            {
                Log.Warning("No usable installed version file either (" + (why ?? "another application version") + "); the local update server is not started.");
                return null;
            }
            Log.Warning("The local update server serves the installed content's version " + served.SourceVersion + ".");
        }
        var server = new HotUpdateServer(platform).Start();
        server.SetVersion(served.AppVersion, served.AppVersion, served.SourceVersion, served.LoginUrl);
        UpdateSettings.SourceUrlOverride = server.BaseUrl;
        Log.Info("Local update server at " + server.BaseUrl + " serves content " + served.SourceVersion);
        return new LocalUpdateServer(server);
    }

    private static bool TryRead(string file, out VersionData record, out string? why)
    {
        record = default;
        var text = ContentFiles.ReadText(file, UpdateSettings.MaxTextBytes, out why);
        if (text == null) return false;
        if (text.Trim().Length > 0 && VersionUpdateUtil.SetVersionData(ref record, text)) return true;
        why = "it is not a version record";
        return false;
    }

    public void Dispose() => _server.Dispose();
}
