using Common;
using Engine.UI;

namespace EndToEnd.Tests.Lobby;

/// <summary>A lobby address the client cannot connect to at all is reported as such, not as a server that did not answer.</summary>
[Collection("Engine")]
public sealed class UnusableLobbyAddressTests : IDisposable
{
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    [Theory]
    [InlineData("", 4000, "no host is named")]
    [InlineData("lobby server!", 4000, "it is not a host name")]
    [InlineData("127.0.0.1", 0, "port 0 names no port")]
    public void The_sign_in_fails_with_the_unusable_address_message_and_Start_tries_again(string host, int port, string why)
    {
        _road.Servers.Host.LoginBehaviour.LobbyAddressFault = (host, port);
        _road.Client.ExpectError("cannot connect LobbyService to " + host + ":" + port + ": " + why);
        _road.Client.Boot();
        var ui = Manager.Get<UIManager>()!;
        _road.StepUntil(() => ui.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("MessageBox") is { } w && w.IsShowed(), "the failure notice");

        string shown = ui.GetWindow("MessageBox")!.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal((string)MatchRoad.Eval("Util.GetText('Login_Failed') .. Util.GetText('Login_BadLobbyAddress')")!, shown);
        Assert.Equal("idle", MatchRoad.Eval("require('Logic.Lobby.Flow').state"));

        // With the real address again, Start signs in.
        _road.Servers.Host.LoginBehaviour.LobbyAddressFault = null;
        ui.GetWindow("MessageBox")!.Destroy(false);
        MatchRoad.Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        _road.StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
    }
}
