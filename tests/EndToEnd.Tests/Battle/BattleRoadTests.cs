using Common;
using DevServer;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS.GameCore;
using TestSupport;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, against the dev servers on loopback: from
/// the start-up screen through sign-in, the lobby and a match into the battle scene with the
/// local player, the bot this client hosts and the bot the server drives, then the round's end
/// and back to the lobby with the battle world empty.
/// </summary>
[Collection("Engine")]
public sealed class BattleRoadTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly DevServerFixture _servers = new();

    public BattleRoadTests()
    {
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = _servers.Host.LoginPort;
    }

    public void Dispose()
    {
        _servers.Dispose();
        _client.Dispose();
    }

    private static UIManager UI => Manager.Get<UIManager>()!;

    private static FightGame Fight => Manager.Get<FightGame>()!;

    private void StepUntil(Func<bool> condition, string what) =>
        Wait.Until(condition, what, () => _client.Step(), () => "log: " + string.Join(" | ", _client.Logs.Select(l => l.Message).TakeLast(20))
            + "; server log: " + string.Join(" | ", _servers.ServerLog.TakeLast(20)));

    private static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private static List<GameEntity> Actors() => Fight.world!.GetEntities().Where(e => !e.BeDestory).ToList();

    [Fact]
    public void A_match_enters_the_arena_with_the_player_and_both_bots_and_the_round_end_returns_to_the_lobby()
    {
        _client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");

        // The battle stage, its scene, and the world filled by the first actor message.
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "BattleStage", "the battle stage");
        StepUntil(() => SceneManager.GetSceneByName("Arena01") != null, "the arena scene");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        Assert.True(local.isLocalPlayer);
        Assert.True(local.HasComponent(22) && local.HasComponent(8) && local.HasComponent(12));
        Assert.NotNull(local.transformComponent!.root);
        var hosted = Assert.Single(Actors(), e => e.isAI);
        Assert.True(hosted.HasComponent(8) && !hosted.HasComponent(13));
        Assert.NotNull(Fight.aIModule!.FindEntity(hosted.Index));
        var driven = Assert.Single(Actors(), e => e.HasComponent(13));
        Assert.False(driven.isAI);
        Assert.Equal(1001, Fight.world!.GetSingleEntity().sceneInfo!.sceneTblId);
        Assert.NotNull(Fight.world.GetSingleEntity().sceneComponent!.mainCamera);
        StepUntil(() => UI.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        // The server relays its bot's moves; the client keeps them for the bot's smoothing.
        StepUntil(() => driven.physicSyncReciveComponent!.stateCount > 1, "relayed moves of the server's bot");

        // The round ends: fight over, and the scripts take the client back to the lobby.
        long room = Fight.world.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(_servers.Host.BattleBehaviour.Inspect(room, r => r.End(_servers.Host.Battle.NowMs)));
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "MainStage" && UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby again");
        Assert.Empty(Actors());
        Assert.Null(Fight.localPlayer);
        Assert.Empty(Fight.aIModule.GetEntities());
        Assert.Empty(_client.UnexpectedErrors);
    }
}
