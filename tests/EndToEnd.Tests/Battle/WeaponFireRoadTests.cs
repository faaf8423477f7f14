using System.Numerics;
using Engine;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.ECS;
using Korvane.Manager;
using PbProtocol;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers: the local player aims at the server's bot and holds
/// the trigger; the weapon system starts the weapon's shoot action, whose shoot cell fires at the
/// server's fire rate, relays the shot (273), and queues a hit report for every ray that finds the
/// bot, which leaves in message 286; an empty magazine ends the action and the reload action runs.
/// The server answers with 282 and the bot's hit points (262) until it dies (281) and revives.
/// </summary>
[Collection("Engine")]
public sealed class WeaponFireRoadTests : ArmedRoadTest
{
    private readonly ITestOutputHelper _output;

    public WeaponFireRoadTests(ITestOutputHelper output) : base(serversOnDeviceClock: true)
    {
        _output = output;
    }

    [Fact]
    public void The_player_shoots_the_servers_bot_dead_and_it_revives()
    {
        var local = EnterArmed();
        var bot = ServersBot;
        // The battle scene's camera carries the third-person placement settings.
        var main = local.mainCameraComponent!;
        Assert.NotNull(main.cameraHelper);
        var weapon = local.weapon!;
        Assert.True(weapon.fireRate > 0 && weapon.reloadTime > 0);
        var single = Fight.world!.GetSingleEntity();

        var log = new List<string>();
        void Note(string line) => log.Add($"t={Time.TimeSinceStart:F2}s {line}");
        var bus = LocalEventManager.sharedInstance;
        LocalEventManager.OnEventHandler onDamage = (e, p) => Note($"client <- 282 damage: shooter {p?.iParam} target {p?.iParam2} damage {p?.iParam4} part {p?.iParam5}");
        LocalEventManager.OnEventHandler onDie = (e, p) => Note($"client <- 281 kill: actor {(p?.eParam as GameEntity)?.Index} dead");
        LocalEventManager.OnEventHandler onRecover = (e, p) => Note($"client <- 262 status: actor {(p?.eParam as GameEntity)?.Index} revived, hp {bot.healthComponent?.curHp}");
        bus.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, onDamage);
        bus.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Die, onDie);
        bus.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, onRecover);
        Action? cleanup = null;
        try
        {
            int shots = 0, hits = 0, offRay = 0, lastHp = bot.healthComponent!.curHp, sent = 0;
            var ran = new HashSet<(int Action, string Cell)>();
            var taken = new HashSet<string>();
            // The match fills the free-cell stacks ahead; emptied here, a kind's stack holds a
            // cell again only once one of its cells was taken down.
            Fight.actionModule!.context.ClearCellPools();
            void Record()
            {
                foreach (var action in local.actionContexComponent!.actionEntities!)
                {
                    foreach (var cell in action.cells)
                    {
                        if (ran.Add((action.actionID, cell.GetType().Name))) Note($"action {action.actionID} stage {action.stage} runs {cell.GetType().Name}");
                    }
                }
                // A cell that lives for one frame only is seen in its kind's pool once it is taken down.
                var context = Fight.actionModule!.context;
                var pools = context.cellPools;
                for (int kind = 0; kind < pools.Length; kind++)
                {
                    if (pools[kind] is { Count: > 0 } && taken.Add(context.cellConfig.componentTypes[kind]!.Name)) Note($"a {context.cellConfig.componentTypes[kind]!.Name} was taken down");
                }
            }
            LocalEventManager.OnEventHandler onShot = (e, p) =>
            {
                if (p?.eParam != local) return;
                shots++;
                if (!ThirdPersonAim.ShotAlongCentreRay(local)) offRay++;
                Note($"shot {shots} ({weapon.remainCount} bullets left before it is spent)");
            };
            LocalEventManager.OnEventHandler onHit = (e, p) =>
            {
                if (p?.eParam != local) return;
                hits++;
                Note($"hit {hits}: the shot's ray found bot {bot.Index}, hit report queued");
            };
            bus.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
            bus.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, onHit);
            cleanup = () =>
            {
                bus.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, onShot);
                bus.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, onHit);
            };
            Note($"local player {local.Index} (camp {local.campComponent?.Camp}) aims at the server's bot {bot.Index} (camp {bot.campComponent?.Camp}), hp {lastHp}; magazine {weapon.magazine}, fire rate {weapon.fireRate}s, reload {weapon.reloadTime}s");
            // Manual fire mode: the trigger stays held (the automatic mode would let go while no enemy is under the crosshair).
            OperatorController.Instance.autoFire = 1;
            weapon.isTrigger = true;
            StepUntil(() =>
            {
                MatchRoad.KeepInSight(local, bot);
                ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
                // The fire button stays held: the shoot cell lets go of the trigger when its action
                // ends (empty magazine), so it is pressed again once the reload is done.
                if (!weapon.isTrigger && !weapon.isReloading) weapon.isTrigger = true;
                Record();
                int received = Servers.Host.Battle.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ);
                if (received > sent)
                {
                    sent = received;
                    var last = Servers.Host.Battle.Received.Last(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ);
                    var report = new GamePBSerializer().Deserialize<C2BDamageInfoReq>(last.Body);
                    Note($"server <- 286 with {report.damageList.Count} hit(s): {string.Join(", ", report.damageList.Select(d => d.srcIndex + "->" + d.desIndex + " skin " + d.weaponSkinId))}");
                }
                int hp = bot.healthComponent!.curHp;
                if (hp != lastHp)
                {
                    Note($"client <- 262 property: bot {bot.Index} hp {lastHp} -> {hp}");
                    lastHp = hp;
                }
                return bot.stateComponent!.HaveState(ActorState.Dead);
            }, "the server's bot shot dead");
            weapon.isTrigger = false;
            Assert.True(hits > 0 && sent > 0);
            Assert.Equal(0, offRay);
            Assert.Equal(0, bot.healthComponent!.curHp);
            StepUntil(() => !bot.stateComponent!.HaveState(ActorState.Dead), "the bot's revive");
            Assert.True(bot.healthComponent!.curHp > 0);
            Assert.Contains(log, l => l.Contains("282"));
            Assert.Contains(log, l => l.Contains("281"));

            // Then the rest of the magazine goes into the sky: the shoot action ends by itself on the
            // empty magazine and the reload action refills it.
            bool reloading = false;
            StepUntil(() =>
            {
                local.forwardComponent!.EulerAngle = new Vector3(-60, 0, 0);
                if (!weapon.isTrigger && !weapon.isReloading && weapon.remainCount > 0) weapon.isTrigger = true;
                Record();
                reloading |= weapon.isReloading;
                return reloading && !weapon.isReloading;
            }, "the emptied magazine reloaded");
            weapon.isTrigger = false;
            Note($"reloaded: {weapon.remainCount} bullets");
            Assert.Equal(weapon.magazine, weapon.remainCount);

            // The zoom button held and let go: the weapon system starts the zoom action and removes it
            // again (the match's rifle has no zoom of its own, so it borrows the sample sniper's).
            weapon.zoomActionID = 10004;
            weapon.isTriggerZoom = true;
            StepUntil(() =>
            {
                Record();
                return weapon.isZooming;
            }, "the zoom");
            var scene = Fight.world!.GetSingleEntity()!.sceneComponent!;
            Client.Step(20);
            Note($"zoomed: field of view {scene.mainCamera?.FieldOfView} of {scene.initFov}");
            if (scene.mainCamera != null) Assert.True(scene.mainCamera.FieldOfView < scene.initFov);
            weapon.isTriggerZoom = false;
            StepUntil(() =>
            {
                Record();
                return !weapon.isZooming && local.actionContexComponent!.actionEntities!.All(a => a.actionID != 10004);
            }, "the zoom's end");

            // A grenade thrown as the throw button does: ready on press, thrown on release; it flies and
            // ends its action on its fuse.
            void Throw(int stage)
            {
                var command = local.actionContexComponent!.AddActionCommand();
                command.option = ActionCommandOption.Add;
                command.actionRequestData.actionID = 1000018;
                command.actionRequestData.stage = stage;
            }
            Throw(0);
            Client.Step(5);
            Throw(1);
            Client.Step(2);
            Record();
            Assert.Contains((1000018, nameof(UseGrenadeCellCell)), ran);
            StepUntil(() =>
            {
                Record();
                return local.actionContexComponent!.actionEntities!.All(a => a.actionID != 1000018);
            }, "the grenade's explosion");
            Note("the grenade exploded");
            Assert.Contains(nameof(ZoomCell), taken);
            Assert.Contains(nameof(UseGrenadeCellCell), taken);
            Assert.Contains(nameof(SetWeaponEnableCell), taken);
            // Firing, the relay of each shot and the reload all ran through the action cells.
            Assert.Contains((weapon.shootActionID, nameof(ShootCell)), ran);
            Assert.Contains((weapon.shootActionID, nameof(TriggerCell)), ran);
            Assert.Contains(nameof(ReloadCell), taken);
            Assert.Contains(nameof(ShootCell), taken);
            // The server takes datagrams on a thread of its own: every one sent so far is in its record once it has taken a turn.
            Assert.True(Servers.Host.Battle.WaitForTurn(TestSupport.Wait.Timeout), "the battle server took no turn");
            Assert.Contains(Servers.Host.Battle.Received, f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ACTION_REQ);
        }
        finally
        {
            cleanup?.Invoke();
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, onDamage);
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Die, onDie);
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, onRecover);
            foreach (var line in log) _output.WriteLine(line);
        }
        Assert.Empty(Client.UnexpectedErrors);
    }
}
