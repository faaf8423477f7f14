using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers, in the arena: the frost pad holds the local player,
/// blinks him and stands ice round him, and his whole look comes back when it ends, also when he
/// is killed under it and revived after it ran out.
/// </summary>
[Collection("Engine")]
public sealed class ActorLookRoadTests : RoadTest
{
    // The revive comes on the server's clock, which here is the client's.
    public ActorLookRoadTests()
        : base(serversOnDeviceClock: true)
    {
    }

    private static void Place(GameEntity player, Vector3 position)
    {
        var root = player.transformComponent!.root!;
        root.Position = position + new Vector3(0, 0.05f, 0);
        if (player.rigibodyComponent?.rigidbody is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>Every renderer of the model on an active object, with whether it draws, and the fade of each material.</summary>
    private static List<(Renderer Renderer, bool Enabled, float Fade)> Look(GameEntity player)
    {
        var found = new List<Renderer>();
        player.renderTransformComponent!.root!.SceneObject.GetComponentsInChildren(found);
        var look = new List<(Renderer, bool, float)>();
        foreach (var r in found)
        {
            float fade = r.MaterialCount > 0 && r.GetMaterial(0) is { } m ? m.GetFloat("_AlphaScale") : 1f;
            look.Add((r, r.Enabled, fade));
        }
        return look;
    }

    private static void AssertWhole(List<(Renderer Renderer, bool Enabled, float Fade)> own, GameEntity player, string when)
    {
        var now = Look(player);
        Assert.True(own.Count == now.Count, $"{when}: {now.Count} renderers, {own.Count} before");
        for (int i = 0; i < own.Count; i++)
        {
            Assert.True(own[i] == now[i], $"{when}: {own[i].Renderer.SceneObject.Name} was {own[i].Enabled}/{own[i].Fade}, is {now[i].Enabled}/{now[i].Fade}");
        }
    }

    /// <summary>Whether the frost's ice stands round the player (a copy back in the pool waits far away).</summary>
    private static bool Iced(GameEntity player) =>
        Ice() is { } ice && Vector3.Distance(ice.Transform.Position, player.renderTransformComponent!.root!.Position) < 0.01f;

    private static SceneObject? Ice()
    {
        var roots = new List<SceneObject>();
        SceneManager.ActiveScene.GetRootObjects(roots);
        var kept = new List<SceneObject>();
        SceneManager.KeptScene.GetRootObjects(kept);
        roots.AddRange(kept);
        return roots.SelectMany(r => r.GetComponentsInChildren<EffectCtrl>()).Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveInHierarchy && o.GetComponent<EffectCtrl>() is { realtivePath: "Prefab/Effects/Frost" });
    }

    [Fact]
    public void The_frost_pad_blinks_the_player_and_his_look_comes_back_whole_when_it_runs_out_and_after_a_death_under_it()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer is { } p && p.renderTransformComponent?.root != null && p.weapon != null && Showing("IngameWindow"), "the local player armed in the arena");
        var player = Fight.localPlayer!;
        var control = player.localControlComponent!;
        var model = player.renderTransformComponent!.ModelNode!.SceneObject.GetComponent<Renderer>()!;
        var pad = SceneObject.Find("Interactive/SkillPads/FrostPad")!.Transform.Position with { Y = 0 };
        var aside = pad + new Vector3(-2.5f, 0, 0);
        Place(player, aside);
        Client.Step(10);
        var own = Look(player);
        Assert.All(own, r => Assert.True(r.Enabled, r.Renderer.SceneObject.Name));

        // On the pad: held, blinking, ice round him; then whole again.
        Place(player, pad);
        StepUntil(() => !control.Controllable, "the frost's hold");
        int hidden = 0, shown = 0, iced = 0;
        while (!control.Controllable)
        {
            Client.Step();
            if (model.Enabled) shown++;
            else hidden++;
            if (Iced(player)) iced++;
        }
        Assert.True(hidden > 0 && shown > 0, $"blinking: hidden {hidden} frames, shown {shown}");
        Assert.True(iced > 0, "the ice stood round him");
        Client.Step(3);
        AssertWhole(own, player, "after the frost");
        Assert.False(Iced(player));

        // On the pad again, and killed while held: the frost runs out while he is dead, and the
        // revived player is whole.
        Place(player, aside);
        Client.Step(5);
        Place(player, pad);
        StepUntil(() => !control.Controllable, "the frost's second hold");
        var enemy = Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)player.Index)!, r.Actor((int)enemy.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(() => player.stateComponent!.HaveState(ActorState.Dead), "the death under the frost");
        StepUntil(() => !player.stateComponent!.HaveState(ActorState.Dead), "the revive");
        Client.Step(10);
        AssertWhole(own, Fight.localPlayer!, "after the revive");
        Assert.False(Iced(player));
        Assert.Empty(Client.UnexpectedErrors);
    }
}
