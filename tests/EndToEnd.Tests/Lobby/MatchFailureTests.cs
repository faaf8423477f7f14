/*
 * Runs the client against the dev servers with one fault placed between the match request and the
 * battle login. A row of Failures names the fault, the key of the text the lobby must show and a
 * piece of the error line; the switch turns the name into a hook or setting on the lobby or battle
 * server. The fault and the expected error are set before the sign-in, and the hooks are lifted
 * only after the way back has been checked. xUnit builds a new instance per row, so each row gets
 * a MatchRoad of its own.
 */
using Common;
using DevServer;
using Engine.UI;
using PbProtocol;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// Every way the road from the match request to the battle can fail ends in the lobby: the input
/// lock goes, the lobby says why, and the Match button takes the player into the next match.
/// </summary>
[Collection("Engine")]
public sealed class MatchFailureTests : IDisposable
{
    private static readonly GamePBSerializer Codec = new();
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    private UIManager UI => Manager.Get<UIManager>()!;

    /// <summary>
    /// The member name is pasted into a Lua expression evaluated in the client, so the value comes
    /// back as a plain object and is compared by value.
    /// </summary>
    private static object? Flow(string member) => MatchRoad.Eval("require('Logic.Lobby.Flow')." + member);

    private static string Text(string key) => (string)MatchRoad.Eval("Util.GetText('" + key + "')")!;

    // Each failure, the message under the Match button, and the error line that writes it with its
    // cause (the launcher lets only errors through).
    public static TheoryData<string, string, string> Failures => new()
    {
        { "a notice that does not decode", "Lobby_MatchUnusable", "[Lua] the match notice does not decode: Codec: malformed body: the input ends inside a number" },
        { "a notice with an empty body", "Lobby_BattleBadAddress", "cannot connect BattleService to :0: no host is named" },
        { "a notice naming a host name", "Lobby_BattleBadAddress", "cannot connect BattleService to battle.example:" },
        { "a notice naming a port past 16 bits that is 0 in them", "Lobby_BattleBadAddress", "cannot connect BattleService to 127.0.0.1:65536: port 65536 is outside 1 to 65535" },
        { "a notice naming an address of a family the transport cannot reach", "Lobby_BattleBadAddress", "[Lua] the battle connection could not be made: its address cannot be used" },
        { "a battle server that does not answer the handshake", "Lobby_BattleNoAnswer", " did not answer the connection within 10 s; back to the lobby" },
        { "a battle server that does not answer the battle login", "Lobby_BattleNoAnswer", " did not answer the battle login within 10 s; back to the lobby" },
        { "no notice at all", "Lobby_MatchTimeout", "[Lua] no match notice within 5 s; back to the lobby" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_on_the_way_into_the_battle_ends_the_lock_back_in_the_lobby_with_a_message_and_Match_works_again(string failure, string message, string logged)
    {
        LobbyDevBehaviour lobbyServer = _road.Servers.Host.LobbyBehaviour;
        BattleDevService battleServer = _road.Servers.Host.Battle;
        // A row's text must match a case letter for letter, as any other text lands in the
        // default, the missing notice.
        switch (failure)
        {
            case "a notice that does not decode":
                // The top bit of 0xFF announces another byte of the number, so three of them end
                // inside it, as the expected line says.
                lobbyServer.MatchNoticeFault = _ => [0xFF, 0xFF, 0xFF];
                break;
            case "a notice with an empty body":
                // An empty body does decode, with its fields at their defaults, so the failure
                // comes later, at connecting: hence the port 0 in the expected line.
                lobbyServer.MatchNoticeFault = _ => [];
                break;
            case "a notice naming a host name":
                lobbyServer.MatchNoticeFault = notice => Codec.ToArray(new Lobby2BattleCheckBattleStatus { sceneId = notice.sceneId, url = "battle.example", port = notice.port });
                break;
            case "a notice naming a port past 16 bits that is 0 in them":
                // 65536 is 0x10000, whose low 16 bits are 0; the expected line shows the number in
                // full, so it has to be judged before any narrowing.
                lobbyServer.MatchNoticeFault = notice => Codec.ToArray(new Lobby2BattleCheckBattleStatus { sceneId = notice.sceneId, url = notice.url, port = 65536 });
                break;
            case "a notice naming an address of a family the transport cannot reach":
                lobbyServer.MatchNoticeFault = notice => Codec.ToArray(new Lobby2BattleCheckBattleStatus { sceneId = notice.sceneId, url = "::1", port = notice.port });
                // This row brings a second error line, from the making of the UDP client, besides
                // the one in the row.
                _road.Client.ExpectError("new udpclient error, host:::1");
                break;
            case "a battle server that does not answer the handshake":
                battleServer.AnswerHandshake = false;
                break;
            case "a battle server that does not answer the battle login":
                // The login is still recorded in Received but gets no answer. This handler stays
                // for the second match too, which only waits for the login to arrive.
                battleServer.SetHandler((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ, (_, _, _, _) => { });
                break;
            default:
                // Null sends no notice, unlike the empty array above. The 5 s in this row's
                // expected line is the MatchSeconds set below.
                lobbyServer.MatchNoticeFault = _ => null;
                break;
        }
        _road.Client.ExpectError(logged);
        _road.SignIn();
        // A shorter wait for the match than the game's minute, so the test steps fewer frames.
        if (failure == "no notice at all") Assert.Equal(true, MatchRoad.Eval("(function() require('Logic.Lobby.Flow').MatchSeconds = 5 return true end)()"));
        Window lobby = UI.GetWindow("LobbyWindow")!;
        MatchRoad.Click(lobby, "BtnMatch");
        // No frame is stepped after the click, so the state has to change within the click itself.
        Assert.Equal("matching", Flow("state"));
        _road.StepUntil(() => "lobby".Equals(Flow("state")), "the way back to the lobby", () => "state " + Flow("state"));

        Assert.Null(UI.GetWindow(Util.LockWindowName));
        Assert.Equal(Text(message), StatusOf(lobby));
        Assert.Contains(_road.Client.Errors, line => line.Contains(logged, StringComparison.Ordinal));
        Assert.True(lobby.IsShowed());

        // The servers mend; the next match goes through to the battle login.
        lobbyServer.MatchNoticeFault = null;
        battleServer.AnswerHandshake = true;
        // The silent login row has already brought one login, so the wait below asks for more than
        // this count; a mere search for a login would pass at once.
        int logins = battleServer.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ);
        MatchRoad.Click(lobby, "BtnMatch");
        _road.StepUntil(() => battleServer.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ) > logins, "the next battle login",
            () => "state " + Flow("state"));
    }

    private static string StatusOf(Window lobby) => lobby.gameObject!.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!.Value;
}
