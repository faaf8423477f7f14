using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.ECS;
using Korvane.Manager;
using PbProtocol;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher against the dev servers, with the HUD the match scripts open: the player
/// holds the left mouse button over the arena, the weapon fires, the rounds left on the HUD's
/// main slot count down, and a shot that finds the server's bot shows the crosshair's hit marker.
/// </summary>
[Collection("Engine")]
public sealed class HudFireRoadTests : RoadTest
{
    private readonly ITestOutputHelper _output;

    public HudFireRoadTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Holding_the_mouse_fires_the_hud_counts_the_rounds_down_and_a_hit_shows_the_hit_marker()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        var bot = Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        StepUntil(() => local.weapon is { magazine: > 0 } && local.mainCameraComponent?.mainCamera != null, "the equipped weapon and the camera");
        StepUntil(() => UI.GetWindow(IngameWindow.WindowName) is IngameWindow { } h && h.IsShowed(), "the HUD the match scripts open");
        var hud = (IngameWindow)UI.GetWindow(IngameWindow.WindowName)!;
        var view = hud.View!;
        var main = local.mainCameraComponent!;
        Assert.NotNull(main.cameraHelper);
        var weapon = local.weapon!;
        var skin = Manager.Get<ProfileManager>()!.GetWeaponSkinDataInfoByID(weapon.weaponSkinId)!;

        // The aiming system put up the crosshair overlay with the current weapon's crosshair.
        var overlay = SceneObject.Find(HudCrosshairMgr.ObjectName)!.GetComponent<HudCrosshairMgr>()!;
        Assert.Equal(skin.aim_ui_prefab, overlay.CurrentPath);
        var crosshair = overlay.Current!;
        Assert.True(crosshair.SceneObject.ActiveInHierarchy);
        string full = weapon.magazine.ToString();
        StepUntil(() => view.MainSelectBulletsTxt!.m_TextStr == weapon.remainCount.ToString(), "the rounds left on the main slot");
        Assert.Equal(full, view.MainSelectTotalBulletsTxt!.Value);
        _output.WriteLine($"weapon skin {weapon.weaponSkinId}: crosshair {overlay.CurrentPath}, HUD shows {view.MainSelectBulletsTxt!.m_TextStr}/{view.MainSelectTotalBulletsTxt!.Value}");

        // In a match only the HUD is up: the pointer is captured for play and the left button is the fire key.
        UI.DestroyWindow("LobbyWindow", false);
        OperatorController.Instance.autoFire = 1;
        StepUntil(() => Cursor.Captured, "the pointer captured for play");
        Input.SetMouseButton(0, true);
        int shots = 0, hits = 0;
        bool markerSeen = false;
        float armsOff = 0, widest = 0, resting = weapon.scatter;
        var shownCounts = new List<string>();
        var single = Fight.world!.GetSingleEntity();
        var bus = LocalEventManager.sharedInstance;
        StepUntil(() =>
        {
            MatchRoad.KeepInSight(local, bot);
            ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
            // The shoot action's cell stands in here: it spends a round at each shot the weapon system
            // asks for and says so (the aiming system kicks the spread), casts the shot ray, queues a hit
            // report and tells the crosshair of the hit.
            var context = local.actionContexComponent!;
            var commands = context.actionArray!;
            while (commands.Count > 0)
            {
                var command = commands.Dequeue();
                bool shot = command.actionRequestData.actionID == weapon.shootActionID && command.actionRequestData.stage == 0 && command.option == ActionCommandOption.Add;
                context.FreeActionCommand(command);
                if (!shot) continue;
                shots++;
                weapon.preShootTime = Time.TimeSinceStart;
                weapon.SubRemainCount(weapon.currentWeaponFlag, 1);
                var fired = bus.GetEventParam();
                fired.eParam = local;
                bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, fired);
                if (GameCoreUtil.InAimingScope(weapon.shootPos, weapon.shootDir, local.campComponent?.Camp ?? 0, local, out var target) < 0 || target != bot) continue;
                hits++;
                var data = ProtoFactory.Get<DamageData>();
                data.srcIndex = (int)local.Index;
                data.desIndex = (int)bot.Index;
                data.weaponSkinId = weapon.weaponMap[(int)weapon.currentWeaponFlag].weaponSkinId;
                data.part = (int)EActorPartType.EActorPartType_Body;
                single.damageInfoComponent!.DamageDatas!.Enqueue(data);
                var p = bus.GetEventParam();
                p.eParam = local;
                bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, p);
            }
            string shown = view.MainSelectBulletsTxt!.m_TextStr ?? "";
            if (shownCounts.Count == 0 || shownCounts[^1] != shown) shownCounts.Add(shown);
            markerSeen |= crosshair.IsHitShowing && crosshair.m_AttackParts![0].SceneObject.ActiveSelf;
            // The arms sit at the spread the aiming system works out this frame, which the shots widen.
            armsOff = MathF.Max(armsOff, MathF.Abs(crosshair.m_Top!.LocalPosition.Y - weapon.scatter));
            widest = MathF.Max(widest, weapon.scatter);
            return markerSeen && shots >= 3;
        }, "shots, the rounds counting down and a hit marker", () =>
        {
            return $"shots {shots}, hits {hits}, trigger {weapon.isTrigger}, captured {Cursor.Captured}, rounds {string.Join(",", shownCounts)}";
        });
        Input.SetMouseButton(0, false);
        Client.Step(2);
        Assert.False(weapon.isTrigger);
        _output.WriteLine($"spread {resting} at rest, {widest} at most while firing; crosshair arms follow it");
        _output.WriteLine($"{shots} shots, {hits} hits; HUD rounds shown: {string.Join(" -> ", shownCounts)}; hit marker shown");

        Assert.True(hits > 0);
        Assert.True(armsOff < 0.01f, $"arms {armsOff} off the spread");
        Assert.True(widest > resting, $"spread {resting} -> {widest} while firing");
        Assert.Equal(weapon.remainCount.ToString(), view.MainSelectBulletsTxt!.m_TextStr);
        Assert.True(int.Parse(view.MainSelectBulletsTxt.m_TextStr!) < int.Parse(full));
        Assert.Contains(shownCounts, c => c == (int.Parse(full) - 1).ToString());
        // The marker goes after its time on the real-time clock.
        StepUntil(() => !crosshair.IsHitShowing, "the hit marker's end");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
