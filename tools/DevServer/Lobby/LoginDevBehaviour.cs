using PbProtocol;

namespace DevServer;

/// <summary>
/// The dev login server: answers the authentication request (1025) with the player's id, a new
/// session and the lobby server's address (1026). An empty account name is refused.
/// </summary>
public sealed class LoginDevBehaviour
{
    public const int AuthRequestId = (int)MSGID_SERVICE_LOGIN.MSGID_C2LOGIN_LOGINAUTH_REQ;
    public const int AuthAnswerId = (int)MSGID_SERVICE_LOGIN.MSGID_LOGIN2C_LOGINAUTH_RES;

    private static readonly GamePBSerializer Codec = new();
    private readonly AccountBook _accounts;
    private readonly Func<(string Host, int Port)> _lobby;
    private readonly Action<string> _log;

    /// <param name="lobby">The lobby server's numeric address and port, as the answers name it.</param>
    public LoginDevBehaviour(TcpDevService service, AccountBook accounts, Func<(string Host, int Port)> lobby, Action<string> log)
    {
        _accounts = accounts;
        _lobby = lobby;
        _log = log;
        service.SetHandler(AuthRequestId, OnAuth);
    }

    private volatile Tuple<string, int>? _lobbyAddressFault;

    /// <summary>
    /// A fault that a test of the client asks for: the lobby address the answers name in place of
    /// the real one (null, the default: the real one).
    /// </summary>
    public (string Host, int Port)? LobbyAddressFault
    {
        get => _lobbyAddressFault is { } t ? (t.Item1, t.Item2) : null;
        set => _lobbyAddressFault = value is { } v ? Tuple.Create(v.Host, v.Port) : null;
    }

    private volatile Func<Login2CLoginAuthRes, byte[]?>? _answerFault;

    /// <summary>
    /// A fault of the authentication answer that a test of the client asks for: given the answer
    /// the server would send, the body to send in its place, or null to send no answer at all.
    /// Null (the default) sends the answer as it is.
    /// </summary>
    public Func<Login2CLoginAuthRes, byte[]?>? AnswerFault
    {
        get => _answerFault;
        set => _answerFault = value;
    }

    private void OnAuth(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2LoginLoginAuthReq? request, _log, "login")) return;
        var answer = new Login2CLoginAuthRes { timeStamp = unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds()) };
        if (string.IsNullOrEmpty(request.userUnique))
        {
            answer.result = (int)EErrorMsgCode.EErrorMsgCode_StringIsInvaild;
            answer.authSuccess = false;
            answer.msg = "an account name is needed";
        }
        else
        {
            (DevAccount account, string session) = _accounts.SignIn(request.userUnique);
            (string host, int port) = LobbyAddressFault ?? _lobby();
            answer.playerId = account.PlayerId;
            answer.session = session;
            answer.isNewAccount = account.IsNew;
            answer.lobbyData = new LobbyBalanceData { url = host, port = port, serviceId = (int)EServiceType.LobbyService };
            _log($"login: peer {peer.Id} signed in as {account.UserUnique} (player {account.PlayerId})");
        }
        if (_answerFault is { } fault)
        {
            byte[]? replaced = fault(answer);
            _log(replaced == null ? "login: the answer is held back (fault)" : $"login: the answer is replaced by {replaced.Length} bytes (fault)");
            if (replaced != null) peer.Send(AuthAnswerId, replaced);
            return;
        }
        peer.Send(AuthAnswerId, Codec.ToArray(answer));
    }
}
