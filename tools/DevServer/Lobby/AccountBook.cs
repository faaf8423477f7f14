using System.Security.Cryptography;

namespace DevServer;

/// <summary>One account of the dev servers: the player behind a client's account name.</summary>
public sealed record DevAccount(string UserUnique, long PlayerId, string Name, int Level, bool IsNew);

/// <summary>
/// The accounts and sign-in sessions shared by the dev login and lobby servers. An account is made
/// on its first sign-in; each sign-in issues a new session, and the lobby accepts a player only with
/// the session the login server issued to him last. Safe for the servers' threads.
/// </summary>
public sealed class AccountBook
{
    /// <summary>The first player id handed out.</summary>
    public const long FirstPlayerId = 10001;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, DevAccount> _byUnique = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _sessions = new();
    private long _nextPlayerId = FirstPlayerId;

    /// <summary>The account of that name (made on first sign-in) and a new session for it.</summary>
    public (DevAccount Account, string Session) SignIn(string userUnique)
    {
        ArgumentException.ThrowIfNullOrEmpty(userUnique);
        lock (_gate)
        {
            DevAccount account;
            if (_byUnique.TryGetValue(userUnique, out DevAccount? known))
            {
                account = known with { IsNew = false };
            }
            else
            {
                long id = _nextPlayerId++;
                account = new DevAccount(userUnique, id, "Player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, IsNew: true);
            }
            _byUnique[userUnique] = account;
            string session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _sessions[account.PlayerId] = session;
            return (account, session);
        }
    }

    /// <summary>The account of the player when <paramref name="session"/> is his current session; null otherwise.</summary>
    public DevAccount? Check(long playerId, string? session)
    {
        lock (_gate)
        {
            if (string.IsNullOrEmpty(session) || !_sessions.TryGetValue(playerId, out string? current)
                || !CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(current), System.Text.Encoding.ASCII.GetBytes(session)))
            {
                return null;
            }
            return _byUnique.Values.First(a => a.PlayerId == playerId);
        }
    }
}
