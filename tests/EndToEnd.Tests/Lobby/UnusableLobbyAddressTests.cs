/*
 * Drives a sign-in whose login server hands out a bad lobby address, then a second one with the
 * fault cleared. The fault is set before Start is pressed, because the address reaches the client
 * in the course of the sign-in. The test then steps frames until the failure notice shows, and
 * compares the notice, the script flow's state and the error log. The retry runs on the same
 * booted client and ends at the lobby screen.
 */
using Common;
using Engine.UI;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// A lobby address the client cannot connect to at all (refused before it is tried, a name that
/// does not resolve, an address family the transport cannot reach) is reported as such, not as a
/// server that did not answer, and written at error level with why.
/// </summary>
[Collection("Engine")]
public sealed class UnusableLobbyAddressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so a fault set for one row
    /// cannot reach the next.
    /// </summary>
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    private const string Unusable = "; the address cannot be used";

    /// <summary>
    /// The last two rows give only the start and end of the log line, leaving the reason between
    /// them open.
    /// </summary>
    [Theory]
    [InlineData("", 4000, "cannot connect LobbyService to :4000: no host is named", "")]
    [InlineData("lobby server!", 4000, "cannot connect LobbyService to lobby server!:4000: it is not a host name", "")]
    [InlineData("127.0.0.1", 0, "cannot connect LobbyService to 127.0.0.1:0: port 0 is outside 1 to 65535", "")]
    [InlineData("127.0.0.1", 70000, "cannot connect LobbyService to 127.0.0.1:70000: port 70000 is outside 1 to 65535", "")]
    [InlineData("999.1.1.1", 4000, "cannot connect LobbyService to 999.1.1.1:4000: it is neither a numeric address nor a host name", "")]
    [InlineData("0.0.0.0", 4000, "cannot connect LobbyService to 0.0.0.0:4000: the address names no single host", "")]
    [InlineData("224.0.0.1", 4000, "cannot connect LobbyService to 224.0.0.1:4000: the address names no single host", "")]
    [InlineData("no-such-host.invalid", 4000, "connection to no-such-host.invalid:4000 failed: ", Unusable)]
    [InlineData("::1", 4000, "connection to ::1:4000 failed: ", Unusable)]
    public void The_sign_in_fails_with_the_unusable_address_message_and_Start_tries_again(string host, int port, string line, string ending)
    {
        _road.Servers.Host.LoginBehaviour.LobbyAddressFault = (host, port);
        _road.Client.ExpectError(line);
        _road.Client.Boot();
        var ui = Manager.Get<UIManager>()!;
        _road.StepUntil(() => ui.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        // Both texts come from the client's own script environment, which Eval can reach only once
        // the client has booted; the test therefore does not depend on their wording.
        string failed = (string)MatchRoad.Eval("Util.GetText('Login_Failed')")!;
        string message = (string)MatchRoad.Eval("Util.GetText('Login_BadLobbyAddress')")!;
        _road.Client.ExpectError("[Lua] sign-in failed: " + message + ": the lobby address the login server named cannot be used");
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the failure notice");

        string shown = ui.GetWindow("MessageBox")!.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!.Value;
        // The notice joins the two texts directly, with no separator.
        Assert.Equal(failed + message, shown);
        Assert.Equal("idle", MatchRoad.Eval("require('Logic.Lobby.Flow').state"));
        // One entry must match at both ends: for ::1 it starts "connection to ::1:4000 failed: "
        // and ends "; the address cannot be used".
        Assert.Contains(_road.Client.Errors, e => e.StartsWith(line, StringComparison.Ordinal) && e.EndsWith(ending, StringComparison.Ordinal));

        // With the real address again, Start signs in.
        _road.Servers.Host.LoginBehaviour.LobbyAddressFault = null;
        ui.GetWindow("MessageBox")!.Destroy(false);
        // Start is pressed without another Boot, so this passes only if the failed attempt left
        // the start-up screen usable.
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
    }
}
