using DevServer.Battle;

namespace DevServer;

/// <summary>
/// The login and lobby servers (TCP) and the battle server (KCP over UDP), all on loopback,
/// started and stopped together. Tests run it in-process; the program runs it until stopped.
/// </summary>
public sealed class DevServerHost : IDisposable
{
    public DevServerHost(DevServerOptions? options = null)
    {
        options ??= new DevServerOptions();
        Action<string> log = options.Log ?? (_ => { });
        Login = new TcpDevService("login", options.LoginPort, log);
        Lobby = new TcpDevService("lobby", options.LobbyPort, log);
        Battle = new BattleDevService(options.BattlePort, log, options.BattleClock, options.BattleLimits.IdleTimeout);
        Accounts = new AccountBook();
        BattleBehaviour = new BattleDevBehaviour(Battle, log, options.BattleLimits);
        LoginBehaviour = new LoginDevBehaviour(Login, Accounts, () => (LoopbackAddress, Lobby.Port), log);
        LobbyBehaviour = new LobbyDevBehaviour(Lobby, Accounts, () => (LoopbackAddress, Battle.Port), BattleBehaviour, log);
    }

    /// <summary>The numeric address the answers give for the servers: they listen on loopback.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    /// <summary>The accounts and sessions of the login and lobby servers.</summary>
    public AccountBook Accounts { get; }

    public LoginDevBehaviour LoginBehaviour { get; }
    public LobbyDevBehaviour LobbyBehaviour { get; }
    public BattleDevBehaviour BattleBehaviour { get; }

    public TcpDevService Login { get; }
    public TcpDevService Lobby { get; }
    public BattleDevService Battle { get; }

    public int LoginPort => Login.Port;
    public int LobbyPort => Lobby.Port;
    public int BattlePort => Battle.Port;

    public bool IsRunning { get; private set; }

    public DevServerHost Start()
    {
        if (IsRunning) return this;
        try
        {
            Login.Start();
            Lobby.Start();
            Battle.Start();
        }
        catch
        {
            Stop();
            throw;
        }
        IsRunning = true;
        return this;
    }

    public void Stop()
    {
        Battle.Stop();
        Lobby.Stop();
        Login.Stop();
        IsRunning = false;
    }

    public void Dispose() => Stop();
}
