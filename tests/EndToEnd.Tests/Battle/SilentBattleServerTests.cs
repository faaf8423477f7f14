using Common;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>A battle server that stops sending in the middle of a match is noticed, and the client takes the way back into the match.</summary>
[Collection("Engine")]
public sealed class SilentBattleServerTests : IDisposable
{
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static FightGame Fight => Manager.Get<FightGame>()!;

    private static string FlowState => (string)MatchRoad.Eval("require('Logic.Lobby.Flow').state")!;

    [Fact]
    public void A_silent_battle_server_is_noticed_after_the_limit_and_the_match_is_joined_again_when_it_talks()
    {
        _road.SignIn();
        NetLimits.BattleSilenceMilliseconds = 3000;
        MatchRoad.Click(Manager.Get<UIManager>()!.GetWindow("LobbyWindow")!, "BtnMatch");
        _road.StepUntil(() => FlowState == "battle" && Fight.localPlayer != null, "the battle");
        GameEntity before = Fight.localPlayer!;

        // The server goes on receiving but sends nothing: within the limit of game time the
        // client logs it and tries to join again, as after any lost connection.
        _road.Client.ExpectError("has sent nothing for");
        _road.Servers.Host.Battle.Silent = true;
        long silentFrom = _road.Client.Platform.MonotonicClock;
        _road.StepUntil(() => FlowState == "rejoining", "the silence noticed");
        Assert.InRange(_road.Client.Platform.MonotonicClock - silentFrom, 2000, 3100);
        Assert.Single(_road.Client.Errors, e => e.StartsWith("battle server 127.0.0.1:" + _road.Servers.Host.BattlePort + " has sent nothing for ", StringComparison.Ordinal));
        Assert.Equal("BattleStage", Manager.Get<StageManager>()!.GetCurrentStageName());

        // It talks again: the next try logs in and the match goes on in place.
        _road.Servers.Host.Battle.Silent = false;
        _road.StepUntil(() => FlowState == "battle" && Fight.localPlayer is { } back && back != before, "back in the match");
        Assert.True(Fight.isReconnect);
    }
}
