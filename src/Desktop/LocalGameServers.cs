using DevServer;
using Engine;
using Korvane;

namespace Desktop;

/// <summary>
/// The game servers of a run: by default the local login, lobby and battle servers, started
/// in-process on loopback ports the system picks; with "--login-server" the login server named
/// there (whose answers name the lobby and, later, the battle servers). Either way the scripts
/// find the login server in <see cref="GlobalConst.url"/> and <see cref="GlobalConst.port"/>.
/// </summary>
internal static class LocalGameServers
{
    /// <summary>Points the scripts at the login server; returns the local servers when it started them.</summary>
    public static DevServerHost? Start(string? loginServer)
    {
        if (loginServer != null)
        {
            int colon = loginServer.LastIndexOf(':');
            GlobalConst.url = loginServer[..colon];
            GlobalConst.port = int.Parse(loginServer[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Log.Info("Login server " + loginServer);
            return null;
        }
        var servers = new DevServerHost(new DevServerOptions { Log = line => Log.Info("[servers] " + line) });
        try
        {
            servers.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("The local game servers cannot listen: " + e.Message);
            servers.Dispose();
            return null;
        }
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = servers.LoginPort;
        Log.Info($"Local game servers: login {servers.LoginPort}, lobby {servers.LobbyPort}, battle {servers.BattlePort}");
        return servers;
    }
}
