/*
 * Runs the weapon, bullet, aiming and damage report systems in a started match whose actors are
 * assembled by hand. WeaponWorld boots the client, enters the fight, lays the floor and makes
 * actors by role; WeaponTests sets weapon or bullet state, steps the client and looks at what came
 * out. Take plays the action system's part by draining an actor's command queue, so tests call it
 * once after setup to clear the queue and again after a step to judge it. The match, the event bus
 * and the ray hit buffer are static, which is why tests clean up after themselves and share one
 * collection.
 */
using System.Numerics;
using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Battle;

/// <summary>
/// A started match on the built tables, with actors that carry a capsule on the colliding player
/// layer, a floor and, where a test asks, a wall. The weapon skins are the sample rifle (2001,
/// automatic, no zoom) and sniper (2003, with a zoom action).
/// </summary>
internal sealed class WeaponWorld : IDisposable
{
    public const int Rifle = 2001;
    public const int Sniper = 2003;

    /// <summary>
    /// Property initializers run before this body, so the host already exists. The fight gets its
    /// room and camp before StartUp, and World is first read after that.
    /// </summary>
    public WeaponWorld()
    {
        Client.Boot();
        // The sample actors here carry no render model, so the weapon models find no mount point.
        Client.ExpectError("mound_point not find");
        Fight.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = 1 });
        Fight.StartUp();
        var floor = new SceneObject("Floor") { Layer = GameLayers.Ground };
        // The box is 1 thick and centred at -0.5, which puts its upper face at height 0, the level
        // the actors' positions are given for.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public ClientTestHost Client { get; } = new();
    /// <summary>
    /// Looked up on every read and not kept in a field, so a test cannot hold on to the match of an
    /// earlier one.
    /// </summary>
    public static FightGame Fight => Manager.Get<FightGame>()!;
    public static WorldModule World => Fight.world!;
    /// <summary>
    /// Searches the running systems by type, so tests drive the same instance the match steps;
    /// First throws if no system of that type is registered.
    /// </summary>
    public static T System<T>() where T : class, ISystem => (T)World.systems.GetAllSystems().First(s => s is T);

    /// <summary>
    /// The position is the wall's centre, so its near face lies half its depth closer. Transforms
    /// are synced at once because tests cast rays right after this, without a step.
    /// </summary>
    public static void Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("Wall") { Layer = GameLayers.Ground };
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
    }

    /// <summary>An actor with a capsule; local (component 7), hosted (31) or remote; armed with <paramref name="skin"/> unless 0.</summary>
    public static GameEntity Actor(int index, Vector3 at, int camp, string role = "remote", int skin = 0,
        int magazine = 300000, int reload = 15000, int firing = 1000)
    {
        // The given index becomes the entity's Index, by which the ray and splash tests recognise
        // their targets.
        var e = World.CreateEntity((ulong)index);
        e.AddComponentByActorType(1);
        var obj = new SceneObject("Actor" + index) { Layer = GameLayers.PlayerCollision };
        // Lifted 0.05 so that the capsule does not start in contact with the floor; with height 2
        // around a centre at 1 it spans 0.05 to 2.05.
        obj.Transform.Position = at + new Vector3(0, 0.05f, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Height = 2;
        capsule.Radius = 0.4f;
        e.transformComponent!.SetTransform(obj);
        e.campComponent!.Camp = camp;
        // The role is nothing but a component: Input for local, Agent for ai. Any other text
        // leaves the actor with neither, which makes it remote.
        if (role == "local") e.AddComponent(GameComponentIndex.Input);
        if (role == "ai") e.AddComponent(GameComponentIndex.Agent);
        if (!e.HasComponent(GameComponentIndex.ActorData)) e.AddComponent(GameComponentIndex.ActorData);
        var data = e.actorData!;
        // The properties are in ten-thousandths: 300000 is 30 rounds, 15000 is 1.5 s, 1000 is 0.1
        // s. They go in before the weapon so that they are there when it is added.
        data.UpdateNowProperty(5, magazine);
        data.UpdateNowProperty(2, reload);
        data.UpdateNowProperty(6, firing);
        if (skin != 0)
        {
            // The component is filled first and attached last, so it joins the entity with its
            // slot and skin in place. The 30 rounds are just a start value: with a magazine
            // property of 50000 the weapon ends up with 5.
            var w = e.CreateComponent<WeaponComponent>(GameComponentIndex.Weapon);
            w.weaponMap[1] = new WeaponFlagData { weaponSkinId = skin, remainCount = 30 };
            w.weaponSkinId = skin;
            e.AddComponent(GameComponentIndex.Weapon, w);
        }
        // Makes the new capsule visible to rays cast before the next step.
        Physics.SyncTransforms();
        return e;
    }

    /// <summary>Takes the queued commands as the action system would, returning their (id, stage, option).</summary>
    public static List<(int Id, int Stage, ActionCommandOption Option)> Take(GameEntity e)
    {
        var context = e.actionContexComponent!;
        var commands = context.actionArray!;
        // ToList has to run before the loop below: a lazy query would be read after the queue is
        // empty, and the commands are handed back to the context there.
        var taken = commands.Select(c => (c.actionRequestData.actionID, c.actionRequestData.stage, c.option)).ToList();
        while (commands.Count > 0) context.FreeActionCommand(commands.Dequeue());
        return taken;
    }

    public void Dispose()
    {
        // The match is taken down while the host it runs on is still alive.
        Fight.DestoryAll();
        Client.Dispose();
    }
}

/// <summary>
/// Tests of one xunit collection do not run in parallel, which the static match, event bus and hit
/// buffer depend on.
/// </summary>
[Collection("Engine")]
public sealed class WeaponTests : IDisposable
{
    private readonly WeaponWorld _w = new();
    /// <summary>
    /// Events heard, in order, as module:id:flag, for example 1:1:F.
    /// </summary>
    private readonly List<string> _events = new();
    /// <summary>
    /// The handler delegates are kept because a listener can be removed again only with the same
    /// delegate.
    /// </summary>
    private readonly List<(int, int, LocalEventManager.OnEventHandler)> _listeners = new();

    public void Dispose()
    {
        // The bus is a shared instance that outlives the test, so a listener left on it would go
        // on writing into this test's list during the next one.
        foreach (var (m, id, h) in _listeners) LocalEventManager.sharedInstance.RemoveEventListener(m, id, h);
        _w.Dispose();
    }

    private void Listen(int module, int id)
    {
        // The flag is turned into text while the handler runs, so nothing holds on to the
        // parameter afterwards; a missing parameter reads as F.
        LocalEventManager.OnEventHandler h = (e, p) => _events.Add(module + ":" + id + ":" + (p?.bParam == true ? "T" : "F"));
        LocalEventManager.sharedInstance.AddEventListener(module, id, h);
        _listeners.Add((module, id, h));
    }

    /// <summary>
    /// At 0.02 s a frame the times round up to whole frames: 0.09 s is 4.5, so 5 between shots, and
    /// 1.49 s is 74.5, so 75 for the reload. The second row gives 10 and 100 the same way. In the
    /// third a rate of 0 allows a shot a frame, though its single round leaves no gap to measure.
    /// </summary>
    public static TheoryData<int, int, int, float, float, int, int> TimingCases => new()
    {
        // magazine, reload and firing properties (ten-thousandths), reload s, fire-rate s, frames between shots, frames of the reload (50 Hz)
        // (times just under whole frames, so that the float clock cannot tip a boundary)
        { 300000, 14900, 900, 1.49f, 0.09f, 5, 75 },
        { 50000, 19900, 1900, 1.99f, 0.19f, 10, 100 },
        { 10000, 4900, 0, 0.49f, 0f, 1, 25 },
    };

    [Theory]
    [MemberData(nameof(TimingCases))]
    public void Shots_follow_the_servers_fire_rate_and_an_empty_magazine_reloads_for_the_servers_time(
        int magazine, int reload, int firing, float reloadSeconds, float fireRate, int framesPerShot, int reloadFrames)
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle, magazine, reload, firing);
        var w = player.weapon!;
        Assert.Equal(magazine / 10000, w.magazine);
        Assert.Equal(reloadSeconds, w.reloadTime, 4);
        Assert.Equal(fireRate, w.fireRate, 4);
        Assert.Equal(magazine / 10000, w.remainCount);                // the equip refills the slot in use
        Listen(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Reload);
        // Clears whatever the setup queued, so the first shot counted below comes from the held
        // trigger.
        WeaponWorld.Take(player);

        // The trigger held: each shot the system asks for is spent as the shoot cell would.
        w.isTrigger = true;
        var shotFrames = new List<int>();
        int frame = 0;
        // The cap turns a weapon that never fires into a failed shot count instead of an endless
        // loop.
        while (w.remainCount > 0 && frame < 2000)
        {
            _w.Client.Step();
            frame++;
            foreach (var c in WeaponWorld.Take(player))
            {
                // Stage 0 of the shoot action is the shot itself; its other stages and other
                // actions are drained without counting.
                if (c.Id != w.shootActionID || c.Stage != 0) continue;
                shotFrames.Add(frame);
                // Take removed the command, so no shoot cell will run it. The test must record the
                // shot time and spend the round itself, or the weapon would never wait for its
                // rate nor run empty.
                w.preShootTime = Time.TimeSinceStart;
                w.SubRemainCount(w.currentWeaponFlag, 1);
            }
        }
        Assert.Equal(magazine / 10000, shotFrames.Count);
        for (int i = 1; i < shotFrames.Count; i++) Assert.Equal(framesPerShot, shotFrames[i] - shotFrames[i - 1]);

        // Empty: the next frame starts the reload (release and reload action), no shot until it ends.
        _w.Client.Step();
        var started = WeaponWorld.Take(player);
        Assert.Contains((WeaponSystem.ReloadActionId, 0, ActionCommandOption.Add), started);
        // Stage 1 of the shoot action is its release: an empty magazine ends the burst as well as
        // starting the reload.
        Assert.Contains((w.shootActionID, 1, ActionCommandOption.Add), started);
        Assert.True(w.isReloading);
        Assert.Equal(["1:1:F"], _events);
        // Starts at 1 because the step that began the reload is already taken.
        int waited = 1;
        while (w.isReloading && waited < 1000)
        {
            _w.Client.Step();
            waited++;
            // The trigger is still held through the reload, so this also shows that holding it
            // asks for no shot.
            Assert.DoesNotContain(WeaponWorld.Take(player), c => c.Id == w.shootActionID && c.Stage == 0);
        }
        // The starting step plus the reload's own frames: for 1.49 s that is 1 + 75 = 76.
        Assert.Equal(reloadFrames + 1, waited);
        // The reload event comes twice, with false at the start and true at the end.
        Assert.Equal(["1:1:F", "1:1:T"], _events);
        Assert.Equal(magazine / 10000, w.remainCount);
        // The end of a reload lets the trigger go, so fire does not resume until it is pulled
        // again.
        Assert.False(w.isTrigger);
    }

    [Fact]
    public void A_zoom_weapon_zooms_while_the_zoom_is_held_and_ends_it_on_release()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Sniper);
        var w = player.weapon!;
        // Checks the two table values this test rests on: there is a zoom action, and the weapon
        // is not automatic.
        Assert.True(w.zoomActionID > 0 && !w.autoShoot);
        Listen(0, (int)UILocalEvent.Korvane_ECS_UI_ZoomChange);
        WeaponWorld.Take(player);

        // The zoom button alone must ask for two actions in one step, the zoom and the shot.
        w.isTriggerZoom = true;
        _w.Client.Step();
        var asked = WeaponWorld.Take(player);
        Assert.Contains((w.zoomActionID, 0, ActionCommandOption.Add), asked);   // the zoom action
        Assert.Contains((w.shootActionID, 0, ActionCommandOption.Add), asked);  // the zoom weapon's shot path

        // The zoom cells report the view; a second report of the same value raises nothing.
        w.isZooming = true;
        // Set twice on purpose; the event list at the end may hold one entry all the same.
        w.isZooming = true;
        // The action system did not run the zoom command, so a running zoom action is made by
        // hand. Its index 3 is what the release has to find and name.
        var running = WeaponWorld.Fight.actionModule!.context.CreateEntity();
        running.Initialize(new ActionRequestData { actionID = w.zoomActionID, actionIndex = 3 }, player);
        w.isTriggerZoom = false;
        _w.Client.Step();
        // Read straight from the queue and not through Take, which would drop the action index and
        // the state.
        var command = Assert.Single(player.actionContexComponent!.actionArray!);
        Assert.Equal((w.zoomActionID, 3, 2, ActionCommandOption.Revove),
            (command.actionRequestData.actionID, command.actionRequestData.actionIndex, command.actionRequestData.state, command.option));
        Assert.Equal(["0:22:T"], _events);
    }

    /// <summary>
    /// The sniper rifle, a zoom weapon without automatic fire, fires from the zoom button alone: the
    /// trigger fires it neither for the local player nor for a hosted bot, which has no zoom button.
    /// A hosted bot's automatic weapon fires by its trigger at the weapon's fire rate and is
    /// released by letting go.
    /// </summary>
    [Fact]
    public void The_trigger_never_fires_a_zoom_weapon_and_a_hosted_bot_fires_its_automatic_one_at_the_fire_rate()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Sniper);
        var sniperBot = WeaponWorld.Actor(2, new Vector3(3, 0, 0), 1, "ai", WeaponWorld.Sniper);
        // 15000 is a fire rate of 1.5 s, long enough to tell waiting for the rate from firing on
        // every step.
        var bot = WeaponWorld.Actor(3, new Vector3(-3, 0, 0), 1, "ai", WeaponWorld.Rifle, firing: 15000);
        foreach (var e in new[] { player, sniperBot, bot }) WeaponWorld.Take(e);
        Assert.True(sniperBot.weapon!.zoomActionID > 0 && !sniperBot.weapon.autoShoot);

        foreach (var e in new[] { player, sniperBot, bot })
        {
            e.weapon!.isTrigger = true;
            // With the last shot this far back the fire rate allows a shot, so silence can only
            // come from the rule about zoom weapons.
            e.weapon.preShootTime = -100f;     // long since the last shot
        }
        _w.Client.Step();
        Assert.DoesNotContain(WeaponWorld.Take(player), c => c.Id == player.weapon!.shootActionID);
        Assert.DoesNotContain(WeaponWorld.Take(sniperBot), c => c.Id == sniperBot.weapon.shootActionID);
        var w = bot.weapon!;
        // Compares the whole queue: one shot and nothing beside it.
        Assert.Equal([(w.shootActionID, 0, ActionCommandOption.Add)], WeaponWorld.Take(bot));

        // The local player's zoom button fires the sniper rifle.
        player.weapon!.isTrigger = false;
        player.weapon.isTriggerZoom = true;
        _w.Client.Step();
        Assert.Contains((player.weapon.shootActionID, 0, ActionCommandOption.Add), WeaponWorld.Take(player));

        // Shot and spent as the shoot cell would: the next one waits for the fire rate.
        w.preShootTime = Time.TimeSinceStart;
        int frames = 0;
        // Counts the steps until the bot asks for a shot again; the cap makes a bot that never
        // does fail the range below.
        while (frames < 200)
        {
            _w.Client.Step();
            frames++;
            if (WeaponWorld.Take(bot).Contains((w.shootActionID, 0, ActionCommandOption.Add))) break;
        }
        // 1.5 s at 0.02 s a frame is 75 steps; one more is allowed for the float clock.
        Assert.InRange(frames, (int)(w.fireRate / 0.02f), (int)(w.fireRate / 0.02f) + 1);
        // The sniper bot has held its trigger all this time and its queue was last taken after the
        // first step, so the long wait is covered too.
        Assert.DoesNotContain(WeaponWorld.Take(sniperBot), c => c.Id == sniperBot.weapon.shootActionID);

        // Let go while the shot runs: the action is moved to its release stage.
        w.isFire = true;
        w.isTrigger = false;
        _w.Client.Step();
        Assert.Equal([(w.shootActionID, 1, ActionCommandOption.Add)], WeaponWorld.Take(bot));
    }

    [Fact]
    public void Counted_enable_and_appear_and_a_disabled_or_remote_weapon_is_never_driven()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle);
        var remote = WeaponWorld.Actor(2, new Vector3(3, 0, 0), 2, "remote", WeaponWorld.Rifle);
        var w = player.weapon!;
        // Disabling is counted: two disables need two enables before the weapon works again. Code
        // that switches it off therefore has to switch it on exactly as often.
        w.enable = false;
        w.enable = false;
        w.enable = true;
        Assert.False(w.enable);
        w.enable = true;
        Assert.True(w.enable);
        w.IsAppear = false;
        Assert.False(w.IsAppear);
        w.IsAppear = true;
        Assert.True(w.IsAppear);

        WeaponWorld.Take(player);
        WeaponWorld.Take(remote);
        w.enable = false;
        w.isTrigger = true;
        // With the trigger held and no rounds left a driven weapon would queue a reload, so the
        // empty queues below rule out both shooting and reloading.
        w.SetRemainCount(w.currentWeaponFlag, 0);
        // The remote actor's weapon is enabled and in the same state; all it lacks is the Input or
        // Agent component.
        remote.weapon!.isTrigger = true;
        remote.weapon.SetRemainCount(EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main, 0);
        _w.Client.Step(10);
        Assert.Empty(WeaponWorld.Take(player));
        Assert.Empty(WeaponWorld.Take(remote));
        Assert.False(w.isReloading || remote.weapon.isReloading);
    }

    [Fact]
    public void The_in_match_slot_request_switches_to_the_other_slots_weapon()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle);
        var w = player.weapon!;
        // Fills the second slot without drawing it: the switch has to come from the request below.
        w.SetWeaponItemIdInFlag(EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec, WeaponWorld.Sniper);
        var changes = new List<int>();
        LocalEventManager.OnEventHandler h = (e, p) => changes.Add(p!.iParam);
        LocalEventManager.sharedInstance.AddEventListener(1, 5, h);
        _listeners.Add((1, 5, h));
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        // The event names the actor it is meant for in eParam and the wanted slot in iParam.
        param.eParam = player;
        param.iParam = (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec;
        bus.TriggerEvent(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq, param);
        // Checked without a step in between, so the request has to be carried out while the event
        // is being raised.
        Assert.Equal(EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec, w.currentWeaponFlag);
        Assert.Equal(WeaponWorld.Sniper, w.weaponSkinId);
        Assert.True(w.zoomActionID > 0);
        // One change event, carrying the new weapon's skin id and not the slot.
        Assert.Equal([WeaponWorld.Sniper], changes);
    }

    [Fact]
    public void The_shot_ray_takes_the_nearest_hostile_actor_past_a_team_mate_and_stops_at_a_wall()
    {
        var shooter = WeaponWorld.Actor(1, Vector3.Zero, 1);
        WeaponWorld.Actor(2, new Vector3(0, 0, 3), 1);                           // team-mate in front
        var enemy = WeaponWorld.Actor(3, new Vector3(0, 0, 6), 2);
        var far = WeaponWorld.Actor(4, new Vector3(0, 0, 9), 2);
        var from = new Vector3(0, 1, 0);

        // Returns an index into the shared raycastHits and the actor through the out parameter.
        // The next call may overwrite the buffer, so the hit point is read before another ray is
        // cast.
        int i = GameCoreUtil.InAimingScope(from, Vector3.UnitZ, 1, shooter, out var target);
        Assert.Same(enemy, target);
        // The enemy stands at 6 with a capsule radius of 0.4, so its near side is at about 5.6; a
        // hit on the team-mate would lie near 2.6.
        Assert.InRange(GameCoreUtil.raycastHits[i].Point.Z, 5.4f, 5.7f);

        // Camp 0: the nearest actor whatever its camp, the shooter excepted.
        GameCoreUtil.InAimingScope(from, Vector3.UnitZ, 0, shooter, out target);
        Assert.Equal(2ul, target!.Index);

        // Nothing on the ray.
        Assert.Equal(-1, GameCoreUtil.InAimingScope(from, Vector3.UnitX, 1, shooter, out target));
        Assert.Null(target);

        // A destroyed actor whose model stays is not a target.
        enemy.Destroy();
        GameCoreUtil.InAimingScope(from, Vector3.UnitZ, 1, shooter, out target);
        Assert.Same(far, target);

        // A wall before the enemy: the wall stops the shot.
        WeaponWorld.Wall(new Vector3(0, 1, 7.5f), new Vector3(4, 4, 0.5f));
        i = GameCoreUtil.InAimingScope(from, Vector3.UnitZ, 1, shooter, out target);
        // A stop at a wall differs from a miss: the target is null, yet the index is valid and
        // gives the point of impact.
        Assert.Null(target);
        Assert.InRange(GameCoreUtil.raycastHits[i].Point.Z, 7.2f, 7.3f);
    }

    [Fact]
    public void A_local_shooters_splash_reports_the_hostile_actors_in_reach_but_not_behind_ground()
    {
        var shooter = WeaponWorld.Actor(1, new Vector3(0, 0, -10), 1, "local", WeaponWorld.Rifle);
        var near = WeaponWorld.Actor(2, new Vector3(1, 0, 0), 2);
        WeaponWorld.Actor(3, new Vector3(-1, 0, 0), 1);                          // same camp
        WeaponWorld.Actor(4, new Vector3(0, 0, 2.5f), 2);                         // behind the wall
        WeaponWorld.Actor(5, new Vector3(8, 0, 0), 2);                            // out of reach
        // The wall covers z 1.35 to 1.65 between the blast at the origin and actor 4, who at 2.5
        // would otherwise be within the radius of 3.
        WeaponWorld.Wall(new Vector3(0, 1, 1.5f), new Vector3(3, 4, 0.3f));
        var queue = WeaponWorld.World.GetSingleEntity().damageInfoComponent!.DamageDatas!;
        queue.Clear();

        var projectile = WeaponWorld.World.CreateEntity();
        projectile.AddComponent(GameComponentIndex.Transform);
        var model = new SceneObject("Rocket");
        model.Transform.Position = new Vector3(0, 1, 0);
        projectile.transformComponent!.SetTransform(model);
        projectile.AddComponent(GameComponentIndex.Bullet);
        var bullet = projectile.bullet!;
        bullet.owner = shooter;
        bullet.radius = 3f;
        var system = WeaponWorld.System<BulletSystem>();
        // Called directly, so the report is judged without flight or collision playing a part.
        system.inDamageScope(projectile);
        var hit = Assert.Single(queue);
        // The client names who hit whom, where and with what; the damage stays 0 in its report.
        Assert.Equal((1, 2, 1, WeaponWorld.Rifle, 0), (hit.srcIndex, hit.desIndex, hit.part, hit.weaponSkinId, hit.damage));

        // A remote shooter's projectile ends without any report; so does a homing one.
        queue.Clear();
        // Actor 2 still stands within reach, so an empty queue here is down to the owner and not
        // to a lack of targets.
        bullet.owner = WeaponWorld.Actor(9, new Vector3(0, 0, -20), 1, "remote", WeaponWorld.Rifle);
        bullet.active = true;
        system.AddDestory(projectile, bullet);
        bullet.owner = shooter;
        bullet.isRay = true;
        system.AddDestory(projectile, bullet);
        Assert.Empty(queue);
    }

    [Fact]
    public void Hits_queued_in_a_step_leave_in_exactly_one_286_and_a_step_without_hits_sends_nothing()
    {
        using var server = new LocalBattleServer(_w.Client);
        server.Connect();
        var queue = WeaponWorld.World.GetSingleEntity().damageInfoComponent!.DamageDatas!;
        // Counts what the server has received, not what the client meant to send.
        int Sent() => server.Host.Battle.Received.Count(f => f.MsgId == 286);
        _w.Client.Step(5);
        // Shows that empty steps send no report, so the later count of 1 belongs to the queued
        // hits.
        Assert.Equal(0, Sent());
        // Thirty hits with target indexes 100 to 129, so that a lost, doubled or reordered one
        // shows in the comparison below.
        for (int i = 0; i < 30; i++)
        {
            var d = ProtoFactory.Get<DamageData>();
            d.srcIndex = 1;
            d.desIndex = 100 + i;
            d.part = 2;
            queue.Enqueue(d);
        }
        _w.Client.Step();
        // One step empties the queue whatever its length; arrival at the server takes longer and
        // is waited for separately.
        Assert.Empty(queue);
        LocalBattleServer.StepUntil(_w.Client, () => Sent() == 1, "the hit report");
        // Further steps give a second or repeated report time to turn up.
        _w.Client.Step(5);
        Assert.Equal(1, Sent());
        var frame = server.Host.Battle.Received.Single(f => f.MsgId == 286);
        var report = new GamePBSerializer().Deserialize<C2BDamageInfoReq>(frame.Body);
        // All thirty come in the one message, in the order they were queued.
        Assert.Equal(Enumerable.Range(100, 30), report.damageList.Select(d => d.desIndex));
        Assert.All(report.damageList, d => Assert.Equal(0, d.damage));
    }

    [Fact]
    public void A_homing_projectile_reaches_a_moving_target_and_a_straight_one_stops_at_an_actor_it_passes()
    {
        var shooter = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle);
        var target = WeaponWorld.Actor(2, new Vector3(0, 0, 30), 2);
        var row = new BulletInfosData { model_path = "Test/Bullet", is_ray = true, bullet_speed = 20, bullet_exist_time = 10 };
        // Puts two models in the pool under the row's path, one for each projectile made below, as
        // no such asset is built.
        for (int i = 0; i < 2; i++) AssetsPool.Instance.EnqueuePool(row.model_path, new SceneObject("Bullet"), typeof(SceneObject), null, null, null);

        var homing = GameCoreUtil.CreateButtle(row, shooter, target, new Vector3(0, 1, 0))!;
        var bullet = homing.bullet!;
        Assert.True(bullet.active);
        int frames = 0;
        while (bullet.active && frames < 500)
        {
            // The target moves 0.05 and 0.02 a step against the projectile's 0.4, so a shot at its
            // first position would miss by metres.
            target.transformComponent!.root!.Position += new Vector3(0.05f, 0, 0.02f);   // walks away sideways
            _w.Client.Step();
            frames++;
        }
        Assert.False(bullet.active);
        // A standing target 30 away takes 75 steps at 0.4 a step, and the drift adds about five.
        // The lifetime of 10 s would be 500 steps, so an end in this range is a hit.
        Assert.InRange(frames, 70, 110);                                           // it caught up, well before its lifetime
        Assert.True(homing.BeDestory);                                             // no linger: gone in the late frame

        // Straight: the actor in its path stops it; it does not fly on through.
        var blocker = WeaponWorld.Actor(3, new Vector3(0, 0, 45), 2);
        var straight = new BulletInfosData { model_path = "Test/Bullet", bullet_speed = 50, bullet_exist_time = 10 };
        // This overload takes a start and an end point and no target, so the actor in between is
        // met by collision alone.
        var p = GameCoreUtil.CreateButtle(straight, shooter, new Vector3(0, 1, 40), new Vector3(0, 1, 80))!;
        float last = 0;
        for (int i = 0; i < 20 && !p.BeDestory; i++)
        {
            // Read before the step, because the step may destroy the projectile.
            last = p.transformComponent!.root!.Position.Z;
            _w.Client.Step();
        }
        Assert.True(p.BeDestory);
        // It flies 1 a step from 40 towards the capsule's near side at 44.6; without a stop the 20
        // steps would carry it to 60.
        Assert.InRange(last, 40f, 45f);
        Assert.NotNull(blocker.campComponent);
    }

    [Fact]
    public void The_aim_assistance_pull_is_bounded_by_the_attraction_speed()
    {
        var player = WeaponWorld.Actor(1, Vector3.Zero, 1, "local", WeaponWorld.Rifle);
        var other = WeaponWorld.Actor(2, new Vector3(0, 0, 10), 2);
        var system = WeaponWorld.System<ScreenAimingSystem>();
        var op = OperatorController.Instance;
        GameCoreUtil.ScreenCenter = new Vector2(640, 360);
        // Created but not attached to the player: it is passed straight to updateCamera, which is
        // all this test runs.
        var camera = player.CreateComponent<MainCameraComponent>(GameComponentIndex.MainCamera);
        // The first point is 300 right and 400 up from the screen centre, 500 pixels in all, and
        // must pull at full speed. The second is half a pixel off and must release the target.
        foreach (var (pos, expected) in new[] { (new Vector2(940, 760), 1f), (new Vector2(640.5f, 360), 0f) })
        {
            player.forwardComponent!.EulerAngle = Vector3.Zero;
            system.autoAimTarget = other;
            system.autoAimTargetPos = pos;
            system.updateCamera(camera, player);
            var moved = player.forwardComponent.EulerAngle;
            // The most the view may turn in one frame, in degrees.
            float limit = Time.FrameDeltaTime * op.attractionSpeed;
            // With 1 expected both bounds meet at the limit, so the turn must be exactly the full
            // step; with 0 the turn has to stay between nothing and the limit.
            Assert.InRange(new Vector2(moved.X, moved.Y).Length(), expected * limit - 1e-5f, limit + 1e-5f);
            if (expected == 0) Assert.Null(system.autoAimTarget);                 // centred within a pixel: let go
            else Assert.True(moved.X < 0 && moved.Y > 0);                        // above and right: up and right
        }
    }

    public static TheoryData<int, int, bool, bool> CampCases => new()
    {
        // source camp, target camp, entity overload (equal camps), scene-object overload (enemy)
        { 0, 0, true, true },
        { 1, 1, true, false },
        { 1, 2, false, true },
        { 2, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(CampCases))]
    public void Camp_tests(int sourceCamp, int targetCamp, bool sameSide, bool enemy)
    {
        var a = WeaponWorld.Actor(1, Vector3.Zero, sourceCamp);
        var b = WeaponWorld.Actor(2, new Vector3(3, 0, 0), targetCamp);
        // The two overloads answer different questions: for entities true means equal camps, for
        // scene objects it means hostile. One cannot be swapped for the other.
        Assert.Equal(sameSide, GameCoreUtil.IsEnemy(a, b));
        // Camp 0 is hostile to all in this overload, itself included, as the first row shows.
        Assert.Equal(enemy, GameCoreUtil.IsEnemy(a.transformComponent!.root!.SceneObject, b.transformComponent!.root!.SceneObject));
        Assert.True(GameCoreUtil.CanbeHurt(b.transformComponent.root.SceneObject));
        // Without a Health component the target is no enemy whatever the camps say.
        b.RemoveComponent(GameComponentIndex.Health);
        Assert.False(GameCoreUtil.IsEnemy(a.transformComponent.root.SceneObject, b.transformComponent.root.SceneObject));
    }

    [Fact]
    public void Fan_area_and_small_operations()
    {
        var o = Vector3.Zero;
        Assert.True(GameCoreUtil.IsInFanShapeOnXZ(o, new Vector3(1, 5, 1), Vector3.UnitZ, 90, 2));      // 45 degrees, height ignored
        // The fan of 90 degrees reaches 45 to either side; 1.1 across and 1 ahead is about 47.7
        // degrees.
        Assert.False(GameCoreUtil.IsInFanShapeOnXZ(o, new Vector3(1.1f, 0, 1), Vector3.UnitZ, 90, 2));
        Assert.True(GameCoreUtil.IsInFanShapeOnXZ(o, new Vector3(0, 0, 2), Vector3.UnitZ, 10, 2));       // exactly at range
        Assert.False(GameCoreUtil.IsInFanShapeOnXZ(o, new Vector3(0, 0, 2.01f), Vector3.UnitZ, 10, 2));
        // 3 and 4 make exactly 5, so the edge belongs to the area, and the height of 9 does not
        // count.
        Assert.True(GameCoreUtil.IsInArea(o, new Vector3(3, 9, 4), 5));
        Assert.False(GameCoreUtil.IsInArea(o, new Vector3(3, 0, 4.1f), 5));
        Assert.Equal(5f, GameCoreUtil.LerpNumber(5, 5.000001f, 1));
        // The third argument is the largest step: 0 towards 10 by 3 gives 3, while 9 towards 10 or
        // 7 stops at the goal and does not overshoot.
        Assert.Equal(3f, GameCoreUtil.LerpNumber(0, 10, 3));
        Assert.Equal(10f, GameCoreUtil.LerpNumber(9, 10, 3));
        Assert.Equal(7f, GameCoreUtil.LerpNumber(9, 7, 3));
        Assert.Equal(11, GameCoreUtil.GetCurrentWeaponId(11, 22, 1));
        Assert.Equal(22, GameCoreUtil.GetCurrentWeaponId(11, 22, 2));
    }

    [Fact]
    public void An_actor_without_a_weapon_passes_every_weapon_path_quietly()
    {
        var bare = WeaponWorld.Actor(1, Vector3.Zero, 1, "local");
        var enemy = WeaponWorld.Actor(2, new Vector3(0, 0, 5), 2);
        var bus = LocalEventManager.sharedInstance;
        // Raises a range of module 1 events for an actor with no weapon. Their handlers must cope
        // with a missing weapon component.
        foreach (int id in new[] { 0, 2, 3, 4, 5, 6, 7, 9 })
        {
            var p = bus.GetEventParam();
            p.eParam = bare;
            p.iParam = id == 5 ? WeaponWorld.Rifle : 1;
            p.iParam2 = 1;
            bus.TriggerEvent(1, id, p);
        }
        var projectile = WeaponWorld.World.CreateEntity();
        projectile.AddComponent(GameComponentIndex.Transform);
        projectile.transformComponent!.SetTransform(new SceneObject("P"));
        projectile.AddComponent(GameComponentIndex.Bullet);
        projectile.bullet!.owner = bare;
        // The enemy stands 5 away, inside the radius of 10, so the explosion does have someone to
        // reach.
        projectile.bullet.radius = 10;
        var system = WeaponWorld.System<BulletSystem>();
        system.AddDestory(projectile, projectile.bullet);
        GameCoreUtil.InAimingScope(new Vector3(0, 1, 0), Vector3.UnitZ, 1, bare, out _);
        var aim = WeaponWorld.System<ScreenAimingSystem>();
        aim.updateHelpToAim(bare);
        _w.Client.Step(3);
        Assert.Empty(WeaponWorld.World.GetSingleEntity().damageInfoComponent!.DamageDatas!);
        // Handlers may log an error rather than throw, so the log is checked as well.
        Assert.Empty(_w.Client.UnexpectedErrors);
        Assert.NotNull(enemy.campComponent);
    }

    [Fact]
    public void A_step_of_firing_flying_and_reporting_allocates_nothing()
    {
        var actors = new List<GameEntity>();
        // Four rows of sixteen, 5 apart, alternating between camps 1 and 2.
        for (int i = 0; i < 64; i++)
        {
            var e = WeaponWorld.Actor(10 + i, new Vector3(-40 + (i % 16) * 5, 0, -20 + (i / 16) * 10), 1 + i % 2, "ai", WeaponWorld.Rifle);
            e.weapon!.isTrigger = true;
            actors.Add(e);
        }
        var projectiles = new List<GameEntity>();
        for (int i = 0; i < 200; i++)
        {
            var p = WeaponWorld.World.CreateEntity();
            p.AddComponent(GameComponentIndex.Transform);
            var model = new SceneObject("Bullet" + i);
            p.transformComponent!.SetTransform(model);
            p.AddComponent(GameComponentIndex.Bullet);
            p.bullet!.owner = actors[i % 64];
            p.bullet.speed = 30;
            // Long enough that no projectile runs out of time during the measurement.
            p.bullet.existTime = 1e9f;
            p.bullet.SetTransform(model.Transform);
            projectiles.Add(p);
        }
        var weapons = WeaponWorld.System<WeaponSystem>();
        var bullets = WeaponWorld.System<BulletSystem>();
        var damage = WeaponWorld.System<DamageInfoSystem>();
        var queue = WeaponWorld.World.GetSingleEntity().damageInfoComponent!.DamageDatas!;
        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < projectiles.Count; i++)
                {
                    var root = projectiles[i].transformComponent!.root!;
                    float lane = (i % 20) * 4f - 37.5f;
                    // The models start at X 0, which is no lane, so the first pass puts each
                    // projectile in its lane; later ones send it back to -30 after passing 30. At
                    // height 2.3 it clears the capsules, whose tops are at 2.05.
                    if (root.Position.Z > 30 || root.Position.X != lane) root.Position = new Vector3(lane, 2.3f, -30);
                }
                // The systems are called directly and not through a client step, so the count
                // covers their work without the rest of the frame.
                weapons.Execute();
                bullets.Execute();
                bullets.Cleanup();
                // One hit a step keeps the report path busy, which would otherwise have nothing to
                // do.
                var d = ProtoFactory.Get<DamageData>();
                d.srcIndex = 10;
                d.desIndex = 11;
                queue.Enqueue(d);
                damage.FixedExecute();
                foreach (var a in actors)
                {
                    var context = a.actionContexComponent!;
                    var w = a.weapon!;
                    var queued = context.actionArray!;
                    while (queued.Count > 0)
                    {
                        var c = queued.Dequeue();
                        if (c.actionRequestData.actionID == w.shootActionID && c.actionRequestData.stage == 0) w.SubRemainCount(w.currentWeaponFlag, 1);
                        // Giving the command back lets the context use it again; keeping it would
                        // force a new one for later shots.
                        context.FreeActionCommand(c);
                    }
                }
            }
        }
        // Unmeasured first round: methods get compiled and pools and lists grow to their working
        // size.
        Run(300);
        long fewest = long.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(300);
            // Takes the best of three rounds, so a single stray allocation does not fail the test
            // while a steady one shows up in all three.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Had projectiles ended on the way, later rounds would have measured less work than
        // intended.
        Assert.All(projectiles, p => Assert.True(p.bullet!.active));
    }
}
