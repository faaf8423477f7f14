using Engine;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// The development servers stop in the middle of a match and start again on their ports, as when
/// their program is restarted: the launcher-booted client ends at the start-up screen with the lost
/// lobby's message, and signs in and plays again once they are back.
/// </summary>
[Collection("Engine")]
public sealed class LostServersRoadTests : RoadTest
{
    private static string FlowState => (string)MatchRoad.Eval("require('Logic.Lobby.Flow').state")!;

    // The texts of every message box open.
    private static List<string> BoxTexts() =>
        [.. UI.GetExistWindows().Where(w => w.name == "MessageBox" && w.gameObject != null).Select(w => TextAt(w, "Panel/Content"))];

    private static string Text(string key) => (string)MatchRoad.Eval("Util.GetText('" + key + "')")!;

    [Fact]
    public void Servers_lost_in_a_battle_end_at_the_start_up_screen_and_signing_in_works_again_once_they_are_back()
    {
        Road.SignIn();
        // Shorter limits than the game's, so the test steps fewer frames.
        NetLimits.BattleSilenceMilliseconds = 3000;
        MatchRoad.Eval("(function() require('Logic.Lobby.Flow').BattleAnswerSeconds = 3 end)()");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => FlowState == "battle" && Fight.localPlayer != null && Showing("IngameWindow"), "the battle and its HUD");

        // Every line that names one of the servers' addresses (connections refused, a battle server
        // silent, a handshake unanswered) belongs to the outage, as do the scripts' own.
        foreach (int port in new[] { Servers.Host.LoginPort, Servers.Host.LobbyPort, Servers.Host.BattlePort }) Client.ExpectError("127.0.0.1:" + port);
        Client.ExpectError("[Lua] the connection to the lobby server was lost during the match");
        Client.ExpectError("[Lua] the battle connection could not be had back within 3 s");
        Client.ExpectError("[Lua] sign-in failed: ");
        Servers.Stop();

        // The match goes on until its battle server is given up; its notice has one button.
        StepUntil(() => Showing("MessageBox"), "the lost-connection notice", () => "state " + FlowState);
        var notice = UI.GetWindow("MessageBox")!;
        Assert.Equal("BattleStage", Stage);
        Assert.Equal(Text("Lost_Connection_Battle_Tips"), TextAt(notice, "Panel/Content"));
        Assert.False(notice.gameObject!.Transform.Find("Panel/BtnCancel")!.SceneObject.ActiveSelf, "the notice offers a Cancel");
        Click(notice, "Panel/BtnOk");

        // Not a lobby that can never match: the start-up screen, signed out, with the lost lobby's message.
        StepUntil(() => Stage == "StartupStage" && Showing("StartupWindow") && BoxTexts().Contains(Text("Login_LobbyLost")), "the start-up screen with the lost lobby's message",
            () => $"stage {Stage}, state {FlowState}, boxes: {string.Join(" | ", BoxTexts())}");
        Assert.Equal("idle", FlowState);
        Assert.Null(UI.GetWindow("LobbyWindow"));
        Assert.Empty(Actors());
        Assert.Null(SceneManager.GetSceneByName("Arena01"));

        // The servers come back on their ports; Start signs in, the stale boxes go, and a match is played again.
        Servers.StartAgain();
        StepUntil(() => FlowState == "idle", "the start-up screen's own sign-in to end", () => "state " + FlowState);
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => Showing("LobbyWindow"), "the lobby", () => $"state {FlowState}, boxes: {string.Join(" | ", BoxTexts())}");
        StepUntil(() => BoxTexts().Count == 0, "the stale boxes to go", () => "boxes: " + string.Join(" | ", BoxTexts()));
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => FlowState == "battle" && Fight.localPlayer != null && Showing("IngameWindow"), "a battle again", () => "state " + FlowState);
        Assert.Empty(Client.UnexpectedErrors);
    }
}
