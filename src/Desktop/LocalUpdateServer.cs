using DevServer.HotUpdate;
using Engine;

namespace Desktop;

/// <summary>
/// The update server of a local run: started in-process on a loopback port the system picks, it
/// serves the packaged content's version, so a first start copies the packaged content and later
/// starts find it current. The client is pointed at it, whatever address the packaged record names.
/// </summary>
internal sealed class LocalUpdateServer : IDisposable
{
    private readonly HotUpdateServer _server;

    private LocalUpdateServer(HotUpdateServer server) => _server = server;

    public static LocalUpdateServer? Start()
    {
        string? platform = VersionUpdateUtil.GetPlatformName();
        if (platform == null) return null;
        var packaged = default(VersionData);
        string file = VersionUpdateUtil.VersionFileStreamingPath;
        if (!File.Exists(file) || !VersionUpdateUtil.SetVersionData(ref packaged, File.ReadAllText(file)))
        {
            Log.Warning("No packaged version file at " + file + "; the local update server is not started.");
            return null;
        }
        var server = new HotUpdateServer(platform).Start();
        server.SetVersion(packaged.AppVersion, packaged.AppVersion, packaged.SourceVersion, packaged.LoginUrl);
        UpdateSettings.SourceUrlOverride = server.BaseUrl;
        Log.Info("Local update server at " + server.BaseUrl + " serves content " + packaged.SourceVersion);
        return new LocalUpdateServer(server);
    }

    public void Dispose() => _server.Dispose();
}
