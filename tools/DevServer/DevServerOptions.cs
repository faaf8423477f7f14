namespace DevServer;

/// <summary>Ports of the dev servers; 0 lets the system pick one.</summary>
public sealed record DevServerOptions
{
    public int LoginPort { get; init; }
    public int LobbyPort { get; init; }
    public int BattlePort { get; init; }

    /// <summary>The battle server's clock (server time, idle conversations); the system clock when null.</summary>
    public TimeProvider? BattleClock { get; init; }

    /// <summary>The battle server's time limits: idle conversations, revives, rounds, finished rooms.</summary>
    public BattleLimits BattleLimits { get; init; } = new();

    /// <summary>Where the servers' log lines go; silent when null.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The battle server's time limits, all on its clock (<see cref="DevServerOptions.BattleClock"/>).
/// A test that moves that clock sets them so that no limit passes unless the test means it to.
/// </summary>
public sealed record BattleLimits
{
    /// <summary>A conversation without any datagram for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seconds from a death to the revive in the modes that revive; null keeps each mode's own.</summary>
    public int? ReviveSeconds { get; init; }

    /// <summary>Length of a round in seconds; null keeps each mode's own.</summary>
    public int? RoundSeconds { get; init; }

    /// <summary>How long a room is kept after its round, for players who come back to it.</summary>
    public TimeSpan KeepOverRooms { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The map as this server plays it: its mode with the limits set here.</summary>
    public Battle.SceneRow Apply(Battle.SceneRow scene)
    {
        Battle.GameModeRow mode = scene.Mode;
        if (ReviveSeconds is int revive && mode.ReviveSeconds > 0) mode = mode with { ReviveSeconds = revive };
        if (RoundSeconds is int round) mode = mode with { BattleSeconds = round };
        return ReferenceEquals(mode, scene.Mode) ? scene : scene with { Mode = mode };
    }
}
