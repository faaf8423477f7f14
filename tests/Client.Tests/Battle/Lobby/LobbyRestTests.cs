/*
 * Enters the lobby stage on a booted client, waits for the scene to be built, then follows the
 * character's animator from its rest state back to idle.
 */
using Common;
using Engine;
using Korvane;
using TestSupport;

namespace Client.Tests.Battle.Lobby;

/// <summary>The lobby's character, as the lobby script builds it, takes its rest pose now and then while it stands.</summary>
[Collection("Engine")]
public sealed class LobbyRestTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public LobbyRestTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_standing_lobby_character_rests_and_comes_back_to_idle()
    {
        Manager.Get<StageManager>()!.SwitchToStage(GlobalConst.LobbyStage, null);
        Assert.True(_client.StepUntil(() => SceneObject.Find("LobbyScene") != null, 200), "the lobby corner was not built");
        var modelNode = SceneObject.Find("LobbyScene")!.Transform.Find("LobbyPlayer/" + LobbyPlayerControl.ModelNodePath)!.SceneObject;
        var help = modelNode.GetComponent<ActorAnimatorHelp>()!;
        // Random rests must be switched on for this model, otherwise the waits below have nothing
        // to see.
        Assert.Equal(1, help.m_EnableRandom);
        var animator = modelNode.GetComponent<Animator>()!;
        Assert.True(_client.StepUntil(() => animator.IsInState(0, "idle_rest1"), 100), "no rest at the start");
        // Idle is awaited only after the rest was seen; checked earlier, it could pass without any
        // rest having ended.
        Assert.True(_client.StepUntil(() => animator.IsInState(0, "idle"), 500), "the rest does not end");
    }
}
