using System.Numerics;
using Client.Tests.Battle;
using Common;
using Engine;
using Korvane;
using Korvane.ECS;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Client.Tests.Ecs;

/// <summary>
/// The weapon cells in a started match on the built tables: the weapon system starts the
/// weapon's shoot action, the action system drains it and the action world runs its cells, with
/// capsule actors on the player layer to hit.
/// </summary>
[Collection("Engine")]
public sealed class WeaponCellsTests : IDisposable
{
    private const int ShootAction = 5101;
    private readonly WeaponWorld _w = new();
    private readonly List<(int Module, int Id, LocalEventManager.OnEventHandler Handler)> _listeners = new();

    public WeaponCellsTests()
    {
        Templates(
            (ShootAction, [Stage(0, "", Cell(1, "{\"type\":0}")), Stage(1, "", Cell(9, "{\"state\":2}"))]),
            (WeaponSystem.ReloadActionId, [Stage(0, "{\"conditionType\":1,\"bodyStr\":\"{\\\"type\\\":1}\"}", Cell(4, "{}"), Cell(9, "{\"state\":2}"))]));
    }

    public void Dispose()
    {
        foreach (var (m, id, h) in _listeners) LocalEventManager.sharedInstance.RemoveEventListener(m, id, h);
        _w.Dispose();
    }

    private static string Cell(int kind, string body, float start = 0, float exist = 0) =>
        "{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":" + start.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"existTime\":" + exist.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"cellType\":" + kind
        + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    private static string Stage(int index, string conditions, params string[] cells) =>
        "{\"index\":" + index + ",\"conditionData\":[" + conditions + "],\"cellData\":[" + string.Join(",", cells) + "]}";

    private static void Templates(params (int Id, string[] Stages)[] templates)
    {
        string text = "{\"actionData\":[" + string.Join(",", templates.Select(t => "{\"actionID\":" + t.Id + ",\"actionStage\":[" + string.Join(",", t.Stages) + "]}")) + "]}";
        foreach (var data in GameDataManager.Parse(text, "test")!.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
    }

    private static void Queue(GameEntity actor, int id, int stage = 0, ActionCommandOption option = ActionCommandOption.Add, int mask = 0, Vector3 position = default, Vector3 direction = default)
    {
        var command = actor.actionContexComponent!.AddActionCommand();
        command.option = option;
        command.actionRequestData.actionID = id;
        command.actionRequestData.stage = stage;
        command.actionRequestData.dataMask = mask;
        command.actionRequestData.actionData.position = position;
        command.actionRequestData.actionData.direction = direction;
    }

    private List<int> Count(int module, int id, GameEntity owner)
    {
        var frames = new List<int>();
        LocalEventManager.OnEventHandler h = (e, p) =>
        {
            if (p?.eParam == owner) frames.Add(Time.FrameCount);
        };
        LocalEventManager.sharedInstance.AddEventListener(module, id, h);
        _listeners.Add((module, id, h));
        return frames;
    }

    private static Queue<DamageData> Reports => WeaponWorld.World.GetSingleEntity()!.damageInfoComponent!.DamageDatas!;

    // The records a frame's shots queued, copied before the next fixed step sends (and recycles) them.
    private (int Src, int Des, int Part, int Skin)[] StepAndTakeReports()
    {
        Reports.Clear();
        _w.Client.Step();
        var taken = Reports.Select(d => (d.srcIndex, d.desIndex, d.part, d.weaponSkinId)).ToArray();
        Reports.Clear();
        return taken;
    }

    private static Camera ViewFrom(Vector3 position)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camera = obj.AddComponent<Camera>();
        }
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Identity;
        return camera;
    }

    private static GameEntity Armed(int index, Vector3 at, int camp, string role, int magazine = 30000)
    {
        var actor = WeaponWorld.Actor(index, at, camp, role, WeaponWorld.Rifle, magazine, 5000, 900);
        actor.weapon!.shootActionID = ShootAction;
        if (role == "remote") actor.AddComponent(GameComponentIndex.PhysicSyncRecive);
        return actor;
    }

    /// <summary>
    /// The local player holds the trigger with a magazine of 3 and a fire rate of 0.09 s (5 frames):
    /// three shots 5 frames apart, each one bullet spent and one head hit (the ray runs 1.45 m above
    /// the target's feet) reported with the slot's skin; then the empty magazine ends the action, the
    /// trigger is let go and the reload action's cell asks the weapon for the reload.
    /// </summary>
    [Fact]
    public void The_local_player_fires_at_the_weapon_rate_reports_hits_and_spends_a_bullet_per_shot()
    {
        var player = Armed(1, Vector3.Zero, 1, "local", magazine: 30000);
        var enemy = WeaponWorld.Actor(2, new Vector3(0, 0, 10), 2);
        var w = player.weapon!;
        ViewFrom(new Vector3(0, 1.5f, -1));
        w.shootPos = new Vector3(0, 1.5f, 0);
        var shots = Count(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, player);
        var hits = Count(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, player);

        w.isTrigger = true;
        var reports = new List<(int, int, int, int)>();
        ActionEntity? action = null;
        for (int i = 0; i < 30 && w.remainCount > 0; i++)
        {
            w.shootPos = new Vector3(0, 1.5f, 0);
            reports.AddRange(StepAndTakeReports());
            action ??= player.actionContexComponent!.actionEntities!.FirstOrDefault(a => a.actionID == ShootAction);
        }
        Assert.Equal(3, shots.Count);
        Assert.Equal([5, 5], shots.Zip(shots.Skip(1), (a, b) => b - a));
        Assert.Equal(shots, hits);
        Assert.Equal(Enumerable.Repeat((1, 2, 1, WeaponWorld.Rifle), 3), reports);
        Assert.Equal(0, w.remainCount);
        // The first shot wrote where the action was fired from and along which line.
        Assert.NotNull(action);
        Assert.Equal(player.transformComponent!.root!.TransformPoint(new Vector3(0.15f, 0.4f, 0.8f)), action!.actionPosition);
        Assert.InRange(action.actionDirection.Z, 8f, 10f);

        _w.Client.Step(3);
        Assert.DoesNotContain(player.actionContexComponent!.actionEntities!, a => a.actionID == ShootAction);
        Assert.False(w.isFire);
        Assert.False(w.isTrigger);
        Assert.True(w.isReloading);
        Assert.True(w.reload);
        Assert.NotNull(enemy);
    }

    /// <summary>A shotgun shot (8 bullets, no spread yet) casts eight rays at one enemy: eight reports and eight hit events, one bullet spent.</summary>
    [Fact]
    public void Every_bullet_of_a_shot_casts_its_own_ray_and_the_shot_spends_one_round()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", 2002, 60000, 5000, 900);
        player.weapon!.shootActionID = ShootAction;
        WeaponWorld.Actor(2, new Vector3(0, 0, 10), 2);
        var w = player.weapon!;
        ViewFrom(new Vector3(0, 1.5f, -1));
        w.shootPos = new Vector3(0, 1.5f, 0);
        var hits = Count(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, player);
        int before = w.remainCount;
        w.isTrigger = true;
        var reports = new List<(int, int, int, int)>();
        for (int i = 0; i < 3 && reports.Count == 0; i++)
        {
            w.shootPos = new Vector3(0, 1.5f, 0);
            reports.AddRange(StepAndTakeReports());
        }
        Assert.Equal(Enumerable.Repeat((1, 2, 1, 2002), 8), reports);
        Assert.Equal(8, hits.Count);
        Assert.Equal(before - 1, w.remainCount);
    }

    public static TheoryData<float, float, int[]> BotCases => new()
    {
        // hit ratio, height of the bot's aim above its feet, parts reported over three shots
        { 1f, 1.5f, [1, 1, 1] },
        { 1f, 0.4f, [2, 2, 2] },
        { 0f, 1.5f, [] },
    };

    /// <summary>A hosted bot aims along its facing from its middle node; a hit counts only with the chance of its hit ratio.</summary>
    [Theory]
    [MemberData(nameof(BotCases))]
    public void A_hosted_bot_hits_along_its_facing_with_its_hit_ratio(float ratio, float aimHeight, int[] parts)
    {
        var bot = Armed(1, Vector3.Zero, 1, "ai", magazine: 30000);
        bot.agentComponent!.aIInfosData = new AIInfosData { hit_ratio = ratio };
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(bot.transformComponent!.root!, false);
        middle.Transform.LocalPosition = new Vector3(0, aimHeight - 0.05f, 0);
        bot.transformComponent.MiddleNode = middle.Transform;
        bot.forwardComponent!.EulerAngle = new Vector3(0, 90, 0);                 // facing +X
        WeaponWorld.Actor(2, new Vector3(10, 0, 0), 2);
        WeaponWorld.Actor(3, new Vector3(0, 0, 10), 2);                          // where a camera would look
        var w = bot.weapon!;
        w.isTrigger = true;
        var reports = new List<(int Src, int Des, int Part, int Skin)>();
        for (int i = 0; i < 30 && w.remainCount > 0; i++) reports.AddRange(StepAndTakeReports());
        Assert.Equal(0, w.remainCount);
        Assert.Equal(parts, reports.Select(r => r.Part));
        Assert.All(reports, r => Assert.Equal((1, 2), (r.Src, r.Des)));
    }

    /// <summary>
    /// Another client's actor fires along the relayed line at the fire rate for as long as its
    /// relayed action runs: it reports nothing and spends nothing, and its empty magazine does not stop it.
    /// </summary>
    [Fact]
    public void A_remote_actor_shows_shots_until_its_action_ends_and_reports_and_spends_nothing()
    {
        var remote = Armed(1, Vector3.Zero, 1, "remote");
        WeaponWorld.Actor(2, new Vector3(0, 0, 5), 2);
        var w = remote.weapon!;
        w.SetRemainCount(w.currentWeaponFlag, 0);
        var shots = Count(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, remote);
        Queue(remote, ShootAction, mask: 6, position: new Vector3(0, 1, 0), direction: new Vector3(0, 0, 50));
        var reports = new List<(int, int, int, int)>();
        for (int i = 0; i < 20; i++) reports.AddRange(StepAndTakeReports());
        Assert.Equal(4, shots.Count);
        Assert.Empty(reports);
        Assert.Equal(0, w.remainCount);
        Assert.True(w.isFire);
        var action = Assert.Single(remote.actionContexComponent!.actionEntities!);
        Assert.Equal(new Vector3(0, 1, 0), action.actionPosition);

        Queue(remote, ShootAction, stage: 1);
        _w.Client.Step(3);
        Assert.Empty(remote.actionContexComponent!.actionEntities!);
        Assert.False(w.isFire);
        Assert.Equal(4, shots.Count);
    }

    /// <summary>
    /// Zoom with power 2 on an initial view of 60: the view narrows to 30 over the animation time and
    /// is back at 60 as soon as the action ends; the cancel-zoom cell restores the view and the
    /// camera's distance and clears the zoom flags. A power of 0 keeps the view as it is.
    /// </summary>
    [Fact]
    public void Zoom_narrows_the_view_while_it_lives_and_cancel_zoom_restores_view_and_distance()
    {
        _w.Client.ExpectError("zoom power 0");
        Templates(
            (5201, [Stage(0, "", Cell(6, "{\"power\":2.0,\"animationTime\":0.1,\"cameraDis\":1.5}"))]),
            (5202, [Stage(0, "", Cell(34, "{\"animationTime\":0.1}"))]),
            (5203, [Stage(0, "", Cell(6, "{\"cameraDis\":1.5}"))]));
        var player = Armed(1, Vector3.Zero, 1, "local");
        var scene = WeaponWorld.World.GetSingleEntity()!.sceneComponent!;
        var camera = ViewFrom(Vector3.Zero);
        var helper = camera.SceneObject.GetComponent<CameraHelper>() ?? camera.SceneObject.AddComponent<CameraHelper>();
        helper.cameraDist = 4f;
        helper.initcameraDist = 4f;
        scene.mainCamera = camera;
        scene.initFov = 60f;
        camera.FieldOfView = 60f;
        var w = player.weapon!;

        Queue(player, 5201);
        _w.Client.Step();
        Assert.True(w.isZooming);
        Assert.Equal(1.5f, helper.cameraDist);
        _w.Client.Step();
        Assert.InRange(camera.FieldOfView, 30.01f, 59.99f);
        _w.Client.Step(6);
        Assert.Equal(30f, camera.FieldOfView, 3);

        // Cancel zoom: view and the camera's own distance back, zoom flags cleared; the zoom action
        // still runs, and its end puts back the distance it found.
        Queue(player, 5202);
        _w.Client.Step(7);
        Assert.Equal(60f, camera.FieldOfView, 3);
        Assert.Equal(4f, helper.cameraDist);
        Assert.False(w.isZooming);
        helper.cameraDist = 2f;
        Queue(player, 5201, option: ActionCommandOption.Revove);
        _w.Client.Step(2);
        Assert.Equal(4f, helper.cameraDist);
        Assert.Equal(60f, camera.FieldOfView, 3);

        Queue(player, 5203);
        _w.Client.Step(3);
        Assert.Equal(60f, camera.FieldOfView, 3);
        Assert.True(w.isZooming);
    }

    /// <summary>
    /// The view is this client's player's: another actor's zoom or cancel-zoom (a relayed sniper's
    /// zoom, a dash it takes on a pad) neither narrows it, nor widens it again, nor touches the
    /// player's zoom flags; its own weapon's flags still follow its cells.
    /// </summary>
    [Fact]
    public void Another_actors_zoom_and_cancel_zoom_leave_this_clients_view_alone()
    {
        Templates(
            (5221, [Stage(0, "", Cell(6, "{\"power\":2.0,\"animationTime\":0.1}"))]),
            (5222, [Stage(0, "", Cell(34, "{\"animationTime\":0.1}"))]),
            (5223, [Stage(0, "", Cell(6, "{\"power\":4.0,\"animationTime\":0.1}"))]));
        var player = Armed(1, Vector3.Zero, 1, "local");
        var other = Armed(2, new Vector3(3, 0, 0), 2, "remote");
        var scene = WeaponWorld.World.GetSingleEntity()!.sceneComponent!;
        var camera = new SceneObject("Battle camera").AddComponent<Camera>();
        scene.mainCamera = camera;
        scene.initFov = 60f;
        camera.FieldOfView = 60f;
        Queue(player, 5221);
        _w.Client.Step(8);
        Assert.Equal(30f, camera.FieldOfView, 3);

        Queue(other, 5222);
        _w.Client.Step(8);
        Assert.Equal(30f, camera.FieldOfView, 3);
        Assert.True(player.weapon!.isZooming);
        Queue(other, 5223);
        _w.Client.Step(8);
        Assert.Equal(30f, camera.FieldOfView, 3);
        Assert.True(other.weapon!.isZooming);
        Queue(other, 5223, option: ActionCommandOption.Revove);
        _w.Client.Step(3);
        Assert.Equal(30f, camera.FieldOfView, 3);
        Assert.False(other.weapon.isZooming);
        Assert.True(player.weapon.isZooming);
    }

    /// <summary>
    /// The scene's camera gone while a zoom runs (the client closing during a zoom): taking the zoom
    /// down, cancelling it and starting another leave the destroyed camera alone, and only the
    /// zoom flags change.
    /// </summary>
    [Fact]
    public void Zoom_cells_leave_a_camera_that_is_gone_alone()
    {
        Templates(
            (5211, [Stage(0, "", Cell(6, "{\"power\":2.0,\"animationTime\":0.1,\"cameraDis\":1.5}"))]),
            (5212, [Stage(0, "", Cell(34, "{\"animationTime\":0.1}"))]));
        var player = Armed(1, Vector3.Zero, 1, "local");
        var scene = WeaponWorld.World.GetSingleEntity()!.sceneComponent!;
        var camera = new SceneObject("Battle camera").AddComponent<Camera>();
        scene.mainCamera = camera;
        scene.initFov = 60f;
        camera.FieldOfView = 60f;
        var w = player.weapon!;
        Queue(player, 5211);
        _w.Client.Step();
        Assert.True(w.isZooming);

        Engine.EngineObject.Destroy(camera.SceneObject);
        _w.Client.Step();
        Assert.True(camera.IsDestroyed);
        Queue(player, 5211, option: ActionCommandOption.Revove);
        _w.Client.Step(2);
        Assert.False(w.isZooming);
        Assert.DoesNotContain(player.actionContexComponent!.actionEntities!, a => a.actionID == 5211);
        Queue(player, 5212);
        _w.Client.Step(2);
        // No view to narrow: a new zoom does not start one.
        Queue(player, 5211);
        _w.Client.Step(2);
        Assert.False(w.isZooming);
        Assert.Empty(_w.Client.UnexpectedErrors);
    }

    /// <summary>Enable and appear count: two disabling cells without revert need two enabling ones; revert undoes the cell's own count; the fire cell sets and clears the firing flag.</summary>
    [Fact]
    public void Weapon_enable_cells_count_and_revert_and_the_fire_cell_sets_the_flag_while_it_lives()
    {
        Templates(
            (5301, [Stage(0, "", Cell(32, "{\"enable\":false,\"appear\":false}", exist: 0.02f))]),
            (5302, [Stage(0, "", Cell(32, "{}", exist: 0.02f))]),
            (5303, [Stage(0, "", Cell(32, "{\"enable\":false,\"autoRevert_enable\":true}", exist: 0.04f))]),
            (5304, [Stage(0, "", Cell(35, "{}", exist: 0.04f))]));
        var player = Armed(1, Vector3.Zero, 1, "remote");
        var w = player.weapon!;
        Queue(player, 5301);
        _w.Client.Step(3);
        Queue(player, 5301, stage: 0);
        _w.Client.Step(3);
        Assert.Equal((false, false, -1), (w.enable, w.IsAppear, w.enableReference));
        Queue(player, 5302);
        _w.Client.Step(3);
        Assert.False(w.enable);
        Queue(player, 5302);
        _w.Client.Step(3);
        Assert.Equal((true, true, 1), (w.enable, w.IsAppear, w.enableReference));

        Queue(player, 5303);
        _w.Client.Step();
        Assert.False(w.enable);
        _w.Client.Step(4);
        Assert.True(w.enable);

        Queue(player, 5304);
        _w.Client.Step();
        Assert.True(w.isFire);
        _w.Client.Step(4);
        Assert.False(w.isFire);
    }

    /// <summary>
    /// A grenade thrown from the throw node flies under gravity and, with a fuse of 3 s, explodes in
    /// the first frame more than 3000 server milliseconds later: one head report with the body's skin
    /// per enemy within 4 m, none for a team-mate or an enemy behind a wall. A throw cancelled early
    /// explodes at once, where the grenade then is.
    /// </summary>
    [Fact]
    public void A_grenade_flies_explodes_on_its_fuse_and_reports_the_enemies_in_its_blast()
    {
        Templates((5401, [Stage(0, "", Cell(22, "{\"propertyId\":104,\"power\":0,\"yAdd\":0}"))]));
        var thrower = Armed(1, new Vector3(0, 0, -20), 1, "ai");
        var node = new SceneObject("ThrowNode");
        node.Transform.SetParent(thrower.transformComponent!.root!, false);
        thrower.transformComponent.ThrowNode = node.Transform;
        // The grenade is dropped 1 m above the middle of the blast.
        node.Transform.Position = new Vector3(0, 1, 0);
        var enemy = WeaponWorld.Actor(2, new Vector3(2, 0, 0), 2);
        WeaponWorld.Actor(3, new Vector3(-2, 0, 0), 1);
        WeaponWorld.Actor(4, new Vector3(0, 0, 3f), 2);
        WeaponWorld.Wall(new Vector3(0, 1, 1.5f), new Vector3(3, 4, 0.3f));
        WeaponWorld.Actor(5, new Vector3(9, 0, 0), 2);

        Queue(thrower, 5401);
        _w.Client.Step();
        var cell = (UseGrenadeCellCell)Assert.Single(thrower.actionContexComponent!.actionEntities!).cells.Single();
        var grenade = cell.grenade!;
        var root = grenade.transformComponent!.root!;
        long thrown = TimeManager.GetServerTime();
        var start = root.Position;
        var reports = new List<(int Src, int Des, int Part, int Skin)>();
        float landed = float.NaN;
        while (cell.grenade != null && TimeManager.GetServerTime() - thrown < 4000)
        {
            landed = root.Position.Y;
            reports.AddRange(StepAndTakeReports());
        }
        long fuse = TimeManager.GetServerTime() - thrown;
        Assert.InRange(fuse, 3001, 3020);
        Assert.True(grenade.BeDestory);
        Assert.Equal([(1, 2, 1, 3000801)], reports);
        Assert.NotNull(enemy);
        // It fell from the throw node and came to rest on the floor.
        Assert.True(start.Y > 0.5f);
        Assert.InRange(landed, -0.1f, 0.2f);

        // Cancelled after 0.3 s: the explosion comes with the end of the action.
        Queue(thrower, 5401);
        _w.Client.Step();
        cell = (UseGrenadeCellCell)thrower.actionContexComponent!.actionEntities![0].cells.Single();
        grenade = cell.grenade!;
        reports.Clear();
        for (int i = 0; i < 15; i++) reports.AddRange(StepAndTakeReports());
        Assert.Empty(reports);
        Queue(thrower, 5401, option: ActionCommandOption.Revove);
        for (int i = 0; i < 3; i++) reports.AddRange(StepAndTakeReports());
        Assert.True(grenade.BeDestory);
        Assert.Empty(thrower.actionContexComponent!.actionEntities!);
        Assert.Equal([(1, 2, 1, 3000801)], reports);
    }

    /// <summary>
    /// The explosion of the sample grenade comes from the battle pool with its smoke: at the blast
    /// point the fire burst plays and the puffs open one after another; after a while they close
    /// one after another and the effect goes back to its pool without smoke, to be handed out again.
    /// </summary>
    [Fact]
    public void A_grenade_s_explosion_spreads_its_smoke_cloud_closes_it_and_returns_to_the_pool()
    {
        const string path = "Prefab/Effects/Explosion";
        var pool = AssetsPool.Instance;
        pool.Reserve(path, 1, typeof(SceneObject), pool.DefaultEffectInit, null);
        // The explosion carries the game's effect and smoke behaviours, so it is checked here rather
        // than with the engine's effects: its burst too waits for its caller.
        var burst = ((SceneObject)pool.pools[path].assets.Peek()!).GetComponent<ParticleSystem>()!;
        Assert.False(burst.PlayOnAwake || burst.IsPlaying);
        Assert.NotNull(burst.SharedMaterial?.MainTexture);
        Templates((5402, [Stage(0, "", Cell(22, "{\"propertyId\":104,\"power\":0,\"yAdd\":0,\"weaponItemId\":0}"))]));
        var thrower = Armed(1, new Vector3(0, 0, -20), 1, "ai");
        var node = new SceneObject("ThrowNode");
        node.Transform.SetParent(thrower.transformComponent!.root!, false);
        thrower.transformComponent.ThrowNode = node.Transform;
        node.Transform.Position = new Vector3(4, 1, 4);
        // The battle's warm-up may have parked more copies behind the first as the actor arrived.
        int ready = pool.pools[path].assets.Count;
        Queue(thrower, 5402);
        _w.Client.Step();
        var cell = (UseGrenadeCellCell)Assert.Single(thrower.actionContexComponent!.actionEntities!).cells.Single();
        var grenade = cell.grenade!;
        Vector3 last = default;
        Assert.True(_w.Client.StepUntil(() =>
        {
            if (!grenade.BeDestory) last = grenade.transformComponent!.root!.Position;
            return cell.grenade == null;
        }, 200), "the fuse");
        Assert.Equal(ready - 1, pool.pools[path].assets.Count);
        var area = SceneObject.FindFirstComponent<AreaRandomCtrl>()!;
        var effect = area.SceneObject;
        Assert.True(Vector3.Distance(last, effect.Transform.Position) < 0.5f, $"the effect at {effect.Transform.Position}, the grenade at {last}");
        Assert.True(effect.GetComponent<ParticleSystem>()!.IsPlaying);
        var puffs = area.transforms!.Select(t => t!.Find("Puff")!.SceneObject).ToArray();
        Assert.True(puffs.Length > 1);
        // Opened in turn: the first at once, the last a few frames later, each growing from the blast point.
        Assert.True(puffs[0].ActiveSelf);
        Assert.False(puffs[^1].ActiveSelf);
        Assert.True(_w.Client.StepUntil(() => puffs.All(p => p.ActiveSelf) && area.transforms![^1]!.LocalScale.X > 0.9f, 100), "every puff open");
        Assert.All(area.transforms!, t => Assert.True(Vector3.Distance(t!.Position, effect.Transform.Position) < 2f));

        // Closed after the area's time, then back in the pool with every puff off.
        Assert.True(_w.Client.StepUntil(() => pool.pools[path].assets.Count == ready, (int)(area.lifetime * 50) + 10), "the return to the pool");
        Assert.All(puffs, p => Assert.False(p.ActiveSelf));
        Assert.Contains(effect, pool.pools[path].assets);
    }

    /// <summary>Recover puts the actor back into play by kind: gravity and control for the local player, a kinematic body for a hosted bot, no gravity for a remote actor; a weapon's enable count goes up by one only.</summary>
    [Fact]
    public void Recover_sets_body_control_models_and_weapon_by_owner_kind()
    {
        Templates((5501, [Stage(0, "", Cell(3, "{}"))]));
        var local = Armed(1, Vector3.Zero, 1, "local");
        var bot = Armed(2, new Vector3(3, 0, 0), 1, "ai");
        var remote = Armed(3, new Vector3(6, 0, 0), 1, "remote");
        foreach (var actor in new[] { local, bot, remote })
        {
            actor.rigibodyComponent!.rigidbody = actor.transformComponent!.root!.SceneObject.AddComponent<RigidBody>();
            actor.transformComponent.root.SceneObject.SetActive(false);
            actor.weapon!.enable = false;
            actor.weapon.enable = false;
        }
        local.AddComponent(GameComponentIndex.LocalControl);
        bot.AddComponent(GameComponentIndex.LocalControl);
        local.localControlComponent!.Controllable = false;
        local.localControlComponent.Moveable = false;
        // An uncontrollable actor takes only forced commands.
        Queue(local, 5501);
        _w.Client.Step();
        Assert.Empty(local.actionContexComponent!.actionEntities!);
        foreach (var actor in new[] { local, bot, remote })
        {
            var command = actor.actionContexComponent!.AddActionCommand();
            command.option = ActionCommandOption.Add;
            command.maejure = true;
            command.actionRequestData.actionID = 5501;
        }
        _w.Client.Step();
        Assert.Equal((true, true), (local.localControlComponent.Controllable, local.localControlComponent.Moveable));
        var kinds = new[] { local, bot, remote }.Select(a => (a.rigibodyComponent!.rigidbody!.UseGravity, a.rigibodyComponent.rigidbody.IsKinematic, a.transformComponent!.root!.SceneObject.ActiveSelf, a.weapon!.enableReference));
        Assert.Equal([(true, false, true, 0), (true, true, true, 0), (false, false, true, 0)], kinds);
    }

    /// <summary>The weapon's fire-interval condition holds again once the fire rate has passed since the last shot.</summary>
    [Fact]
    public void The_interval_condition_holds_again_after_the_fire_rate()
    {
        Templates((5601, [Stage(0, "{\"conditionType\":1,\"bodyStr\":\"{\\\"type\\\":0}\"}", Cell(9, "{\"state\":2}"))]));
        var actor = Armed(1, Vector3.Zero, 1, "remote");
        var w = actor.weapon!;
        Assert.Equal(0.09f, w.fireRate, 4);
        var condition = new WeaponCoolDownCondition();
        var record = GameDataManager.sharedInstance.GetActionDataByID(5601)!.actionStage[0].conditionData[0];
        w.preShootTime = Time.TimeSinceStart;
        var answers = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            answers.Add(condition.Establish(actor, record));
            _w.Client.Step();
        }
        Assert.Equal([false, false, false, false, false, true], answers);
    }

    /// <summary>The path's points: t = (i + 1) / 50, the last one is the end point; the worker form gives the same points in the frame's late pass, and a list handed back comes out again overwritten.</summary>
    [Fact]
    public void The_path_sampler_lays_50_points_at_once_or_on_a_worker_in_the_late_pass()
    {
        var sampler = Bezier.Instance;
        var p0 = Vector3.Zero;
        var p1 = new Vector3(0, 10, 0);
        var p2 = new Vector3(10, 0, 0);
        var path = sampler.GetBezier(p0, p1, p2);
        Assert.Equal(50, path.Count);
        Assert.Equal(p2, path[49]);
        Assert.Equal(new Vector3(2.5f, 5, 0), path[24]);
        var copy = path.ToList();
        sampler.PushCatch(path);

        List<Vector3>? first = null, second = null;
        sampler.GetBezierSysn(p0, p1, p2, (_, list) => first = list);
        sampler.GetBezierSysn(p2, p1, p0, (_, list) => second = list);
        Assert.Null(first);
        _w.Client.Step();
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(ReferenceEquals(first, path) || ReferenceEquals(second, path));
        Assert.Equal(copy, first);
        Assert.Equal(p0, second![49]);
    }
    /// <summary>
    /// Eight hosted bots holding the trigger at enemies ahead: every fifth frame each one's shoot cell
    /// casts, hits, queues a pooled report that leaves in the next step's 286, and spends a bullet;
    /// once warm, the frames allocate nothing. The sample content has no shot sound; the asset pool
    /// looks a missing clip up anew at every play, so the sound is taken out of the rifle's bullet
    /// row here to measure the shot itself.
    /// </summary>
    [Fact]
    public void Shots_through_the_shoot_cell_allocate_nothing_once_warm()
    {
        Manager.Get<ProfileManager>()!.GetBulletInfoByID(101)!.shoot_sound = string.Empty;
        var bots = new List<GameEntity>();
        for (int i = 0; i < 8; i++)
        {
            var bot = Armed(10 + i, new Vector3(i * 4, 0, 0), 1, "ai", magazine: 9_990_000);
            var middle = new SceneObject("Middle");
            middle.Transform.SetParent(bot.transformComponent!.root!, false);
            middle.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            bot.transformComponent.MiddleNode = middle.Transform;
            WeaponWorld.Actor(30 + i, new Vector3(i * 4, 0, 10), 2);
            bot.weapon!.isTrigger = true;
            bots.Add(bot);
        }
        var counted = Count(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, bots[0]);
        _w.Client.Step(100);
        int spent = bots[0].weapon!.remainCount;
        long fewest = long.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _w.Client.Step(100);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(60, spent - bots[0].weapon!.remainCount);
        Assert.Equal(80, counted.Count);
        Assert.Equal(0, fewest);
    }
    /// <summary>The controller cell swaps in the controller of the actor's avatar while it lives and puts back exactly the one it found.</summary>
    [Fact]
    public void The_controller_cell_swaps_the_avatars_controller_while_it_lives()
    {
        Templates((5801, [Stage(0, "", Cell(39, "{\"acPath\":\"Prefab/Avatars/AnimatorController/AC_{0}_Lobby\"}", exist: 0.04f))]));
        var actor = Armed(1, Vector3.Zero, 1, "remote");
        actor.actorData!.profileData = new ActorInfosData { avatarId = "Role01" };
        var animator = actor.transformComponent!.root!.SceneObject.AddComponent<Animator>();
        var template = (SceneObject)Manager.Get<AssetsManager>()!.Load("Prefab/Avatars/AnimatorController/AC_Role02_Lobby", typeof(SceneObject))!;
        var mine = template.GetComponent<Animator>()!.Controller!;
        animator.Controller = mine;
        actor.animatorComponent!.animator = animator;
        Queue(actor, 5801);
        _w.Client.Step();
        Assert.NotNull(animator.Controller);
        Assert.NotSame(mine, animator.Controller);
        _w.Client.Step(4);
        Assert.Empty(actor.actionContexComponent!.actionEntities!);
        Assert.Same(mine, animator.Controller);
    }
    /// <summary>
    /// The local player's x-ray sight, enemies within 10 m (squared radius 100): once the x-ray shader
    /// has loaded, the near enemy is drawn with it and the far one and the team-mate keep their shader.
    /// An actor whose shader stays gets no material copy of its own (the refresh allocates nothing for it).
    /// Taken down, the cell gives the normal shader back and the main camera culls hidden objects again.
    /// </summary>
    [Fact]
    public void The_xray_sight_shows_near_enemies_through_walls_while_it_lives()
    {
        Templates((5901, [Stage(0, "", Cell(40, "{\"sqrRadius\":100.0,\"xRayTarget\":1}"))]));
        var player = Armed(1, Vector3.Zero, 1, "local");
        var camera = ViewFrom(Vector3.Zero);
        var group = WeaponWorld.World.GetSingleEntity()!.actorGroupComponent!;
        MeshRenderer Placed(GameEntity actor, bool enemy)
        {
            var model = new SceneObject("Model" + actor.Index);
            model.Transform.SetParent(actor.transformComponent!.root!, false);
            var renderer = model.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(Shader.Find(GameShaders.PlayerMatcapMask)!);
            actor.renderTransformComponent!.ModelNode = model.Transform;
            actor.campComponent!.IsEnemy = enemy;
            group.actors[(int)actor.Index] = new SceneActorData { index = (int)actor.Index };
            return renderer;
        }
        Material Drawn(GameEntity actor, bool enemy) => Placed(actor, enemy).Material!;
        var near = Drawn(WeaponWorld.Actor(2, new Vector3(0, 0, 9), 2), true);
        var far = Drawn(WeaponWorld.Actor(3, new Vector3(0, 0, 11), 2), true);
        var mate = Drawn(WeaponWorld.Actor(4, new Vector3(0, 0, 3), 1), false);
        var distant = Placed(WeaponWorld.Actor(5, new Vector3(0, 0, 30), 2), true);
        var distantShared = distant.SharedMaterial;

        Queue(player, 5901);
        _w.Client.StepUntil(() => near.Shader!.Name == GameShaders.PlayerMatcapMaskXRay, 100);
        Assert.Equal(GameShaders.PlayerMatcapMaskXRay, near.Shader!.Name);
        Assert.Equal(GameShaders.PlayerMatcapMask, far.Shader!.Name);
        Assert.Equal(GameShaders.PlayerMatcapMask, mate.Shader!.Name);
        Assert.Same(distantShared, distant.SharedMaterial);
        camera.UseOcclusionCulling = false;

        Queue(player, 5901, option: ActionCommandOption.Revove);
        _w.Client.Step(2);
        Assert.Equal(GameShaders.PlayerMatcapMask, near.Shader!.Name);
        Assert.True(camera.UseOcclusionCulling);
    }
}
