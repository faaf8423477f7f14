/*
 * Breaks the sign-in at the answer of the login server or of the lobby server, then checks the
 * message box, the log and a second attempt by the same client. The faults are hooks on the dev
 * servers that get the real answer and return the bytes to send instead, or null for silence;
 * setting a hook to null restores the normal answer. They are set before Boot, because the client
 * can begin a sign-in without a press: the two facts wait for the box with no click on Start.
 */
using Common;
using DevServer;
using Engine.UI;
using PbProtocol;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// Every way the road from Start to the lobby can fail ends the waiting window with a message,
/// writes the failure at error level, and leaves Start able to sign in once the servers mend.
/// </summary>
[Collection("Engine")]
public sealed class SignInFailureTests : IDisposable
{
    private static readonly GamePBSerializer Codec = new();
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    // The body with the text "é" made invalid UTF-8 (its second byte no continuation byte).
    private static byte[] BrokenText(byte[] body)
    {
        // "é" is C3 A9 in UTF-8 and becomes C3 28. The length stays the same, so the lengths
        // written in the body still hold and only the text itself is wrong.
        int at = body.AsSpan().IndexOf([(byte)0xC3, (byte)0xA9]);
        // IndexOf gives -1 when the text is missing; without this check the next line would
        // overwrite the first byte and break the body in another way.
        Assert.True(at >= 0);
        body[at + 1] = 0x28;
        return body;
    }

    private static readonly byte[] Junk = [0xFF, 0xFF, 0xFF, 0x07, 0x80];

    /// <summary>
    /// Both servers get the same three faults and share the message keys; for the silent ones the
    /// logged piece tells which answer was missing. Its 3 s is the SignInSeconds set in the test,
    /// so the two must change together.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "a login answer of junk", "Login_AnswerUnusable", "Codec: malformed body" },
        { "a login answer whose text is not UTF-8", "Login_AnswerUnusable", "a text is no valid UTF-8" },
        { "a login server that never answers", "Login_TimedOut", "no login answer within 3 s" },
        { "a lobby login answer of junk", "Login_AnswerUnusable", "Codec: malformed body" },
        { "a lobby login answer whose text is not UTF-8", "Login_AnswerUnusable", "a text is no valid UTF-8" },
        { "a lobby server that never answers", "Login_TimedOut", "no lobby login answer within 3 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_between_Start_and_the_lobby_ends_the_waiting_window_with_a_message_and_Start_signs_in_again(string failure, string message, string logged)
    {
        LoginDevBehaviour login = _road.Servers.Host.LoginBehaviour;
        LobbyDevBehaviour lobby = _road.Servers.Host.LobbyBehaviour;
        switch (failure)
        {
            case "a login answer of junk": login.AnswerFault = _ => Junk; break;
            case "a login answer whose text is not UTF-8":
                // The real answer is kept but for this text, so that the text is the one thing the
                // client can stumble over.
                login.AnswerFault = answer => { answer.msg = "é"; return BrokenText(Codec.ToArray(answer)); };
                break;
            case "a login server that never answers": login.AnswerFault = _ => null; break;
            case "a lobby login answer of junk": lobby.LoginAnswerFault = _ => Junk; break;
            case "a lobby login answer whose text is not UTF-8":
                lobby.LoginAnswerFault = answer =>
                {
                    // This text lies several messages deep in the answer, so the nested player
                    // data has to be checked as well as the top level.
                    answer.playerDataSet.playerBasicData.playerBasicInfo.userName = "é";
                    return BrokenText(Codec.ToArray(answer));
                };
                break;
            default: lobby.LoginAnswerFault = _ => null; break;
        }
        _road.Client.Boot();
        // Text is evaluated by the client's scripts, so this comes after Boot, yet before a frame
        // is stepped that could log the error.
        _road.Client.ExpectError("[Lua] sign-in failed: " + Text(message));
        var ui = Manager.Get<UIManager>()!;
        _road.StepUntil(() => ui.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        // A shorter time limit than the game's, so the test steps fewer frames.
        MatchRoad.Eval("(function() require('Logic.Lobby.Flow').SignInSeconds = 3 end)()");
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the failure notice",
            () => "state " + MatchRoad.Eval("require('Logic.Lobby.Flow').state"));

        Assert.Equal(Text("Login_Failed") + Text(message), ui.GetWindow("MessageBox")!.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!.Value);
        // The waiting window goes (its hide animation may take a few frames).
        _road.StepUntil(() => !(ui.GetWindow(Util.WaitingWindowName) is { } waiting && waiting.IsShowed()), "the waiting window to go",
            () => ui.GetWindow(Util.WaitingWindowName) is { } w ? "hiding " + w.IsInHiding() + ", logic shown " + w.IsLogicShowed() : "");
        Assert.Equal("idle", MatchRoad.Eval("require('Logic.Lobby.Flow').state"));
        // Written past the launcher's filter, which lets only errors through, with its cause.
        Assert.Contains(_road.Client.Errors, line => line.StartsWith("[Lua] sign-in failed: " + Text(message), StringComparison.Ordinal) && line.Contains(logged, StringComparison.Ordinal));

        // Just one of the two hooks was set; clearing both spares a second switch.
        login.AnswerFault = null;
        lobby.LoginAnswerFault = null;
        // The box is removed by hand here; its going by itself is the matter of the last test.
        ui.GetWindow("MessageBox")!.Destroy(false);
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
    }

    private static string Text(string key) => (string)MatchRoad.Eval("Util.GetText('" + key + "')")!;

    /// <summary>
    /// Turns a real answer into a well-formed refusal. It passes the codec, unlike Junk, so the
    /// text shown is the server's reason and not a message of the client's own.
    /// </summary>
    private static byte[] Refusal(Login2CLoginAuthRes answer, string reason)
    {
        answer.result = 1;
        answer.authSuccess = false;
        answer.lobbyData = null;
        answer.msg = reason;
        return Codec.ToArray(answer);
    }

    private static string BoxText(UIManager ui) => ui.GetWindow("MessageBox")!.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void A_refusal_of_any_length_reaches_the_box_and_the_log_cut_to_the_length_a_box_shows()
    {
        // 700,000 characters, those up to the cut of more than one byte each (a cut between bytes would break one).
        string reason = string.Concat(Enumerable.Repeat("拒绝", 150)) + new string('x', 699_700);
        // Two characters 150 times make 300, and the 699,700 that follow bring the reason to
        // 700,000.
        _road.Servers.Host.LoginBehaviour.AnswerFault = answer => Refusal(answer, reason);
        _road.Client.Boot();
        _road.Client.ExpectError("[Lua] sign-in failed: ");
        var ui = Manager.Get<UIManager>()!;
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the refusal");

        int max = Korvane.GlobalConst.serverTextMaxLength;
        // The ellipsis counts towards the limit but the heading does not: with a limit of 200, 199
        // characters of the reason and the ellipsis would follow the heading.
        Assert.Equal(Text("Login_Failed") + reason[..(max - 1)] + "…", BoxText(ui));
        // Twice the limit leaves room for the log's own words around the cut reason, while a line
        // with the whole reason would fail.
        Assert.All(_road.Client.Errors, line => Assert.True(line.Length < 2 * max, "a log line of " + line.Length + " characters"));

        // A short reason is shown whole.
        _road.Servers.Host.LoginBehaviour.AnswerFault = answer => Refusal(answer, "维护中");
        // The old box has to go first, or the wait below would be met at once by the first
        // refusal.
        ui.GetWindow("MessageBox")!.Destroy(false);
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the second refusal");
        Assert.Equal(Text("Login_Failed") + "维护中", BoxText(ui));
    }

    [Fact]
    public void A_failure_box_goes_when_a_later_sign_in_reaches_the_lobby()
    {
        LoginDevBehaviour login = _road.Servers.Host.LoginBehaviour;
        // The reason is short, so the box holds it uncut and the check below can compare it whole.
        login.AnswerFault = answer => Refusal(answer, "稍后再试");
        _road.Client.Boot();
        _road.Client.ExpectError("[Lua] sign-in failed: ");
        var ui = Manager.Get<UIManager>()!;
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the failure box");
        Assert.Equal(Text("Login_Failed") + "稍后再试", BoxText(ui));

        // The box is not answered; the next sign-in reaches the lobby, and the box goes with no press.
        login.AnswerFault = null;
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby");
        // Waits for the window to be gone from the manager, which asks more than that it is no
        // longer shown.
        _road.StepUntil(() => ui.GetWindow("MessageBox") == null, "the stale failure box to go");
        // The refusal was announced by its prefix; any other error, also one from removing the
        // box, fails the test.
        Assert.Empty(_road.Client.UnexpectedErrors);
    }
}
