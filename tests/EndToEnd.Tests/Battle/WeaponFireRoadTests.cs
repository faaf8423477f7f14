using System.Numerics;
using Common;
using DevServer;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers: the local player aims at the server's bot and holds
/// the trigger; the weapon system asks for shots at the server's fire rate, each shot's ray finds
/// the bot and its hit report leaves in message 286; the server answers with 282 and the bot's
/// hit points (262) until it dies (281) and revives.
/// </summary>
[Collection("Engine")]
public sealed class WeaponFireRoadTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly DevServerFixture _servers = new();
    private readonly ITestOutputHelper _output;

    public WeaponFireRoadTests(ITestOutputHelper output)
    {
        _output = output;
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = _servers.Host.LoginPort;
    }

    public void Dispose()
    {
        _servers.Dispose();
        _client.Dispose();
    }

    private static UIManager UI => Manager.Get<UIManager>()!;

    private static FightGame Fight => Manager.Get<FightGame>()!;

    private void StepUntil(Func<bool> condition, string what) =>
        Wait.Until(condition, what, () => _client.Step(), () => "log: " + string.Join(" | ", _client.Logs.Select(l => l.Message).TakeLast(20))
            + "; server log: " + string.Join(" | ", _servers.ServerLog.TakeLast(20)));

    private static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private static List<GameEntity> Actors() => Fight.world!.GetEntities().Where(e => !e.BeDestory).ToList();

    // The bot roams the arena among its walls: the player keeps a few units from it where no ground
    // lies between them, as a player chasing it would.
    private static void KeepInSight(GameEntity shooter, GameEntity target)
    {
        var middle = target.transformComponent!.MiddleNode!.Position;
        var feet = target.transformComponent.root!.Position;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var offset = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5f;
            if (Physics.Raycast(middle, offset, out _, 5.5f, GameCoreUtil._groundMask)) continue;
            var root = shooter.transformComponent!.root!;
            var spot = feet + offset;
            if (Vector3.Distance(root.Position, spot) > 1.5f) root.Position = spot;
            return;
        }
    }

    [Fact]
    public void The_player_shoots_the_servers_bot_dead_and_it_revives()
    {
        _client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        var bot = Assert.Single(Actors(), e => e.HasComponent(13));
        StepUntil(() => local.weapon is { magazine: > 0 } && local.mainCameraComponent?.mainCamera != null, "the equipped weapon and the camera");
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
        try
        {
            int shots = 0, hits = 0, offRay = 0, lastHp = bot.healthComponent!.curHp, sent = 0;
            Note($"local player {local.Index} (camp {local.campComponent?.Camp}) aims at the server's bot {bot.Index} (camp {bot.campComponent?.Camp}), hp {lastHp}; magazine {weapon.magazine}, fire rate {weapon.fireRate}s, reload {weapon.reloadTime}s");
            // Manual fire mode: the trigger stays held (the automatic mode would let go while no enemy is under the crosshair).
            OperatorController.Instance.autoFire = 1;
            weapon.isTrigger = true;
            StepUntil(() =>
            {
                KeepInSight(local, bot);
                ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
                // The shoot action's cell stands in here: it spends a bullet at each shot the weapon
                // system asks for, casts the shot ray and queues a hit report for the actor it finds.
                var context = local.actionContexComponent!;
                var commands = context.actionArray!;
                while (commands.Count > 0)
                {
                    var command = commands.Dequeue();
                    var request = command.actionRequestData;
                    bool shot = request.actionID == weapon.shootActionID && request.stage == 0 && command.option == ActionCommandOption.Add;
                    context.FreeActionCommand(command);
                    if (!shot) continue;
                    shots++;
                    if (!ThirdPersonAim.ShotAlongCentreRay(local)) offRay++;
                    weapon.preShootTime = Time.TimeSinceStart;
                    weapon.SubRemainCount(weapon.currentWeaponFlag, 1);
                    int camp = local.campComponent?.Camp ?? 0;
                    if (GameCoreUtil.InAimingScope(weapon.shootPos, weapon.shootDir, camp, local, out var target) >= 0 && target == bot)
                    {
                        hits++;
                        var data = ProtoFactory.Get<DamageData>();
                        data.srcIndex = (int)local.Index;
                        data.desIndex = (int)bot.Index;
                        data.weaponSkinId = weapon.weaponMap[(int)weapon.currentWeaponFlag].weaponSkinId;
                        data.part = (int)EActorPartType.EActorPartType_Body;
                        single.damageInfoComponent!.DamageDatas!.Enqueue(data);
                        Note($"shot {shots}: ray hits bot {bot.Index}, hit report queued ({weapon.remainCount} bullets left)");
                    }
                    else
                    {
                        Note($"shot {shots}: ray misses ({weapon.remainCount} bullets left)");
                    }
                }
                int received = _servers.Host.Battle.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ);
                if (received > sent)
                {
                    sent = received;
                    var last = _servers.Host.Battle.Received.Last(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ);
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
        }
        finally
        {
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, onDamage);
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Die, onDie);
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, onRecover);
            foreach (var line in log) _output.WriteLine(line);
        }
        Assert.Empty(_client.UnexpectedErrors);
    }
}
