using System.Numerics;
using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The HUD's weapon slots, scope and action buttons, and the crosshair overlay, in a
/// launcher-booted client on the built layouts and the sample weapon rows (skin 2001 rifle:
/// magazine 30, automatic, fire button; 2003 sniper: magazine 5, zoom action, scope type 2;
/// default main weapon 2001).
/// </summary>
[Collection("Engine")]
public sealed class WeaponHudTests
{
    private static FightGame Session => Manager.Get<FightGame>()!;

    // The local player is an actor of the sample match with a weapon component that no equip
    // filled: the weapon system reports the empty slot, and a main weapon given by an event finds
    // no mount node on the bare logic root.
    private static GameEntity StartMatchWithLocalPlayer(ClientTestHost client)
    {
        client.ExpectError("not find weapon data from weaponskinid: 0");
        client.ExpectError("mound_point not find");
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1001 });
        Session.StartUp();
        var local = Session.world!.CreateEntity(3);
        local.AddComponentByActorType(1);
        if (!local.HasComponent(GameComponentIndex.ActorData)) local.AddComponent(GameComponentIndex.ActorData);           // actor data, as every played actor has
        local.AddComponent(GameComponentIndex.Weapon);                                        // the weapon
        local.transformComponent!.SetTransform(new SceneObject("Local"));
        Session.localPlayer = local;
        return local;
    }

    private static IngameWindow OpenHud(ClientTestHost client, PlayerDataModel? player, WeaponModel? weapons) =>
        HudTestKit.OpenHud(client, new object?[] { player, null, null, weapons, null });

    private static void Raise(int module, int evt, Action<EventParam> fill)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        fill(p);
        bus.TriggerEvent(module, evt, p);
    }

    private static string Shown(AnimationText? text) => text!.m_TextStr ?? string.Empty;

    [Fact]
    public void Slots_show_the_default_main_weapon_follow_ammunition_of_the_local_player_and_swap_forms_on_a_slot_change()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = StartMatchWithLocalPlayer(client);
        OperatorController.Instance.autoFire = 0;
        var player = new PlayerDataModel(1, 4, 1, 0, 1f, new());
        var weapons = new WeaponModel(1, 2001, 2004, 0, 0);             // main weapon not known yet
        var v = OpenHud(client, player, weapons).View!;

        Assert.Equal("30", v.MainSelectTotalBulletsTxt!.Value);
        Assert.Equal("30", v.MainDisSelectTotalBulletsTxt!.Value);
        Assert.Equal("30", Shown(v.MainSelectBulletsTxt));
        Assert.True(v.MainSelect!.ActiveSelf && v.SubDisSelect!.ActiveSelf);
        Assert.False(v.MainDisSelect!.ActiveSelf || v.SubSelect!.ActiveSelf);
        Assert.False(v.FireBtn!.ActiveSelf);                           // automatic weapon in automatic fire mode
        Assert.True(v.ZoomBtn!.ActiveSelf);                            // the rifle's row has a zoom action
        // Both forms of each slot carry its weapon's icon; the secondary slot shows the configured
        // secondary weapon (2004, the grenade: magazine 3) with a full magazine.
        Assert.Equal("weapon_rifle", v.MainSelectIconImage!.Sprite?.Name);
        Assert.Equal("weapon_rifle", v.MainDisSelectIconImage!.Sprite?.Name);
        Assert.Equal("weapon_grenade", v.SubSelectIconImage!.Sprite?.Name);
        Assert.Equal("weapon_grenade", v.SubDisSelectIconImage!.Sprite?.Name);
        Assert.Equal("3", v.SubSelectTotalBulletsTxt!.Value);
        Assert.Equal("3", v.SubDisSelectTotalBulletsTxt!.Value);
        Assert.Equal("3", Shown(v.SubDisSelectBulletsTxt));

        // Rounds left: only the local player's index counts; slot 0 draws the main slot.
        void Ammo(int left, int index, int slot) => Raise(0, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, p => { p.iParam = left; p.iParam2 = 30; p.iParam3 = index; p.iParam4 = slot; });
        Ammo(29, 4, 1);
        Assert.Equal("29", Shown(v.MainSelectBulletsTxt));
        Ammo(12, 7, 1);
        Assert.Equal("29", Shown(v.MainSelectBulletsTxt));
        Ammo(28, 4, 0);
        Assert.Equal("28", Shown(v.MainDisSelectBulletsTxt));
        Ammo(2, 4, 2);
        Assert.Equal("2", Shown(v.SubSelectBulletsTxt));
        Assert.Equal("28", Shown(v.MainSelectBulletsTxt));

        // The sniper becomes the main weapon: totals redrawn, the zoom button appears.
        Raise(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, p => { p.eParam = local; p.iParam = 1; p.iParam2 = 2001; p.iParam3 = 2003; });
        Assert.Equal("5", v.MainSelectTotalBulletsTxt.Value);
        Assert.True(v.ZoomBtn.ActiveSelf);
        // A change of the secondary slot while the main one is in use redraws nothing.
        v.MainSelectTotalBulletsTxt.Value = "x";
        Raise(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, p => { p.eParam = local; p.iParam = 2; p.iParam3 = 2001; });
        Assert.Equal("x", v.MainSelectTotalBulletsTxt.Value);

        Raise(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange, p => { p.eParam = local; p.iParam2 = 2; });
        Assert.Equal(2, weapons.CurrentSelectFlag);
        Assert.True(v.MainDisSelect.ActiveSelf && v.SubSelect.ActiveSelf);
        Assert.False(v.MainSelect.ActiveSelf || v.SubDisSelect.ActiveSelf);
        Assert.False(weapons.SetCurrentSelectFlag(2));                 // the same slot again is no change

        // Tapping the unselected main slot asks for slot 1; revival with the secondary in use does too.
        var asked = new List<int>();
        LocalEventManager.OnEventHandler onAsk = (_, p) => asked.Add(p!.iParam);
        LocalEventManager.sharedInstance.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq, onAsk);
        try
        {
            local.weapon!.enable = true;
            EventTriggerListener.Get(v.MainDisSelect).onClick!(v.MainDisSelect);
            Raise(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, p => p.eParam = local);
            while (local.weapon.enable) local.weapon.enable = false;   // counted: every holder lets go
            EventTriggerListener.Get(v.MainDisSelect).onClick!(v.MainDisSelect);   // disabled weapon: dropped
            Assert.Equal(new[] { 1, 1 }, asked);
        }
        finally
        {
            LocalEventManager.sharedInstance.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq, onAsk);
        }
    }

    [Fact]
    public void The_scope_shows_its_mark_and_slider_keeps_each_scopes_sensitivity_and_a_new_zoom_cancels_a_pending_take_down()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatchWithLocalPlayer(client);
        var op = OperatorController.Instance;
        var weapons = new WeaponModel(1, 2001, 2004, 2003, 0);         // sniper: scope type 2, the "4" mark
        var hud = OpenHud(client, new PlayerDataModel(1, 4, 1, 0, 1f, new()), weapons);
        var v = hud.View!;
        void Zoom(bool on) => Raise(0, (int)UILocalEvent.Korvane_ECS_UI_ZoomChange, p => p.bParam = on);

        op.horizontalValueMin[2] = 0.01f;
        op.horizontalValueMax[2] = 0.03f;
        op.horizontalValueInits[2] = 0.02f;
        Zoom(true);
        Assert.True(v.Scopes[1]!.ActiveSelf);
        Assert.False(v.Scopes[0]!.ActiveSelf || v.Scopes[2]!.ActiveSelf);
        Assert.True(v.ScopeSlider!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, v.ScopeSlider.Value, 3);                     // the starting sensitivity, not written back
        Assert.Equal(0.02f, op.horizontalValue, 5);
        v.ScopeSlider.Value = 1f;                                       // the player edits the scope's sensitivity
        Assert.Equal(0.03f, op.horizontalValue, 5);

        Zoom(false);
        client.Step();
        Assert.True(v.Scopes[1]!.ActiveSelf);                            // still up one frame after
        client.Step();
        Assert.False(v.Scopes[1]!.ActiveSelf || v.ScopeSlider.SceneObject.ActiveSelf);
        Assert.Equal(0.03f, Engine.Preferences.GetFloat("sensitivity2", 0), 5);   // stored under the scope type

        Zoom(true);
        Assert.Equal(1f, v.ScopeSlider.Value, 3);                       // the scope's own sensitivity comes back
        Zoom(false);
        Zoom(true);                                                     // zoomed again before the take-down ran
        client.Step(3);
        Assert.True(v.Scopes[1]!.ActiveSelf);
    }

    [Fact]
    public void The_crosshair_manager_keeps_one_instance_per_template_places_eight_arms_and_times_the_hit_marker_in_real_time()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var template = Assert.IsType<SceneObject>(Manager.Get<AssetsManager>()!.Load(HudCrosshairMgr.TemplatePath));
        var mgr = SceneObject.Instantiate(template).GetComponent<HudCrosshairMgr>()!;
        client.Step();

        mgr.SetWeaponCrossHair("Prefab/UI/Crosshair/Shotgun");
        var shotgun = mgr.Current!;
        client.Step();
        mgr.SetRadius(10);
        var arms = new[] { shotgun.m_Top, shotgun.m_Bottom, shotgun.m_Left, shotgun.m_Right, shotgun.m_TopLeft, shotgun.m_TopRight, shotgun.m_BottomLeft, shotgun.m_BottomRight };
        var expected = new[] { new Vector2(0, 10), new(0, -10), new(-10, 0), new(10, 0), new(-7.0711f, 7.0711f), new(7.0711f, 7.0711f), new(-7.0711f, -7.0711f), new(7.0711f, -7.0711f) };
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(expected[i].X, arms[i]!.LocalPosition.X, 3);
            Assert.Equal(expected[i].Y, arms[i]!.LocalPosition.Y, 3);
        }

        // Switching away deactivates; coming back reuses the cached instance; an empty path shows none.
        mgr.SetWeaponCrossHair("Prefab/UI/Crosshair/Rifle");
        Assert.False(shotgun.SceneObject.ActiveSelf);
        mgr.SetWeaponCrossHair("Prefab/UI/Crosshair/Shotgun");
        Assert.Same(shotgun, mgr.Current);
        Assert.True(shotgun.SceneObject.ActiveSelf);
        Assert.Equal(2, mgr.m_CrosshairRoot!.ChildCount);
        mgr.SetWeaponCrossHair("");
        Assert.False(shotgun.SceneObject.ActiveSelf);
        Assert.Null(mgr.Current);
        mgr.SetWeaponCrossHair("Prefab/UI/Crosshair/Shotgun");
        client.Step();

        // The hit marker (0.2 s) runs on the real-time clock: a frozen game clock does not keep it up.
        var hit = shotgun.m_AttackParts![0].SceneObject;
        var dot = shotgun.m_AttackNeedHideParts![0].SceneObject;
        Time.TimeScale = 0f;
        try
        {
            mgr.PlayHit();
            Assert.True(hit.ActiveSelf);
            Assert.False(dot.ActiveSelf);
            double start = Time.UnscaledTime;
            Assert.True(client.StepUntil(() => !hit.ActiveSelf, 100));
            Assert.InRange(Time.UnscaledTime - start, 0.2, 0.26);
            Assert.True(dot.ActiveSelf);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        // Hiding parks the root far away and keeps it active; the second hide does nothing.
        mgr.SetAcitve(false);
        mgr.SetAcitve(false);
        Assert.Equal(new Vector3(-5000, -5000, -5000), mgr.m_CrosshairRoot.LocalPosition);
        Assert.True(mgr.m_CrosshairRoot.SceneObject.ActiveSelf);
        mgr.SetAcitve(true);
        Assert.Equal(Vector3.Zero, mgr.m_CrosshairRoot.LocalPosition);

        client.ExpectError("crosshair is not Find.  path = Prefab/UI/Crosshair/None");
        mgr.SetWeaponCrossHair("Prefab/UI/Crosshair/None");
        Assert.Null(mgr.Current);
    }

    // A booted client with a crosshair overlay of the template, past its first frame.
    private static HudCrosshairMgr BootWithOverlay(ClientTestHost client)
    {
        client.Boot();
        var template = Assert.IsType<SceneObject>(Manager.Get<AssetsManager>()!.Load(HudCrosshairMgr.TemplatePath));
        var mgr = SceneObject.Instantiate(template).GetComponent<HudCrosshairMgr>()!;
        client.Step();
        return mgr;
    }

    [Fact]
    public void The_reload_bar_fills_over_the_reload_time_a_new_reload_replaces_it_and_no_time_ends_it_at_once()
    {
        using var client = new ClientTestHost();
        var mgr = BootWithOverlay(client);
        var bar = mgr.m_ChangeClip!;
        var root = mgr.m_CrosshairRoot!.SceneObject;

        mgr.PlayChangeClip(0f);
        Assert.False(bar.ActiveSelf);
        Assert.True(root.ActiveSelf);

        mgr.PlayChangeClip(1f);
        Assert.True(bar.ActiveSelf);
        Assert.False(root.ActiveSelf);
        client.Step(20);
        Assert.InRange(mgr.m_ChangeClipProcessBar!.Value, 0.2f, 0.8f);
        mgr.PlayChangeClip(1f);                                          // a second reload starts the bar again
        float restarted = Time.TimeSinceStart;
        Assert.True(client.StepUntil(() => !bar.ActiveSelf, 200));
        Assert.InRange(Time.TimeSinceStart - restarted, 0.95f, 1.1f);
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void A_reload_bar_hidden_with_its_overlay_goes_on_when_the_overlay_is_shown_again_and_then_goes()
    {
        using var client = new ClientTestHost();
        var mgr = BootWithOverlay(client);
        var bar = mgr.m_ChangeClip!;
        mgr.PlayChangeClip(0.5f);
        client.Step(5);
        mgr.SceneObject.SetActive(false);
        client.Step(50);
        mgr.SceneObject.SetActive(true);
        Assert.True(bar.ActiveSelf);
        Assert.True(client.StepUntil(() => !bar.ActiveSelf, 100), "the bar goes once its time has run");
        Assert.True(mgr.m_CrosshairRoot!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_reload_bar_of_the_local_players_reload_goes_when_the_reload_stops_before_its_time()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = StartMatchWithLocalPlayer(client);
        if (!local.HasComponent(GameComponentIndex.Input)) local.AddComponent(GameComponentIndex.Input);               // the mark the weapon system drives
        client.Step();
        var mgr = SceneObject.FindFirstComponent<HudCrosshairMgr>();
        if (mgr == null)
        {
            var template = Assert.IsType<SceneObject>(Manager.Get<AssetsManager>()!.Load(HudCrosshairMgr.TemplatePath));
            mgr = SceneObject.Instantiate(template).GetComponent<HudCrosshairMgr>()!;
            client.Step();
        }
        var bar = mgr.m_ChangeClip!;
        var root = mgr.m_CrosshairRoot!.SceneObject;
        var weapon = local.weapon!;
        weapon.magazine = 30;

        // An empty magazine: the weapon system starts a 2 s reload and the bar shows.
        void StartReload()
        {
            weapon.reloadTime = 2f;
            weapon.SetRemainCount(weapon.currentWeaponFlag, 0);
            Assert.True(client.StepUntil(() => weapon.isReloading, 10));
            Assert.True(bar.ActiveSelf);
            Assert.False(root.ActiveSelf);
            client.Step(10);
            Assert.True(bar.ActiveSelf);
        }

        // A death switches the weapon off: the reload waits, the bar is out of sight and the crosshair
        // back; switched on again while the reload is still due, the bar returns; it goes with the reload.
        StartReload();
        weapon.enable = false;
        client.Step();
        Assert.False(bar.ActiveSelf);
        Assert.True(root.ActiveSelf);
        client.Step(10);
        Assert.True(weapon.isReloading);
        Assert.False(bar.ActiveSelf);
        weapon.enable = true;
        client.Step();
        Assert.True(bar.ActiveSelf);
        Assert.False(root.ActiveSelf);
        Assert.True(client.StepUntil(() => !weapon.isReloading, 200));
        client.Step();
        Assert.False(bar.ActiveSelf);
        Assert.True(root.ActiveSelf);

        // The weapon switched to mid-reload reloads in 0.5 s: the bar goes with the reload, not after 2 s.
        StartReload();
        float started = weapon.preReloadTime;
        weapon.reloadTime = 0.5f;
        Assert.True(client.StepUntil(() => !bar.ActiveSelf, 200));
        Assert.InRange(Time.TimeSinceStart - started, 0.5f, 0.6f);
        Assert.False(weapon.isReloading);
        Assert.Equal(30, weapon.remainCount);
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Action_buttons_and_their_desktop_keys_reach_the_weapon_flags_and_queue_the_actions()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = StartMatchWithLocalPlayer(client);
        var hud = OpenHud(client, new PlayerDataModel(1, 4, 1, 501, 1f, new()), new WeaponModel(1, 2001, 2004, 2001, 0));
        var v = hud.View!;
        Assert.True(v.SkillBtn!.ActiveSelf);
        Assert.Equal("\u51b2\u523a", v.SkillBtnText!.Value);           // the sprint skill's name in the default language
        var weapon = local.weapon!;
        // A loaded magazine, so that the weapon system does not reload (and let go of the trigger) every frame.
        weapon.magazine = 30;
        weapon.SetRemainCount(weapon.currentWeaponFlag, 30);
        var queue = local.actionContexComponent!.actionArray!;
        (int, int, ActionCommandOption)[] Drain()
        {
            var list = new List<(int, int, ActionCommandOption)>();
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                // The weapon system's own requests for the unconfigured weapon (action 0) are not the buttons'.
                if (c.actionRequestData.actionID != 0) list.Add((c.actionRequestData.actionID, c.actionRequestData.stage, c.option));
                local.actionContexComponent.FreeActionCommand(c);
            }
            return list.ToArray();
        }

        var fire = EventTriggerListener.Get(v.FireBtn!);
        fire.onDown!(v.FireBtn!);
        Assert.True(weapon.isTrigger);
        fire.onUp!(v.FireBtn!);
        Assert.False(weapon.isTrigger);
        EventTriggerListener.Get(v.ZoomBtn!).onDown!(v.ZoomBtn!);
        Assert.True(weapon.isTriggerZoom);
        EventTriggerListener.Get(v.ZoomBtn!).onUp!(v.ZoomBtn!);
        Assert.False(weapon.isTriggerZoom);
        EventTriggerListener.Get(v.JumpBtn!).onClick!(v.JumpBtn!);
        EventTriggerListener.Get(v.ReloadBtn!).onClick!(v.ReloadBtn!);
        Assert.Equal(new[] { (1000001, 0, ActionCommandOption.Add), (1000003, 0, ActionCommandOption.Add) }, Drain());

        // Keyboard and mouse. With only the HUD up the pointer is captured for play: the left button
        // holds the trigger, the right one the zoom; Alt frees the pointer for the HUD, and its
        // buttons then neither fire nor zoom. R reloads, Space jumps.
        Assert.False(Cursor.Captured);                                        // the start-up screen is over the HUD
        Manager.Get<UIManager>()!.DestroyWindow("StartupWindow", false);
        client.Step(2);
        Assert.True(Cursor.Captured);
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(1, true);
        client.Step(2);
        Assert.True(weapon.isTrigger && weapon.isTriggerZoom);
        Input.SetMouseButton(0, false);
        Input.SetMouseButton(1, false);
        client.Step(2);
        Assert.False(weapon.isTrigger || weapon.isTriggerZoom);
        Input.SetKey(Key.LeftAlt, true);
        client.Step(2);
        Assert.False(Cursor.Captured);
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(1, true);
        client.Step(2);
        Assert.False(weapon.isTrigger || weapon.isTriggerZoom);
        Input.SetMouseButton(0, false);
        Input.SetMouseButton(1, false);
        Input.SetKey(Key.LeftAlt, false);
        client.Step(2);
        Assert.True(Cursor.Captured);
        // The command is read in the frame the key goes down, before the next fixed step hands it to
        // the action system; a tapped key is up again in the frame after.
        Input.TapKey(Key.R);
        client.Step();
        Assert.Equal(new[] { (1000003, 0, ActionCommandOption.Add) }, Drain());
        client.Step();
        weapon.isReloading = true;                                       // reloading: a second reload is not asked for
        Input.TapKey(Key.R);
        client.Step(2);
        Assert.Empty(Drain());
        weapon.isReloading = false;
        Input.TapKey(Key.Space);
        client.Step();
        Assert.Equal(new[] { (1000001, 0, ActionCommandOption.Add) }, Drain());

        // Buttons switched by actions: the result tells the state before; an unknown button changes nothing.
        Assert.Equal(-1, hud.UIChangeFromAction(HUDUIChangableBtn.Dragon, true, 0));
        Assert.True(v.DragonFlyBtn!.ActiveSelf);
        Assert.Empty(Drain());
        Assert.Equal(1, hud.UIChangeFromAction(HUDUIChangableBtn.Dragon, false, 0));
        Assert.Equal(new[] { (3000016, 0, ActionCommandOption.Revove) }, Drain());
        Assert.Equal(-1, hud.UIChangeFromAction(HUDUIChangableBtn.Fly, true, 0));
        Assert.Equal(new[] { (1000019, 0, ActionCommandOption.Add) }, Drain());
        Assert.True(v.Skill_Fly_Cancel!.ActiveSelf);
        Assert.Equal(-1, hud.UIChangeFromAction(HUDUIChangableBtn.Jet, true, 7));
        Assert.True(v.JetBtn!.ActiveSelf);
        Assert.Equal(0, hud.UIChangeFromAction((HUDUIChangableBtn)4, true, 0));
        Raise(0, (int)UILocalEvent.Korvane_ECS_UI_UIChangeByAction, p => { p.iParam = 0; p.bParam = false; });
        Assert.False(v.JumpBtn!.ActiveSelf);
    }

    [Fact]
    public void The_current_weapon_type_comes_from_the_local_players_weapon_skin_and_is_0_without_one()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Assert.Equal(0, TimeInfoController.GetCurrentWeaponType(out var none));   // no battle: no weapon
        Assert.Null(none);
        var local = StartMatchWithLocalPlayer(client);
        Assert.Equal(0, TimeInfoController.GetCurrentWeaponType(out none));       // an empty slot: logged
        Assert.Null(none);
        local.weapon!.weaponSkinId = 2003;
        int type = TimeInfoController.GetCurrentWeaponType(out var row);
        Assert.Equal(203, row!.tblId);
        Assert.Equal(3, type);                                            // the sniper row
    }
}
