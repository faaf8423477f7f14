using System.Numerics;
using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;
using static Client.Tests.Battle.ActorMessages;

namespace Client.Tests.Battle.Presentation;

/// <summary>
/// How actors of a running match on a booted client get their models: players a new logic model,
/// summoned players their owner's parked copies, items a parked logic model that keeps the render
/// model it was given; the body's mass and rest, and the weapon mounted on a rebuilt model.
/// </summary>
[Collection("Engine")]
public sealed class ActorModelRouteTests : ArenaMatchTests
{
    private const long LocalId = 700;

    public ActorModelRouteTests()
        : base(LocalId, 1)
    {
    }

    private static ActorInfo Actor(int index, int tblId, int type, int ownIndex = 0, int weaponSkin = 0, int status = 2) => new()
    {
        index = index,
        id = 9000 + index,
        ownIndex = ownIndex,
        actorBaseData = new ActorBaseData { camp = 2, actorTblId = tblId, actorName = "A" + index, actorType = type },
        posData = new ActorPositionData { pos = new vector3 { x = 100 * index, y = 0, z = 300 }, dir = new quaternion { w = 200 } },
        equipData = weaponSkin == 0 ? null : new ActorEquipWeaponData { weaponSkinId = weaponSkin },
        actorStatus = new ActorStatusData { status = status },
    };

    private static GameEntity Send(ActorInfo info)
    {
        var notify = new Battle2CActorInfoNotify();
        notify.actorInfoList.Add(info);
        Actors.MsgHandle(EServiceType.BattleService, notify);
        return Session.world!.FindEntity((ulong)(long)info.index)!;
    }

    private static string? PoolKey(Transform t) => t.SceneObject.GetComponent<PoolObject>()?.path;

    [Fact]
    public void Summoned_players_take_their_owner_s_two_parked_copies_with_the_dressed_models_then_get_a_new_one()
    {
        var room = Session.world!.GetSingleEntity().sceneInfo!;
        room._actorList.Add(new ActorLoadInfo { actorItemId = 1, playerIndex = 7, count = 1 });
        Util.LoadActorInfoResources();
        var first = (SceneObject)AssetsPool.Instance.pools["7"].assets.Peek()!;
        var dressed = first.Transform.Find(GameCoreUtil.RenderChildName(first));
        Assert.NotNull(dressed);

        var a = Send(Actor(20, 1, (int)EActorType.EActorType_SummonRole, ownIndex: 7));
        var b = Send(Actor(21, 1, (int)EActorType.EActorType_SummonRole, ownIndex: 7));
        var c = Send(Actor(22, 1, (int)EActorType.EActorType_SummonRole, ownIndex: 7));

        Assert.Same(first, a.transformComponent!.root!.SceneObject);
        Assert.Same(dressed, a.renderTransformComponent!.root);
        Assert.Same(a.renderTransformComponent.ModelNode, a.animatorComponent!.animator!.Transform);
        Assert.Equal("7_2", PoolKey(b.transformComponent!.root!));
        Assert.Equal(GameCoreUtil.RenderChildName(b.transformComponent.root!.SceneObject), b.renderTransformComponent!.root!.SceneObject.Name);
        // Both copies are taken: the third is made from the row's models.
        Assert.Null(PoolKey(c.transformComponent!.root!));
        Assert.Equal("Prefab/Actors/Role01_Render", c.renderTransformComponent!.Path);
        Assert.NotNull(c.renderTransformComponent.ModelNode);
    }

    [Fact]
    public void An_item_takes_a_parked_logic_model_and_keeps_the_render_model_it_gets_for_its_next_use()
    {
        var assets = Manager.Get<AssetsManager>()!;
        var medkit = (SceneObject)assets.Load("Prefab/Items/Medkit", typeof(SceneObject))!;
        var parked = SceneObject.Instantiate(medkit);
        AssetsPool.Instance.EnqueuePool("Prefab/Items/Medkit", parked, typeof(SceneObject), null, null, null);

        var item = Send(Actor(30, 4, (int)EActorType.EActorType_SceneItem));
        Assert.Same(parked, item.transformComponent!.root!.SceneObject);
        var render = item.renderTransformComponent!.root!;
        Assert.Same(parked.Transform, render.Parent);
        Assert.Equal(GameCoreUtil.RenderChildName(parked), render.SceneObject.Name);

        // Gone, the item's logic model goes back to the pool with its render model; the next item adopts both.
        Send(Actor(30, 4, (int)EActorType.EActorType_SceneItem, status: 6));
        var again = Send(Actor(31, 4, (int)EActorType.EActorType_SceneItem));
        Assert.Same(parked, again.transformComponent!.root!.SceneObject);
        Assert.Same(render, again.renderTransformComponent!.root);
        int renderChildren = 0;
        for (int i = 0; i < parked.Transform.ChildCount; i++)
        {
            if (parked.Transform.GetChild(i).SceneObject.Name.StartsWith("Render_", StringComparison.Ordinal)) renderChildren++;
        }
        Assert.Equal(1, renderChildren);
    }

    [Fact]
    public void A_player_s_body_gets_the_row_s_mass_at_rest_and_a_rebuilt_model_carries_his_weapon_again()
    {
        var profiles = Manager.Get<ProfileManager>()!;
        var player = Send(Actor(1, 1, (int)EActorType.EActorType_Role, weaponSkin: 2001));
        var body = player.rigibodyComponent!.rigidbody!;
        Assert.Equal(profiles.GetActorInfoByID(1)!.physic_mass, body.Mass);
        Assert.Null(PoolKey(player.transformComponent!.root!));

        body.Velocity = new Vector3(3, 0, 1);
        var oldModel = player.renderTransformComponent!.root!;
        // Another actor row rebuilds both models; the weapon goes onto the new model's hand.
        Send(Actor(1, 2, (int)EActorType.EActorType_Role, weaponSkin: 2001));
        var newBody = player.rigibodyComponent!.rigidbody!;
        Assert.Equal(profiles.GetActorInfoByID(2)!.physic_mass, newBody.Mass);
        Assert.Equal(Vector3.Zero, newBody.Velocity);
        _client.Step();
        Assert.True(oldModel.IsDestroyed);
        var hand = GameCoreUtil.FindNode(player.renderTransformComponent!.ModelNode, t => t.SceneObject.Name == "Weapon_R")!;
        Assert.True(hand.ChildCount > 0, "no weapon on the rebuilt model's hand");
        // The model's foot dust draws over its shadow, and the back of its bar carries the vertex-colour fill.
        var model = player.renderTransformComponent.root!;
        Assert.Equal(10, model.Find("FootDust")!.SceneObject.GetComponent<ParticleSystem>()!.SortingOrder);
        Assert.NotNull(model.Find("HpInfo/Background")!.SceneObject.GetComponent<BloodUpdate>());
    }
}
