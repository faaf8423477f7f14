namespace DevServer;

/// <summary>Ports of the dev servers; 0 lets the system pick one.</summary>
public sealed record DevServerOptions
{
    public int LoginPort { get; init; }
    public int LobbyPort { get; init; }
    public int BattlePort { get; init; }

    /// <summary>The battle server's clock (server time, idle conversations); the system clock when null.</summary>
    public TimeProvider? BattleClock { get; init; }

    /// <summary>Where the servers' log lines go; silent when null.</summary>
    public Action<string>? Log { get; init; }
}
