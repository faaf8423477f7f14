using System.Numerics;
using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using static Client.Tests.Battle.ActorMessages;

namespace Client.Tests.Battle.Presentation;

/// <summary>
/// The actors of a match on a booted client over the built content: render models with their nodes
/// and views, bars, names, floaters, death notes, the movement blend, effects and skins.
/// </summary>
[Collection("Engine")]
public sealed class ActorPresentationTests : ArenaMatchTests
{
    private const long LocalId = 700;

    // The room's camp for the local player is the camp its actor carries in these tests.
    public ActorPresentationTests()
        : base(LocalId, 2)
    {
    }

    private static ActorInfo Actor(int index, long id, long controlId, int camp, int hp = 1000000)
    {
        var info = ActorMessages.Armed(index, id, controlId, camp);
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000000, now = hp, maxValue = 1000000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        return info;
    }

    private static void Raise(int id, Action<EventParam> fill)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        fill(p);
        bus.TriggerEvent(0, id, p);
    }

    [Fact]
    public void The_local_players_landing_shows_its_dust_at_the_pelvis_and_the_dust_goes_back_to_its_pool()
    {
        Send(Actor(5, LocalId, LocalId, 2), Actor(6, 801, 0, 2));
        _client.Step(2);
        var pool = AssetsPool.Instance;
        var local = Entity(5).renderTransformComponent!;
        int ready = pool.ReadyCount(ActorView.JumpEffectPath);
        Assert.True(ready > 0, "the landing dust waits in the battle pool");

        // Another actor's landing shows nothing; the local player's takes a dust copy and plays it.
        Entity(6).renderTransformComponent!._actorView!.OnAnimatorEvent(1);
        Assert.Equal(ready, pool.ReadyCount(ActorView.JumpEffectPath));
        var copy = Assert.IsType<SceneObject>(pool.pools[ActorView.JumpEffectPath].assets.Peek());
        local._actorView!.OnAnimatorEvent(1);
        Assert.Equal(ready - 1, pool.ReadyCount(ActorView.JumpEffectPath));
        var dust = copy.GetComponent<EffectCtrl>()!;
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(local.root!.Position, copy.Transform.Position);
        Assert.True(dust.systems!.Length > 0 && dust.systems.All(p => p!.IsPlaying));

        // Once its particles have lived it is back in the pool.
        Assert.True(_client.StepUntil(() => pool.ReadyCount(ActorView.JumpEffectPath) == ready, 200), "the dust back in its pool");
    }

    /// <summary>
    /// The server's disappearance status blinks the actor for a while: its model's and weapon's
    /// materials fade to the cell's value and back, and end opaque. Each actor's model has its own copies from the
    /// start, with the fade factor on them, so the fade allocates nothing (a copy or a property
    /// made there would be made in a fight frame) and another actor of the same model stays as it is.
    /// </summary>
    [Fact]
    public void A_disappearance_blinks_the_actors_own_materials_and_copies_none()
    {
        Send(Actor(5, LocalId, LocalId, 2), Actor(6, 801, 0, 2), Actor(7, 802, 0, 3));
        _client.Step(2);
        List<Material> Materials(int index)
        {
            var found = new List<Material>();
            foreach (var r in Entity(index).renderTransformComponent!.root!.SceneObject.GetComponentsInChildren<Renderer>(true))
            {
                for (int m = 0; m < r.MaterialCount; m++)
                {
                    if (r.GetSharedMaterial(m) is { } material) found.Add(material);
                }
            }
            return found;
        }
        var faded = Materials(6);
        var other = Materials(7);
        Assert.True(faded.Count >= 2, "the model and its weapon");
        Assert.Empty(faded.Intersect(other));
        // Each copy has the fade factor already: the fade's first change adds no property to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < faded.Count; i++) faded[i].SetFloat(DisappearCell.AlphaScale, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var disappear = Actor(6, 801, 0, 2);
        disappear.parseType = (int)EActorInfoParseType.EActorInfoParseType_Status;
        disappear.actorStatus = new ActorStatusData { status = (int)EActorStatus.EActorStatus_Disappear };
        Send(disappear);
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            _client.Step();
            seen.Add(faded[0].GetFloat(DisappearCell.AlphaScale));
            Assert.Equal(faded, Materials(6));
        }
        Assert.Contains(0.15f, seen);
        Assert.Contains(1f, seen);
        Assert.All(other, m => Assert.NotEqual(0.15f, m.GetFloat(DisappearCell.AlphaScale)));

        // The blink lasts 0.6 s and leaves the actor opaque.
        _client.Step(40);
        Assert.All(faded, m => Assert.Equal(1f, m.GetFloat(DisappearCell.AlphaScale)));
        Assert.Equal(faded, Materials(6));
    }

    [Fact]
    public void Actors_get_their_models_nodes_views_names_in_camp_colours_and_two_bar_slots_each()
    {
        Send(Actor(5, LocalId, LocalId, 2), Actor(6, 801, 0, 2), Actor(7, 802, 0, 3, hp: 250000));
        var views = new List<ActorView>();
        foreach (int index in new[] { 5, 6, 7 })
        {
            var render = Entity(index).renderTransformComponent!;
            Assert.NotNull(render.root);
            Assert.Equal("Prefab/Actors/Role01_Render", render.Path);
            Assert.Equal("MiddleNode", render.MiddleNode!.SceneObject.Name);
            Assert.Equal("ModelNode", render.ModelNode!.SceneObject.Name);
            Assert.Equal("Pelvis", render.PelvisNode!.SceneObject.Name);
            Assert.Equal("KillCamera", render.KillCamera!.SceneObject.Name);
            Assert.Equal("ChangeRendererNode", render.ChangeRendererNode!.SceneObject.Name);
            Assert.Same(render.ModelNode.SceneObject.GetComponent<Animator>(), Entity(index).animatorComponent!.animator);
            Assert.Same(render.ModelNode.SceneObject.GetComponent<SkinnedMeshRenderer>(), Entity(index).skinMeshComponent!.skinnedMeshRenderer);
            var view = render._actorView!;
            Assert.True(view.isActive);
            Assert.Same(Entity(index), view._owner);
            Assert.Equal("A" + index, view._name!.text);
            views.Add(view);
        }
        // Own camp (the local player and its team-mate): own bar and colour; the other camp: the enemy's.
        Assert.Equal([true, true, false], views.Select(v => v.selfCamp));
        Assert.Equal(views[0].myColor, views[1]._name!.color);
        Assert.Equal(views[2].otherColor, views[2]._name!.color);
        // Every view holds its own two slots of the shared table.
        var slots = views.SelectMany(v => new[] { v._bloodUpdate!._selfIndex, v._enemyBloodUpdate!._selfIndex }).ToList();
        Assert.Equal(6, slots.Distinct().Count());
        Assert.All(slots, s => Assert.InRange(s, 0, 39));
        Assert.Equal(0.25f, BloodValueManager.GetValue(views[2]._enemyBloodUpdate!._selfIndex), 3);
        // A health update moves the fill and raises the health event.
        int raised = 0;
        LocalEventManager.OnEventHandler count = (_, p) => raised += p?.eParam == Entity(6) ? 1 : 0;
        LocalEventManager.sharedInstance.AddEventListener(0, 19, count);
        // A maximum of 0 shows an empty bar rather than an infinite fill.
        var broken = Actor(7, 802, 0, 3);
        broken.parseType = 2;
        broken.propertyData[0].maxValue = 0;
        Send(broken);
        Assert.Equal(0f, views[2].shownHP);
        var hurt = Actor(6, 801, 0, 2, hp: 600000);
        hurt.parseType = 2;
        Send(hurt);
        LocalEventManager.sharedInstance.RemoveEventListener(0, 19, count);
        Assert.Equal(1, raised);
        Assert.Equal(0.6f, BloodValueManager.GetValue(views[1]._bloodUpdate!._selfIndex), 3);
        // The bar table is uploaded by the world's frame step.
        _client.Step();
        Assert.Equal(0.6f, ShaderGlobals.GetFloatArray("_BloodValue")![views[1]._bloodUpdate!._selfIndex], 3);
        // After its first frame the local player sees no name, bar or counter above himself; the others keep theirs.
        Assert.False(views[0]._name!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(views[0]._name!.SceneObject.GetComponent<ScreenLabel>(), ScreenLabel.AllEnabled);
        Assert.True(views[1]._name!.SceneObject.ActiveInHierarchy);
        Assert.Contains(views[1]._name!.SceneObject.GetComponent<ScreenLabel>(), ScreenLabel.AllEnabled);

        // Hiding the local player hides its model renderer only; another actor's bars go too.
        var local = Entity(5).renderTransformComponent!;
        local.SetActive(false);
        Assert.False(local.ModelNode!.SceneObject.GetComponent<Renderer>()!.Enabled);
        Assert.True(views[0]._billboardCanvas!.SceneObject.ActiveSelf);
        Entity(7).renderTransformComponent!.SetActive(false);
        Assert.False(views[2]._billboardCanvas!.SceneObject.ActiveSelf);
        // The counters' labels and the turning of the moved-away groups stop while hidden, and come back with the actor.
        Assert.False(views[2]._score!.Enabled || views[2]._EnergyNum!.Enabled);
        Assert.False(views[2]._hpInfoRotation!.Enabled || views[2]._playerInfoRootRotation!.Enabled);
        Entity(7).renderTransformComponent!.SetActive(true);
        Assert.True(views[2]._billboardCanvas!.SceneObject.ActiveSelf);
        Assert.True(views[2]._score!.Enabled && views[2]._EnergyNum!.Enabled);
        Assert.True(views[2]._hpInfoRotation!.Enabled && views[2]._playerInfoRootRotation!.Enabled);
        Assert.False(views[0]._hpInfoRotation!.Enabled); // the local player's groups stay hidden above himself

        // Releasing a role actor's component destroys its model, unbinds its view and frees its slots.
        var enemy = Entity(7).renderTransformComponent!;
        var model = enemy.root!.SceneObject;
        int freed = Math.Min(views[2]._enemyBloodUpdate!._selfIndex, views[2]._bloodUpdate!._selfIndex);
        enemy.InternalDestroy();
        Assert.False(views[2].isActive);
        Assert.Null(enemy.root);
        Assert.True(model.IsDestroyPending || model.IsDestroyed);
        Assert.Equal(freed, BloodValueManager.GetValidIndex());
    }

    [Fact]
    public void Hits_of_the_local_player_show_a_floater_and_a_death_note_replaces_the_head_up_parts_until_recovery()
    {
        AssetsPool.Instance.Reserve("Prefab/UI/FloatText", 3, typeof(SceneObject), null, null);
        AssetsPool.Instance.Reserve("Prefab/UI/DeathNote", 1, typeof(SceneObject), null, null);
        Send(Actor(5, LocalId, LocalId, 2), Actor(7, 802, 0, 3), Actor(8, 803, 0, 3));
        var view = Entity(7).renderTransformComponent!._actorView!;

        // Neither side the local player, or no damage: nothing.
        Raise(13, p => { p.iParam = 8; p.iParam2 = 7; p.iParam4 = 25; });
        Raise(13, p => { p.iParam = 5; p.iParam2 = 7; p.iParam4 = 0; });
        Assert.Empty(view._billboardCanvas!.SceneObject.GetComponentsInChildren<FloatTextView>());

        Raise(13, p => { p.iParam = 5; p.iParam2 = 7; p.iParam4 = 25; p.iParam5 = 1; });
        var floater = Assert.Single(view._billboardCanvas!.SceneObject.GetComponentsInChildren<FloatTextView>());
        Assert.Equal("-25", floater.textView![0]!.text);
        Assert.True(floater.textView[0]!.SceneObject.ActiveSelf);
        Assert.False(floater.textView[1]!.SceneObject.ActiveSelf);
        float y0 = floater.Transform.LocalPosition.Y;
        _client.Step(3);
        Assert.Equal(y0 + 0.15f, floater.Transform.LocalPosition.Y, 3);
        // Its half second over, the floater goes back to the pool.
        _client.Step(30);
        Assert.False(floater._enable);
        Assert.Equal(3, AssetsPool.Instance.pools["Prefab/UI/FloatText"].assets.Count);

        Raise(8, p => p.eParam = Entity(7));
        var note = view.deathNode!;
        Assert.Same(view._billboardCanvas, note.Transform.Parent);
        // An enemy of the local player gets the enemy background.
        Assert.True(note.Transform.Find("root/Death_Bg_Enemy")!.SceneObject.ActiveSelf);
        Assert.False(note.Transform.Find("root/Death_Bg_Friend")!.SceneObject.ActiveSelf);
        Assert.False(view._playerInfoBar!.SceneObject.ActiveSelf);
        // The mark shows for a moment where the actor fell, then goes; the head-up parts stay hidden.
        var mark = note.Transform.Find("root/Death_Bg_Enemy/Mark")!.SceneObject;
        _client.Step(60);
        Assert.True(mark.ActiveInHierarchy);
        _client.Step(200);
        Assert.False(mark.ActiveInHierarchy);
        Assert.False(view._playerInfoBar!.SceneObject.ActiveSelf);
        Raise(21, p => p.eParam = Entity(7));
        Assert.Null(view.deathNode);
        Assert.True(view._playerInfoBar!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_actors_first_death_note_and_its_recovery_allocate_nothing_even_when_the_pool_held_fewer_notes_than_actors()
    {
        // One note in the pool for four views: each view takes its own when it is bound.
        AssetsPool.Instance.Reserve("Prefab/UI/DeathNote", 1, typeof(SceneObject), null, null);
        Send(Actor(5, LocalId, LocalId, 2), Actor(6, 801, 0, 2), Actor(7, 802, 0, 3), Actor(8, 803, 0, 3), Actor(9, 804, 0, 3));
        // A first death and recovery of one actor runs the handlers once.
        Raise(8, p => p.eParam = Entity(6));
        Raise(21, p => p.eParam = Entity(6));
        var bus = LocalEventManager.sharedInstance;
        var dying = new Queue<GameEntity>([Entity(7), Entity(8), Entity(9)]);
        void Next(int id, Queue<GameEntity> actors)
        {
            var p = bus.GetEventParam();
            p.eParam = actors.Dequeue();
            bus.TriggerEvent(0, id, p);
        }
        Assert.Equal(0, Allocations.Fewest(() => Next(8, dying)));
        var view = Entity(7).renderTransformComponent!._actorView!;
        var note = view.deathNode!;
        Assert.Same(view._billboardCanvas, note.Transform.Parent);
        Assert.True(note.Transform.Find("root/Death_Bg_Enemy")!.SceneObject.ActiveSelf);
        Assert.True(note.Transform.Find("root/Death_Bg_Enemy/Mark")!.SceneObject.ActiveInHierarchy);

        var recovering = new Queue<GameEntity>([Entity(7), Entity(8), Entity(9)]);
        Assert.Equal(0, Allocations.Fewest(() => Next(21, recovering)));
        Assert.Null(view.deathNode);
        Assert.True(Vector3.Distance(AssetsPool.Instance.defaultPos, note.Transform.Position) < 0.01f);
        // The next death shows the same note again.
        Raise(8, p => p.eParam = Entity(7));
        Assert.Same(note, view.deathNode);
    }

    public static TheoryData<float, float, float, float, float, float> Blends => new()
    {
        // facing x, z; move x, z; AxisX, AxisZ
        { 0, 1, 1, 0, 1, 0 },
        { 0, 1, 0.6f, 0.8f, 0.75f, 1 },
        { 0, 1, -0.8f, -0.6f, -1, -0.75f },
        { 0, 1, 0, 1, 0, 1 },
        { 0, 1, 0, -1, 0, -1 },
        { 0, 1, -1, 0, -1, 0 },
        { 1, 0, 1, 0, 0, 1 },
        { 0, 1, 0.70710677f, 0.70710677f, 1, 1 },
        // A facing straight up or down has no horizontal part: the standing blend, not NaN.
        { 0, 0, 1, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Movement_becomes_the_blend_pair_relative_to_the_facing(float fx, float fz, float mx, float mz, float ax, float az)
    {
        var (x, z) = AnimatorSystem.Axes(new Vector2(fx, fz), Vector2.Normalize(new Vector2(mx, mz)));
        Assert.Equal(ax, x, 3);
        Assert.Equal(az, z, 3);
    }

    [Fact]
    public void The_animator_system_sets_the_blend_only_on_the_ground_and_plays_a_landing_once()
    {
        Send(Actor(6, 801, 0, 2));
        var entity = Entity(6);
        var system = new AnimatorSystem();
        var animator = entity.animatorComponent!.animator!;
        var state = entity.stateComponent!;
        entity.rigibodyComponent!.moveDir = new Vector3(1, 0, 0);
        entity.transformComponent!.root!.Rotation = Quaternion.Identity;

        state.RemoveState(ActorState.OnGrounded);
        animator.SetFloat("AxisX", 0.5f);
        system.UpdateMove(entity);
        Assert.Equal(0f, animator.GetFloat("AxisX"));

        // Not bound to the ground: the floats follow the move in the air too.
        entity.animatorComponent.needGround = false;
        system.UpdateMove(entity);
        Assert.Equal(1f, animator.GetFloat("AxisX"));
        Assert.Equal(0f, animator.GetFloat("AxisZ"));

        entity.animatorComponent.needGround = true;
        state.AddState(ActorState.OnGrounded);
        entity.animatorComponent.needland = true;
        entity.rigibodyComponent.moveDir = Vector3.Zero;
        system.UpdateMove(entity);
        Assert.False(entity.animatorComponent.needland);
        Assert.Equal(0f, animator.GetFloat("AxisX"));
    }

    [Fact]
    public void Mounting_a_weapon_gives_the_actor_the_animations_of_its_avatar_for_that_weapon()
    {
        var shotgun = Actor(6, 801, 0, 2);
        shotgun.equipData!.weaponSkinId = 2002;
        Send(shotgun, Actor(7, 802, 0, 3));
        _client.Step(2);
        var animator = (Animator)Entity(6).animator!;
        Assert.Equal("AC_Role01_Shotgun", animator.Controller!.Name);
        Assert.Equal("AC_Role01_Rifle", ((Animator)Entity(7).animator!).Controller!.Name);
        // The weapon's animation speeds come with every controller change.
        var row = Entity(6).weapon!.baseData!;
        Assert.Equal((row.reload_ani_scale, row.fire_ani_scale), (animator.GetFloat("ReloadScale"), animator.GetFloat("FirScale")));
    }

    [Fact]
    public void A_pooled_effect_restarts_stops_and_returns_itself_to_the_pool_after_its_lifetime()
    {
        const string path = "Test/Presentation/Spark";
        var pool = AssetsPool.Instance;
        var effect = new SceneObject("Spark");
        var particles = effect.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        var ctrl = effect.AddComponent<EffectCtrl>();
        ctrl.lifetime = 1.5f;
        ctrl.systems = new ParticleSystem?[] { particles, null };
        pool.EnqueuePool(path, effect, typeof(SceneObject), null, pool.DefaultEffectInit, null);
        Assert.Same(effect, pool.GetObject(path, null));
        Assert.Equal(path, ctrl.realtivePath);
        ctrl.Init();
        Assert.True(particles.IsPlaying);
        ctrl.Pause();
        Assert.False(particles.IsPlaying);

        // A restart cancels the return the first start scheduled; one user setting the lifetime to 0
        // does not leave it 0 for the next user of the pooled object.
        ctrl.Init();
        _client.Step(50);
        ctrl.lifetime = 0;
        ctrl.Init();
        _client.Step(50);
        Assert.Empty(pool.pools[path].assets);
        ctrl.Destroy();
        Assert.Equal(1.5f, ctrl.lifetime);
        Assert.Same(effect, pool.GetObject(path, null));
        ctrl.Init();
        _client.Step(100);  // past its 1.5 s lifetime
        Assert.False(particles.IsPlaying);
        Assert.Same(effect, pool.GetObject(path, null));

        // Without a pool path it only stops, where it is.
        ctrl.realtivePath = string.Empty;
        ctrl.Init();
        ctrl.Destroy();
        Assert.False(particles.IsPlaying);
        Assert.Empty(pool.pools[path].assets);
    }

    [Fact]
    public void Timed_effects_start_from_the_pool_reuse_the_newest_at_their_cap_follow_and_end_with_their_time()
    {
        const string path = "Test/Presentation/Mark";
        var pool = AssetsPool.Instance;
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("Mark" + i);
            obj.AddComponent<EffectCtrl>().lifetime = 5;
            pool.EnqueuePool(path, obj, typeof(SceneObject), null, pool.DefaultEffectInit, null);
        }
        Send(Actor(6, 801, 0, 2));
        var effects = Entity(6).specilContainerComponent!;
        SpecilData Request(Vector3 at)
        {
            var r = effects.AddSpecilData(path);
            r.lifeTime = 0.8f;
            r.MaxCount = 2;
            r.position = at;
            r.forward = -Vector3.UnitZ;
            return r;
        }
        float t0 = Time.TimeSinceStart;
        var first = Request(new Vector3(1, 0, 0));
        _client.Step();
        var list = effects.SpecilContainer![path];
        Assert.Same(first, Assert.Single(list));
        Assert.Equal(new Vector3(1, 0, 0), first.gameObject!.Transform.Position);
        Assert.Equal(0f, first.effectCtrl!.lifetime);       // the container ends it, not the effect itself
        _client.StepUntil(() => Time.TimeSinceStart >= t0 + 0.1f);
        var second = Request(new Vector3(2, 0, 0));
        _client.Step();
        var secondObject = second.gameObject!;
        _client.StepUntil(() => Time.TimeSinceStart >= t0 + 0.2f);
        // At the cap of 2 the third takes over the newest object where it is and extends its life.
        var third = Request(new Vector3(3, 0, 0));
        _client.Step();
        Assert.Equal(2, list.Count);
        Assert.Same(secondObject, third.gameObject);
        Assert.Equal(new Vector3(2, 0, 0), secondObject.Transform.Position);
        Assert.Single(pool.pools[path].assets);
        float firstEnd = first.endTime, thirdEnd = third.endTime;
        Assert.InRange(thirdEnd - firstEnd, 0.19f, 0.25f);

        Assert.True(_client.StepUntil(() => list.Count == 1, 200));
        Assert.InRange(Time.TimeSinceStart, firstEnd, firstEnd + 0.05f);
        Assert.Same(third, list[0]);
        Assert.True(_client.StepUntil(() => list.Count == 0, 200));
        Assert.InRange(Time.TimeSinceStart, thirdEnd, thirdEnd + 0.05f);
        Assert.Equal(3, pool.pools[path].assets.Count);
        Assert.All(pool.pools[path].assets, o => Assert.Equal(5f, ((SceneObject)o!).GetComponent<EffectCtrl>()!.lifetime));
        // A path with nothing left running leaves the map, and its emptied list carries the next
        // path started, so a long fight makes no list per actor and path.
        Assert.False(effects.SpecilContainer.ContainsKey(path));

        // A following effect stays on its parent, without its offset; removing the component ends it at once.
        var anchor = new SceneObject("Anchor").Transform;
        var follow = Request(Vector3.Zero);
        follow.lifeTime = 10;
        follow.posoffset = new Vector3(0, 5, 0);
        follow.isFollow = true;
        follow.parent = anchor;
        _client.Step();
        Assert.Same(list, effects.SpecilContainer[path]);
        anchor.Position = new Vector3(7, 1, 7);
        _client.Step();
        Assert.Equal(anchor.Position, follow.gameObject!.Transform.Position);
        Entity(6).RemoveComponent(GameComponentIndex.SpecilContainer);
        Assert.Equal(3, pool.pools[path].assets.Count);
    }

    [Fact]
    public void Skin_parts_combine_into_one_mesh_bone_list_and_material_with_uvs_in_the_atlas_cached_per_list()
    {
        var store = Manager.Get<ProfileManager>()!;
        var skins = new List<SkinInfosData> { store.GetSkinInfoByID(3001)!, store.GetSkinInfoByID(3002)! };
        var assets = Manager.Get<AssetsManager>()!;
        var head = ((SceneObject)assets.Load("Prefab/Skins/Ranger_Head", typeof(SceneObject))!).GetComponentInChildren<SkinnedMeshRenderer>()!;
        var body = ((SceneObject)assets.Load("Prefab/Skins/Uniform_Body", typeof(SceneObject))!).GetComponentInChildren<SkinnedMeshRenderer>()!;
        var model = SceneObject.Instantiate((SceneObject)assets.Load("Prefab/Actors/Role02_Render", typeof(SceneObject))!);
        var node = model.Transform.Find("ModelNode")!.SceneObject;
        GameCoreUtil.ClearAllCombineData();

        GameCoreUtil.SwitchSkin(skins, node, false, GameShaders.PlayerMatcapMask);
        var target = node.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = target.SharedMesh!;
        Assert.Equal(head.SharedMesh!.VertexCount + body.SharedMesh!.VertexCount, mesh.VertexCount);
        Assert.Equal(head.BoneCount + body.BoneCount, target.BoneCount);
        Assert.All(target.Bones, b => Assert.True(b!.IsChildOf(node.Transform)));
        var data = GameCoreUtil.combineDataDic["combineModelData_30013002"];
        Assert.Same(mesh, data.mesh);
        Assert.Same(data.skinnedMeshAtlas, target.SharedMaterial!.MainTexture);
        Assert.NotNull(target.SharedMaterial.GetTexture("_MaskTex"));
        // The combined material is made for this actor alone and is the renderer's own: changing it
        // (an x-ray shader, say) makes no copy of it.
        var combined = target.SharedMaterial;
        Assert.Same(combined, target.Material);
        // Each part's coordinates moved into its own rectangle of the atlas.
        for (int part = 0; part < 2; part++)
        {
            var r = data.rects![part];
            int start = part == 0 ? 0 : head.SharedMesh.VertexCount;
            var source = (part == 0 ? head : body).SharedMesh!.Uvs;
            for (int j = 0; j < source.Length; j++)
            {
                var uv = mesh.Uvs[start + j];
                Assert.InRange(uv.X, r.X - 1e-5f, r.X + r.Width + 1e-5f);
                Assert.InRange(uv.Y, r.Y - 1e-5f, r.Y + r.Height + 1e-5f);
                Assert.Equal(r.X + r.Width * Math.Clamp(source[j].X, 0, 1), uv.X, 4);
            }
        }

        // The same list again shares mesh and atlas; another order is another list; a cleared entry builds anew.
        var second = SceneObject.Instantiate((SceneObject)assets.Load("Prefab/Actors/Role02_Render", typeof(SceneObject))!);
        var secondNode = second.Transform.Find("ModelNode")!.SceneObject;
        GameCoreUtil.SwitchSkin(skins, secondNode, false, GameShaders.PlayerMatcapMask);
        Assert.Same(mesh, secondNode.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        Assert.Equal("combineModelData_30023001", GameCoreUtil.generateEquipmentsKey([skins[1], skins[0]]));
        GameCoreUtil.ClearCombineDataDic(skins);
        GameCoreUtil.SwitchSkin(skins, secondNode, false, GameShaders.PlayerMatcapMask);
        Assert.NotSame(mesh, secondNode.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        Assert.Same(mesh, target.SharedMesh);
    }

    [Fact]
    public void All_forty_bar_slots_are_handed_out_once_then_every_request_shares_the_full_slot_until_one_is_freed()
    {
        BloodValueManager.InitBloodArrary();
        var taken = Enumerable.Range(0, 40).Select(_ => BloodValueManager.GetValidIndex()).ToList();
        Assert.Equal(Enumerable.Range(0, 40), taken);
        // The forty-first slot is the shared one: handed to every later request, never written.
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        BloodValueManager.SetValue(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, 0.3f);
        Assert.Equal(1f, BloodValueManager.GetValue(BloodValueManager.DEFAULT_BLOODVALUE_INDEX));
        // A bar on the shared slot frees it like any other, and that frees nothing real.
        BloodValueManager.RecoverIndex(BloodValueManager.DEFAULT_BLOODVALUE_INDEX);
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        // A freed slot comes back full and is the next one handed out.
        BloodValueManager.SetValue(7, 0.4f);
        BloodValueManager.RecoverIndex(7);
        Assert.Equal(1f, BloodValueManager.GetValue(7));
        Assert.Equal(7, BloodValueManager.GetValidIndex());
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        // The upload is the world's frame step: a write shows in the shader array after the next frame.
        BloodValueManager.SetValue(12, 0.55f);
        Assert.NotEqual(0.55f, ShaderGlobals.GetFloatArray("_BloodValue")?[12] ?? 0f);
        _client.Step();
        Assert.Equal(0.55f, ShaderGlobals.GetFloatArray("_BloodValue")![12]);
        BloodValueManager.InitBloodArrary();
    }

    /// <summary>Scenery on the line from the viewed actor's middle to the main camera fades; off the line it is restored.</summary>
    [Fact]
    public void Marked_scenery_between_the_viewed_actor_and_the_camera_fades_through_cached_copies_and_is_restored()
    {
        Send(Actor(5, LocalId, LocalId, 2));
        _client.Step(2);
        var entity = Entity(5);
        var camera = entity.mainCameraComponent!.mainCamera;
        if (camera == null)
        {
            var obj = new SceneObject("Main Camera");
            camera = obj.AddComponent<Camera>();
            obj.Transform.Position = entity.renderTransformComponent!.MiddleNode!.Position + new Vector3(0, 2, -6);
            _client.Step();
        }
        var middle = entity.renderTransformComponent!.MiddleNode!.Position;
        var between = Vector3.Lerp(middle, camera!.Transform.Position, 0.5f);

        // Two walls on the line: one textured renderer each, sharing one texture; the second
        // wall also has a renderer whose material has no colour texture.
        var texture = new Texture(4, 4) { Name = "wall" };
        MeshRenderer Renderer(SceneObject owner, bool textured)
        {
            var child = new SceneObject("Mesh");
            child.Transform.SetParent(owner.Transform, false);
            var renderer = child.AddComponent<MeshRenderer>();
            var material = new Material();
            if (textured) material.SetTexture("_ColorTex", texture);
            renderer.SharedMaterial = material;
            return renderer;
        }
        (OcclusionMeshRenders Group, BoxCollider Box) Wall(string name, Vector3 at, int renderers)
        {
            var wall = new SceneObject(name) { Layer = GameLayers.Decorate };
            wall.Transform.Position = at;
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 3, 0.2f);
            var group = wall.AddComponent<OcclusionMeshRenders>();
            group.meshRenderers = Enumerable.Range(0, renderers).Select(i => (MeshRenderer?)Renderer(wall, i == 0)).ToArray();
            group.RefreshsharedMaterials();
            return (group, box);
        }
        var near = Wall("Near", Vector3.Lerp(middle, between, 0.5f), 1);
        var far = Wall("Far", between, 2);
        var own = near.Group.sharedMaterials!.Concat(far.Group.sharedMaterials!).ToArray();
        _client.Step(2);

        var list = entity.mainCameraComponent!._renderers;
        Assert.Equal(2, list.Count);
        var fade = near.Group.meshRenderers![0]!.SharedMaterial!;
        Assert.NotSame(own[0], fade);
        Assert.Equal((0.3f, 3000, 0f), (fade.GetFloat("_Alpha"), fade.RenderQueue, fade.GetFloat("_ZWrite")));
        Assert.Same(fade, far.Group.meshRenderers![0]!.SharedMaterial);     // one copy per texture
        Assert.Same(own[2], far.Group.meshRenderers[1]!.SharedMaterial);     // no colour texture: as it was
        // Staying in the way it stays faded, frame after frame, without new copies.
        _client.Step(3);
        Assert.Same(fade, near.Group.meshRenderers[0]!.SharedMaterial);
        Assert.Single(OcclusionMeshRenderMaterial._cacheOcclusionMaterials);

        // Off the line: restored on the next frame.
        near.Box.Enabled = false;
        _client.Step(2);
        Assert.Same(own[0], near.Group.meshRenderers[0]!.SharedMaterial);
        Assert.Same(fade, far.Group.meshRenderers[0]!.SharedMaterial);
        Assert.Same(far.Group, Assert.Single(list));

        // A target that loses the camera component leaves nothing faded.
        entity.RemoveComponent(GameComponentIndex.MainCamera);
        Assert.Same(own[1], far.Group.meshRenderers[0]!.SharedMaterial);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(512, 1024)]
    [InlineData(700, 1024)]
    [InlineData(5000, 1024)]
    public void Atlas_sides_start_at_the_power_of_two_above_the_summed_size(int into, int side) => Assert.Equal(side, GameCoreUtil.get2Pow(into));
}

/// <summary>The per-frame presentation of a match's actors allocates nothing once running.</summary>
[Collection("Engine")]
public sealed class ActorPresentationAllocationTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public ActorPresentationAllocationTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Frames_of_sixteen_presented_actors_allocate_nothing()
    {
        var fight = Manager.Get<FightGame>()!;
        fight.localPlayerId = 700;
        fight.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = 1 });
        fight.StartUp();
        var notify = new Battle2CActorInfoNotify();
        for (int i = 0; i < 16; i++)
        {
            var info = new ActorInfo
            {
                index = 10 + i,
                id = i == 0 ? 700 : 900 + i,
                controlId = i == 0 ? 700 : 0,
                actorBaseData = new ActorBaseData { camp = 2 + i % 2, actorTblId = 1, actorName = "A" + i, actorItemId = 4001, actorType = 1 },
                posData = new ActorPositionData { pos = new vector3 { x = 100 * i, z = -250 }, dir = new quaternion { w = 1000 } },
                equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
                actorStatus = new ActorStatusData { status = 2 },
            };
            info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000, now = 1000, maxValue = 1000 });
            info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
            notify.actorInfoList.Add(info);
        }
        fight.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!.MsgHandle(EServiceType.BattleService, notify);
        var entities = notify.actorInfoList.Select(a => fight.world!.FindEntity((ulong)(long)a.index)!).ToArray();
        var views = entities.Select(e => e.renderTransformComponent!._actorView!).ToArray();
        var system = new AnimatorSystem();

        void Frame(int n)
        {
            for (int i = 0; i < entities.Length; i++)
            {
                entities[i].rigibodyComponent!.moveDir = new Vector3(MathF.Sin(n * 0.1f + i), 0, MathF.Cos(n * 0.1f));
                system.UpdateMove(entities[i]);
                views[i].OnUpdate(0.02f);
                views[i].SetHP((n + i) % 10 / 10f, 1000, 0);
            }
            BloodValueManager.SetBloodShaderValue();
        }

        for (int n = 0; n < 50; n++) Frame(n);
        _client.Step(5);
        int next = 50;
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int end = next + 200; next < end; next++) Frame(next);
        }));
    }
}
