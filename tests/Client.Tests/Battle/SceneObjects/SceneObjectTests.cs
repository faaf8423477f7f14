using System.Numerics;
using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Battle.SceneObjects;

/// <summary>
/// Scene objects of a match on a booted client: the actors' logic roots walk into trigger volumes
/// of the physics world, which the behaviours on the volumes answer. Actor 5 is the local player,
/// 6 a bot this client hosts, 7 a remote actor.
/// </summary>
[Collection("Engine")]
public sealed class SceneObjectTests : ArenaMatchTests
{
    private const long LocalId = 700;

    public SceneObjectTests()
        : base(LocalId, 2)
    {
        // The hosted bot is put on the navigation mesh where it stands, and this match has none there.
        _client.ExpectError("SamplePostionInNavMesh failed!");
        ActorMessages.Send(Actor(5, LocalId, LocalId, 2), Actor(6, 801, LocalId, 3), Actor(7, 802, 0, 3));
        // Far from each other and from the scenery, held in the air so that nothing but the volumes touches them.
        for (int i = 5; i <= 7; i++)
        {
            Park(i, Away(i));
            if (Entity(i).rigibodyComponent!.rigidbody is { } body) body.UseGravity = false;
        }
        _client.Step(2);
    }

    private static ActorInfo Actor(int index, long id, long controlId, int camp)
    {
        var info = new ActorInfo
        {
            index = index,
            id = id,
            controlId = controlId,
            actorBaseData = new ActorBaseData { camp = camp, actorTblId = 1, actorName = "A" + index, actorItemId = 4001, actorType = 1 },
            posData = new ActorPositionData { pos = new vector3 { x = 150 * index, y = 0, z = -250 }, dir = new quaternion { w = 1000 } },
            equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
            actorStatus = new ActorStatusData { status = 2 },
        };
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000, now = 1000, maxValue = 1000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        return info;
    }

    private static GameEntity Entity(int index) => Session.world!.FindEntity((ulong)index)!;

    private static Transform Root(int index) => Entity(index).transformComponent!.root!;

    /// <summary>Where actor <paramref name="index"/> waits, out of every volume.</summary>
    private static Vector3 Away(int index) => new(1000 + 100 * index, 50, 0);

    private static void Park(int index, Vector3 at)
    {
        Root(index).Position = at;
        if (Entity(index).rigibodyComponent!.rigidbody is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>A trigger box of 2 x 4 x 2 at <paramref name="at"/> carrying <typeparamref name="T"/>.</summary>
    private static T Volume<T>(string name, Vector3 at) where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 4, 2);
        box.IsTrigger = true;
        return obj.AddComponent<T>();
    }

    /// <summary>Templates of one stage with one actor-state cell living <paramref name="exist"/> seconds (0: until the action is ended).</summary>
    private static void Templates(float exist, params int[] ids)
    {
        string Stage = "{\"index\":0,\"conditionData\":[],\"cellData\":[{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":0,\"existTime\":" + exist.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"cellType\":20,\"bodyStr\":\"{\\\"state\\\":128}\"}]}";
        string text = "{\"actionData\":[" + string.Join(",", ids.Select(id => "{\"actionID\":" + id + ",\"actionStage\":[" + Stage + "]}")) + "]}";
        foreach (var data in GameDataManager.Parse(text, "test")!.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
    }

    private static List<ActionEntity> Running(int index) => Entity(index).actionContexComponent!.actionEntities!;

    private static ActionEntity? RunningAction(int index, int id) => Running(index).FirstOrDefault(a => a.actionID == id && !a.BeDestory);

    [Fact]
    public void A_jump_pad_flies_the_local_player_along_the_stepwise_arc_to_its_partner_and_ignores_other_actors()
    {
        var start = new Vector3(500, 50, 0);
        var pad = Volume<TransferAB>("PadA", start);
        var partner = Volume<TransferAB>("PadB", start + new Vector3(12, 0, -6));
        pad.partner = partner;
        _client.Step();

        // A hosted bot and a remote actor walk over it without effect.
        Park(6, start);
        _client.Step(2);
        Park(7, start);
        _client.Step(2);
        Assert.Empty(pad._targets!);
        Park(6, Away(6));
        Park(7, Away(7));

        var entity = Entity(5);
        Park(5, start);
        Assert.True(_client.StepUntil(() => pad._targets!.Count == 1, 20));
        var flight = pad._targets![0];
        // Equal heights and the defaults (2 s, -9.8): 9.8 up, the horizontal distance over the time.
        Assert.Equal(new Vector3(6, 9.8f, -3), flight.velocity);
        Assert.False(entity.localControlComponent!.Moveable);
        Assert.False(entity.rigibodyComponent!.IsGravity);

        // Mid-flight it is above the line between the pads; it lands after 100 fixed steps of 0.02 s.
        var from = Root(5).Position - flight.velocity * flight.time - new Vector3(0, -9.8f * Sum(flight.time), 0);
        Assert.True(_client.StepUntil(() => flight.time >= 1f, 200));
        Assert.True(Root(5).Position.Y > from.Y + 4);
        Assert.True(_client.StepUntil(() => pad._targets!.Count == 0, 200));
        Assert.True(entity.localControlComponent.Moveable);
        Assert.True(entity.rigibodyComponent.IsGravity);
        // It lands beside the partner by its own entry offset, within a step's travel (the summed
        // steps may reach the flight time one step late). The gravity term is raised before it is
        // applied, so the flight ends lower than the closed-form parabola through the landing point.
        var landed = Root(5).Position;
        Assert.InRange(landed.X - (from.X + 12), -0.01f, 6 * 0.02f + 0.01f);
        Assert.InRange(landed.Z - (from.Z - 6), -3 * 0.02f - 0.01f, 0.01f);
        Assert.InRange(landed.Y - from.Y, -0.5f, -0.1f);

        // A pad with no flight time cannot launch: it says so once and ignores the actor.
        var flat = Volume<TransferAB>("Flat", new Vector3(800, 50, 0));
        flat.partner = partner;
        flat.time = 0;
        _client.ExpectError("flight time 0 is not above 0");
        _client.Step();
        Park(5, new Vector3(800, 50, 0));
        _client.Step(3);
        Assert.Empty(flat._targets!);
        Assert.True(entity.localControlComponent.Moveable);
    }

    // Sum of g-free step factors: the gravity displacement of a flight of t seconds is g times this.
    private static float Sum(float t)
    {
        int n = (int)MathF.Round(t / 0.02f);
        return 0.02f * 0.02f * n * (n + 1) / 2;
    }

    [Fact]
    public void A_teleporter_queues_the_teleport_to_its_partner_once_and_not_again_until_both_volumes_are_left()
    {
        Templates(0.02f, TransferDest.TeleportActionId);
        var a = Volume<TransferDest>("TeleA", new Vector3(500, 50, 0));
        var b = Volume<TransferDest>("TeleB", new Vector3(520, 50, 10));
        a.partner = b;
        b.partner = a;
        a.rotation = new Vector3(0, 90, 0);
        _client.Step();

        // The remote actor is not teleported; the hosted bot is.
        Park(7, a.Transform.Position);
        _client.Step(3);
        Assert.Equal(0, Entity(7).actionContexComponent!.unique);
        Park(6, a.Transform.Position);
        Assert.True(_client.StepUntil(() => RunningAction(6, TransferDest.TeleportActionId) != null, 20));
        var action = RunningAction(6, TransferDest.TeleportActionId)!;
        Assert.Equal(b.Transform.Position, action.actionPosition);
        Assert.Equal(new Vector3(0, 90, 0), action.actionDirection);
        Assert.Equal([6UL, 6UL], a.gameEntityCatch!);
        Assert.Empty(b.gameEntityCatch!);

        // The move itself is the action's; here the actor arrives on the partner as it would.
        Assert.True(_client.StepUntil(() => RunningAction(6, TransferDest.TeleportActionId) == null, 20));
        Park(6, b.Transform.Position);
        _client.Step(3);
        Assert.Equal([6UL], a.gameEntityCatch!);         // leaving the departure pad took one
        Park(6, a.Transform.Position);                   // straight back onto the departure pad: still listed
        _client.Step(3);
        Assert.Null(RunningAction(6, TransferDest.TeleportActionId));
        Assert.Empty(a.gameEntityCatch!);                // leaving the partner took the other
        Park(6, Away(6));
        _client.Step(3);
        Park(6, a.Transform.Position);                   // free again
        Assert.True(_client.StepUntil(() => RunningAction(6, TransferDest.TeleportActionId) != null, 20));
        Assert.Equal([6UL, 6UL], a.gameEntityCatch!);
    }

    [Fact]
    public void A_carrier_moves_every_actor_on_it_by_its_own_displacement_while_the_match_runs()
    {
        var carrier = Volume<OnTriggerTransport>("Lift", new Vector3(300, 50, 0));
        _client.Step();
        Park(7, carrier.Transform.Position);             // a remote actor rides too
        _client.Step(3);
        var scene = Session.world!.GetSingleEntity().sceneInfo!;
        scene.running = true;
        var before = Root(7).Position;
        carrier.Transform.Position += new Vector3(0.5f, 0.25f, 0);
        carrier.UpdatePos();
        Assert.Equal(before + new Vector3(0.5f, 0.25f, 0), Root(7).Position);

        // Paused, nothing moves; the next running step carries the whole way since the last one.
        scene.running = false;
        carrier.Transform.Position += new Vector3(0.5f, 0, 0);
        carrier.UpdatePos();
        carrier.Transform.Position += new Vector3(0.5f, 0, 0);
        carrier.UpdatePos();
        Assert.Equal(before + new Vector3(0.5f, 0.25f, 0), Root(7).Position);
        scene.running = true;
        carrier.UpdatePos();
        Assert.Equal(before.X + 1.5f, Root(7).Position.X, 4);

        // Gone from the volume, it stays behind.
        Park(7, Away(7));
        _client.Step(3);
        carrier.Transform.Position += new Vector3(0.5f, 0, 0);
        carrier.UpdatePos();
        Assert.Equal(Away(7), Root(7).Position);
    }

    [Theory]
    [InlineData(TriggerType.All, true, true, true)]
    [InlineData(TriggerType.All, false, true, true)]
    [InlineData(TriggerType.Self, true, false, true)]
    [InlineData(TriggerType.Enemy, true, true, false)]
    [InlineData(TriggerType.Friend, true, false, true)]
    public void A_trigger_volume_starts_its_action_on_entry_and_ends_it_on_exit_for_the_actors_it_admits(TriggerType type, bool remove, bool local, bool bot)
    {
        const int id = 9101;
        Templates(0, id);
        // The hosted bot is of the other camp: an enemy of the local player.
        Assert.True(Entity(6).campComponent!.IsEnemy);
        Assert.False(Entity(5).campComponent!.IsEnemy);
        var volume = Volume<OnTriggerAction>("Zone", new Vector3(500, 50, 0));
        volume.triggerType = type;
        volume.actionID = id;
        volume.IsRemove = remove;
        _client.Step();

        foreach (int actor in new[] { 5, 6, 7 }) Park(actor, volume.Transform.Position + new Vector3(actor - 6, 0, 0) * 0.3f);
        _client.Step(3);
        Assert.Equal((local, bot, false), (RunningAction(5, id) != null, RunningAction(6, id) != null, RunningAction(7, id) != null));

        for (int actor = 5; actor <= 7; actor++) Park(actor, Away(actor));
        _client.Step(3);
        Assert.Equal((local && !remove, bot && !remove), (RunningAction(5, id) != null, RunningAction(6, id) != null));
    }

    [Fact]
    public void A_pick_up_asks_the_battle_server_once_per_entry_of_a_living_actor_this_client_simulates()
    {
        using var server = new LocalBattleServer(_client);
        server.Connect();
        var item = Session.world!.CreateEntity(40);
        item.AddComponent(GameComponentIndex.ActorState);
        var volume = Volume<CollectableItem>("Chest", new Vector3(500, 50, 0));
        volume.ActionId = 5501;
        volume.SceneObject.AddComponent<GameEntityMap>().entity = item;
        _client.Step();

        Park(7, volume.Transform.Position);              // remote: nothing
        _client.Step(3);
        Park(7, Away(7));
        Entity(5).stateComponent!.AddState(ActorState.Dead);
        Park(5, volume.Transform.Position);              // dead: nothing
        _client.Step(3);
        Park(5, new Vector3(500, 50, 30));
        _client.Step(2);
        Entity(5).stateComponent!.RemoveState(ActorState.Dead);
        Park(5, volume.Transform.Position);              // once on entry, not while it stays
        _client.Step(5);
        Park(6, volume.Transform.Position);              // the hosted bot too
        _client.Step(3);

        List<C2BattleActionReq> Sent() => server.Host.Battle.Received.Where(f => f.MsgId == 273).Select(f => Codec.Deserialize<C2BattleActionReq>(f.Body)).ToList();
        LocalBattleServer.StepUntil(_client, () => Sent().Count >= 2, "two pick-up requests");
        _client.Step(5);
        var sent = Sent();
        Assert.Equal([(5, LocalId), (6, 801L)], sent.Select(r => (r.actorIndex, r.actorId)));
        Assert.All(sent, r =>
        {
            Assert.Equal((5501, -1, -1), (r.actionTblId, r.actionId, r.stage));
            var target = Assert.Single(r.actionData!.target);
            Assert.Equal((40, 0), (target.index, target.part));
        });

        // An item without a state component never sends.
        item.RemoveComponent(GameComponentIndex.ActorState);
        Park(5, new Vector3(500, 50, 30));
        _client.Step(2);
        Park(5, volume.Transform.Position);
        _client.Step(5);
        Assert.Equal(2, Sent().Count);
    }

    [Fact]
    public void A_medkit_the_server_places_is_a_pick_up_of_its_own_named_in_the_request_and_gone_when_the_server_says_so()
    {
        using var server = new LocalBattleServer(_client);
        server.Connect();
        var medkit = new ActorInfo
        {
            index = 9000,
            id = 4_000_009_000,
            actorBaseData = new ActorBaseData { actorTblId = 4, actorType = (int)EActorType.EActorType_SceneItem },
            posData = new ActorPositionData { pos = new vector3 { x = 50000, y = 5000, z = 0 }, dir = new quaternion { w = 1000 } },
            actorStatus = new ActorStatusData { status = 2 },
        };
        var notify = new Battle2CActorInfoNotify();
        notify.actorInfoList.Add(medkit);
        Session.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!.MsgHandle(EServiceType.BattleService, notify);
        _client.Step();

        // The item's logic model is the pick-up, linked to the item; its look wears no head-up view.
        var item = Entity(9000);
        var logic = Root(9000);
        Assert.Same(item, logic.SceneObject.GetComponent<GameEntityMap>()!.entity);
        Assert.NotNull(logic.SceneObject.GetComponent<CollectableItem>());
        Assert.True(logic.SceneObject.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(item.stateComponent);
        var look = item.renderTransformComponent!.root!;
        Assert.Null(look.SceneObject.GetComponent<ActorView>());
        Assert.NotNull(look.Find("ShadowPlane"));

        Park(5, logic.Position);
        List<C2BattleActionReq> Sent() => server.Host.Battle.Received.Where(f => f.MsgId == 273).Select(f => Codec.Deserialize<C2BattleActionReq>(f.Body)).ToList();
        LocalBattleServer.StepUntil(_client, () => Sent().Count >= 1, "the pick-up request");
        var request = Assert.Single(Sent());
        Assert.Equal((5, LocalId, -1, -1), (request.actorIndex, request.actorId, request.actionId, request.stage));
        Assert.Equal(9000, Assert.Single(request.actionData!.target).index);

        // The server's answer takes the item out of the world.
        var gone = new Battle2CActorInfoNotify();
        gone.actorInfoList.Add(new ActorInfo { index = 9000, id = 4_000_009_000, parseType = 16, actorStatus = new ActorStatusData { status = 6 } });
        Session.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!.MsgHandle(EServiceType.BattleService, gone);
        _client.Step();
        Assert.True(item.BeDestory);
    }

    [Fact]
    public void A_land_clip_puts_the_local_player_back_on_his_carrier_s_origin_whenever_he_leaves_its_height()
    {
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = Away(5) + new Vector3(0, 5, 0);
        var root = Root(5);
        root.SetParent(carrier.Transform, false);
        var timeline = TimelineAsset.Parse("""{ "tracks": [ { "name": "Land", "kind": "Playable", "clips": [ { "name": "Hold", "duration": 2, "playable": "SetToLandAsset" } ] } ] }""", null, out var error);
        Assert.True(timeline != null, error);
        var director = new SceneObject("Director").AddComponent<TimelinePlayer>();
        director.Asset = timeline;

        // Not playing: nothing holds him.
        root.LocalPosition = new Vector3(0.3f, -0.5f, 0.2f);
        director.Evaluate();
        Assert.Equal(-0.5f, root.LocalPosition.Y);
        // Below, then above the carrier's height: back on its origin, along the ground too.
        director.Play();
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        root.LocalPosition = new Vector3(1, 0.5f, 1);
        director.Evaluate();
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        // Exactly at its height he keeps his place.
        root.LocalPosition = new Vector3(1, 0, 1);
        director.Evaluate();
        Assert.Equal(new Vector3(1, 0, 1), root.LocalPosition);

        // Without a local player the clip does nothing; after the playback neither.
        var local = Session.localPlayer;
        Session.localPlayer = null;
        root.LocalPosition = new Vector3(0, -1, 0);
        director.Evaluate();
        Assert.Equal(-1f, root.LocalPosition.Y);
        Session.localPlayer = local;
        director.Stop();
        director.Evaluate();
        Assert.Equal(-1f, root.LocalPosition.Y);
        root.SetParent(null);
    }

    [Fact]
    public void Scripts_reach_the_scene_and_presentation_behaviours_by_name_and_drive_them()
    {
        var lua = Manager.Get<LuaManager>()!;
        var chunk = (Engine.Scripting.ScriptFunction)lua.CallLuaFunction("load", """
            local item, spin = ...
            local names = { "ActorView", "AnimatorEventListener", "AreaRandomCtrl", "AudioInfo", "BulletEffect", "CollectableItem",
                "EffectCtrl", "EntityBornInfo", "FaceCamera", "FloatTextView", "LifeTime", "LobbyPlayerControl",
                "OcclusionMeshRenders", "OnCollision", "OnTriggerEffect", "RepeatRotation", "SkinCtrl", "animationAudio" }
            local missing = ""
            for _, n in ipairs(names) do if type(CS[n]) ~= "userdata" then missing = missing .. n .. " " end end
            item.ActionId = 6101
            spin.rotSpeed_y = 3
            return missing
            """)![0]!;
        var item = new SceneObject("Spot").AddComponent<CollectableItem>();
        var spin = item.SceneObject.AddComponent<RepeatRotation>();
        var answer = chunk.Call(item, spin)!;
        chunk.Release();
        Assert.Equal(string.Empty, answer[0]);
        Assert.Equal(6101, item.ActionId);
        Assert.Equal(3f, spin.rotSpeed_y);
    }

    [Fact]
    public void A_smoke_area_scatters_its_parts_opens_and_closes_them_one_by_one_and_returns_to_the_pool()
    {
        const string path = "Test/Scene/Smoke";
        var obj = new SceneObject("Smoke");
        var smoke = obj.AddComponent<AreaRandomCtrl>();
        var parts = new Animation?[3];
        var places = new Transform?[3];
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(obj.Transform, false);
            var animation = part.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            animation.AddClip(new AnimationClip(AreaRandomCtrl.OpenClip, 5f, AnimationWrapMode.Once, []));
            animation.AddClip(new AnimationClip(AreaRandomCtrl.CloseClip, 5f, AnimationWrapMode.Once, []));
            parts[i] = animation;
            places[i] = part.Transform;
        }
        parts[1] = null;                                 // an absent part still takes its turn
        smoke.animations = parts;
        smoke.transforms = places;
        smoke.vector3s = [new Vector3(1, 0, 0), new Vector3(0, 0, 2), new Vector3(-1, 0.5f, 0)];
        smoke.waitTime = 0.1f;
        smoke.disappearTime = 1f;
        smoke.lifetime = 2f;
        smoke.realtivePath = path;
        AssetsPool.Instance.EnqueuePool(path, obj, typeof(SceneObject), null, null, null);
        Assert.Same(obj, AssetsPool.Instance.GetObject(path, null));
        obj.Transform.Position = new Vector3(10, 0, 10);

        smoke.Play();
        // Each part moved by its displacement plus a jitter of at most 0.1 on x and z (read back
        // through world positions, so a draw at the very edge may round a hair beyond it).
        const float jitter = 0.1f + 1e-4f;
        var moved = places.Select(p => p!.Position - new Vector3(10, 0, 10)).ToArray();
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(moved[i].X - smoke.vector3s[i].X, -jitter, jitter);
            Assert.Equal(smoke.vector3s[i].Y, moved[i].Y, 4);
            Assert.InRange(moved[i].Z - smoke.vector3s[i].Z, -jitter, jitter);
        }
        Assert.True(parts[0]!.IsStatePlaying(AreaRandomCtrl.OpenClip));
        Assert.False(parts[2]!.IsStatePlaying(AreaRandomCtrl.OpenClip));
        _client.Host.StepSeconds(0.25f);                 // the absent part's turn, then the third
        Assert.True(parts[2]!.IsStatePlaying(AreaRandomCtrl.OpenClip));
        _client.Host.StepSeconds(0.1f);                  // its wait over, the routine ends and resets the counter
        Assert.Equal(0, smoke.index);

        _client.Host.StepSeconds(0.7f);                  // past the closing time
        Assert.True(parts[0]!.IsStatePlaying(AreaRandomCtrl.CloseClip));
        Assert.False(parts[0]!.IsStatePlaying(AreaRandomCtrl.OpenClip));
        _client.Host.StepSeconds(1.1f);                  // past the lifetime: stopped and pooled
        Assert.False(parts[0]!.IsPlaying || parts[2]!.IsPlaying);
        Assert.Same(obj, Assert.Single(AssetsPool.Instance.pools[path].assets));

        // Played again from the pool, the parts move once more from where they stand.
        Assert.Same(obj, AssetsPool.Instance.GetObject(path, null));
        var before = places[0]!.Position;
        smoke.Play();
        Assert.InRange((places[0]!.Position - before).X, 0.9f, 1.1f);
    }

    [Fact]
    public void The_contact_counter_counts_contacts_from_below_with_its_layer_only()
    {
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(300, 40, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
        // A wall of the same layer touching the crate's side: a level contact, never counted.
        var wall = new SceneObject("Wall") { Layer = GameLayers.Ground };
        wall.Transform.Position = new Vector3(300.72f, 41.6f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 2);
        var box = new SceneObject("Crate") { Layer = GameLayers.PlayerCollision };
        box.Transform.Position = new Vector3(300, 41.2f, 0);
        box.AddComponent<SphereCollider>().Radius = 0.5f;
        box.AddComponent<RigidBody>();
        var counter = box.AddComponent<OnCollision>();
        counter.layer = GameLayers.Ground;
        bool rested = _client.StepUntil(() => counter.ground == 1, 120);
        Assert.True(rested, $"resting on the ground: at {box.Transform.Position}, {counter.ground}");
        _client.Step(10);
        Assert.Equal(1, counter.ground);
        Assert.Equal("Ground", Assert.Single(counter.colliders).SceneObject.Name);
        // Lifted off: the contact ends and is uncounted.
        box.GetComponent<RigidBody>()!.IsKinematic = true;
        box.Transform.Position = new Vector3(300, 45, 0);
        Assert.True(_client.StepUntil(() => counter.ground == 0, 20), "lifted");
        Assert.Empty(counter.colliders);
    }

    private static readonly GamePBSerializer Codec = new();
}

/// <summary>The built arena, loaded on the battle road of a launcher-booted client: its places get their behaviours and work.</summary>
[Collection("Engine")]
public sealed class BattleSceneObjectRoadTests : IDisposable
{
    private const long LocalId = 700;
    private readonly ClientTestHost _client = new();

    public BattleSceneObjectRoadTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_arena_s_places_get_their_behaviours_and_its_jump_pad_flies_the_local_player_onto_the_platform()
    {
        var fight = Manager.Get<FightGame>()!;
        fight.localPlayerId = LocalId;
        fight.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = 1 });
        // The scripts' battle stage loads the scene through the battle entry, as a match does.
        Manager.Get<StageManager>()!.SwitchToStage(Korvane.GlobalConst.BattleStage, ["Arena01", 77]);
        Assert.True(_client.StepUntil(() => SceneManager.GetSceneByName("Arena01") is { IsLoaded: true } && SceneObject.Find("Interactive/JumpPad_A")?.GetComponent<TransferAB>() != null, 600), "the battle scene");

        var padA = SceneObject.Find("Interactive/JumpPad_A")!.GetComponent<TransferAB>()!;
        var padB = SceneObject.Find("Interactive/JumpPad_B")!.GetComponent<TransferAB>()!;
        Assert.Same(padB, padA.partner);
        Assert.Null(padB.partner);
        var teleA = SceneObject.Find("Interactive/Teleporter_A")!.GetComponent<TransferDest>()!;
        Assert.Same(teleA, teleA.partner!.partner);
        Assert.Equal(BattleSceneObjects.ZoneActionId, SceneObject.Find("Interactive/TriggerZone")!.GetComponent<OnTriggerAction>()!.actionID);
        Assert.NotNull(SceneObject.Find("Interactive/Carrier")!.GetComponent<OnTriggerTransport>());
        // The pick-up spot only marks where the server's item stands.
        Assert.False(SceneObject.Find("Interactive/PickUp")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Null(SceneObject.Find("Interactive/PickUp")!.GetComponent<CollectableItem>());
        Assert.Equal(BattleSceneObjects.CameraOffset, SceneObject.Find("Main Camera")!.GetComponent<CameraHelper>()!.cameraOffset);

        // The local player stands on pad A, flies, and lands on the platform beside pad B.
        var a = padA.Transform.Position;
        var player = LocalPlayerAt(fight, a);
        Assert.True(_client.StepUntil(() => padA._targets!.Count == 1, 60), "the launch");
        Assert.False(player.localControlComponent!.Moveable);
        // Where it stood on the pad: the flight carries that offset from the pad's centre along.
        var flight = padA._targets![0];
        var entered = player.transformComponent!.root!.Position - flight.velocity * flight.time;
        Assert.True(_client.StepUntil(() => padA._targets!.Count == 0, 300), "the landing");
        Assert.True(player.localControlComponent.Moveable);
        _client.Step(30);
        var landed = player.transformComponent!.root!.Position;
        // The body still collides while it flies, so the platform's surface has the last word on where it stands.
        var b = padB.Transform.Position + padA.offset + (entered - a);
        Assert.True(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(b.X, b.Z)) < 1f, $"landed at {landed}, aimed at {b}");
        Assert.InRange(landed.Y, ArenaTop - 0.1f, ArenaTop + 0.3f);
    }

    /// <summary>
    /// The teleporter pair with the shipped action template: the local player who steps into one
    /// pad is put on the other, facing the pad's rotation, and is not sent back while he stands there.
    /// </summary>
    [Fact]
    public void The_arena_s_teleporter_puts_the_local_player_on_its_partner_with_the_shipped_template()
    {
        var fight = LoadArena();
        var teleA = SceneObject.Find("Interactive/Teleporter_A")!.GetComponent<TransferDest>()!;
        var teleB = teleA.partner!;
        var player = LocalPlayerAt(fight, teleA.Transform.Position - new Vector3(0, 1, 0));
        var root = player.transformComponent!.root!;
        var far = teleB.Transform.Position;
        Assert.True(_client.StepUntil(() => Vector2.Distance(new Vector2(root.Position.X, root.Position.Z), new Vector2(far.X, far.Z)) < 0.5f, 120),
            $"the player at {root.Position} did not reach the partner pad at {far}");
        Assert.Equal(teleA.rotation, player.forwardComponent!.EulerAngle);
        Assert.Equal([5UL, 5UL], teleA.gameEntityCatch!);
        // Standing on the partner he stays there: it does not send him back.
        _client.Step(50);
        Assert.True(Vector2.Distance(new Vector2(root.Position.X, root.Position.Z), new Vector2(far.X, far.Z)) < 0.5f, $"moved on to {root.Position}");
        Assert.DoesNotContain(player.actionContexComponent!.actionEntities!, e => e.actionID == TransferDest.TeleportActionId && !e.BeDestory);
        Assert.Empty(_client.UnexpectedErrors);
    }

    private FightGame LoadArena()
    {
        var fight = Manager.Get<FightGame>()!;
        fight.localPlayerId = LocalId;
        fight.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = 1 });
        Manager.Get<StageManager>()!.SwitchToStage(Korvane.GlobalConst.BattleStage, ["Arena01", 77]);
        Assert.True(_client.StepUntil(() => SceneManager.GetSceneByName("Arena01") is { IsLoaded: true } && SceneObject.Find("Interactive/Teleporter_A")?.GetComponent<TransferDest>() != null, 600), "the battle scene");
        return fight;
    }

    /// <summary>The local player, made by the actor notification as a match makes him, standing at <paramref name="at"/>.</summary>
    private static GameEntity LocalPlayerAt(FightGame fight, Vector3 at)
    {
        var info = new ActorInfo
        {
            index = 5,
            id = LocalId,
            controlId = LocalId,
            actorBaseData = new ActorBaseData { camp = 1, actorTblId = 1, actorName = "Me", actorItemId = 4001, actorType = 1 },
            posData = new ActorPositionData { pos = new vector3 { x = (int)(at.X * 100), y = (int)(at.Y * 100), z = (int)(at.Z * 100) }, dir = new quaternion { w = 1000 } },
            equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
            actorStatus = new ActorStatusData { status = 2 },
        };
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000, now = 1000, maxValue = 1000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        var notify = new Battle2CActorInfoNotify();
        notify.actorInfoList.Add(info);
        fight.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!.MsgHandle(EServiceType.BattleService, notify);
        return fight.world!.FindEntity(5)!;
    }

    // The platform's top, where the landing pad stands.
    private const float ArenaTop = 2f;
}
