using System.Numerics;
using Common;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers: the arena's medkit arrives with the first actors,
/// stands on the pick-up spot with its own pick-up volume, and goes when the local player walks in.
/// </summary>
[Collection("Engine")]
public sealed class PickUpRoadTests : RoadTest
{

    private static GameEntity? Medkit() =>
        Fight.world?.GetEntities().FirstOrDefault(e => !e.BeDestory && e.actorData?.actorType == (int)EActorType.EActorType_SceneItem);

    [Fact]
    public void The_local_player_walking_into_the_arena_s_medkit_picks_it_up_and_it_goes()
    {
        Road.SignIn();
        MatchRoad.Click(Manager.Get<UIManager>()!.GetWindow("LobbyWindow")!, "BtnMatch");
        Road.StepUntil(() => Fight.localPlayer?.transformComponent?.root != null && Medkit()?.transformComponent?.root != null, "the local player and the medkit");
        var medkit = Medkit()!;
        var volume = medkit.transformComponent!.root!;
        Assert.NotNull(volume.SceneObject.GetComponent<CollectableItem>());
        Assert.True(Vector2.Distance(new Vector2(-15, 0), new Vector2(volume.Position.X, volume.Position.Z)) < 0.1f, $"the medkit stands at {volume.Position}");
        Assert.NotNull(medkit.renderTransformComponent!.root);

        var player = Fight.localPlayer!;
        // The destroyed entity goes back to its pool: its index is read now.
        string picked = $"actor {player.Index} picked up item {medkit.Index}";
        player.transformComponent!.root!.Position = volume.Position;
        Road.StepUntil(() => medkit.BeDestory, "the medkit picked up");
        Assert.Contains(Road.Servers.ServerLog, l => l.Contains(picked, StringComparison.Ordinal));
    }
}
