using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>The HUD buttons that an action can switch on and off.</summary>
public enum HUDUIChangableBtn
{
    Jump = 0,
    Dragon = 1,
    Fly = 2,
    Jet = 3,
}

/// <summary>
/// The in-match action buttons: fire and zoom hold the weapon's trigger and zoom flags, jump,
/// reload, throw, jet, skill and dragon-fly queue action commands on the local player, with the
/// cool-downs of the skill, throw and jet buttons; the settings, guide and party buttons open
/// their windows. On the desktop the mouse turns the view while the player plays, and its left
/// and right buttons, R, Space and G reach fire, zoom, reload, jump and the grenade through the
/// same handlers (see <see cref="DesktopKeys"/>).
/// </summary>
public class InteractiveController : IUIController
{
    public const int JumpActionId = Korvane.ECS.Action.FixedActionIds.Jump;
    public const int ReloadActionId = Korvane.ECS.Action.FixedActionIds.Reload;
    public const int ThrowActionId = Korvane.ECS.Action.FixedActionIds.Throw;
    public const int FlyActionId = Korvane.ECS.Action.FixedActionIds.Fly;
    public const int JetActionId = Korvane.ECS.Action.FixedActionIds.Jet;
    public const int DragonFlyOnActionId = Korvane.ECS.Action.FixedActionIds.DragonFlyOn;
    public const int DragonFlyOffActionId = Korvane.ECS.Action.FixedActionIds.DragonFlyOff;
    private const float ThrowCoolDownSeconds = 10f;

    private IngameView? m_View;
    private bool m_StartFire;
    private PlayerDataModel? m_PlayerModel;
    private CoolDownButton? _throwCDbtn;
    private CoolDownSkillButton? _skillCDBtn;
    public CoolDownButton? _jetCDBtn;
    public bool isTriggerFly;

    private bool _mouseFire;
    private bool _mouseZoom;

    // Grenades left to throw: the secondary slot's weapon ("default_sec_weapon") holds a magazine of
    // them, each accepted throw spends one, and a recovery fills it again; -1 while no secondary
    // weapon is configured (throws are then not counted).
    private int _grenades = -1;
    private const string DefaultSecWeaponKey = "default_sec_weapon";

    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly EventTriggerListener.VoidDelegate _jet, _settings, _guide, _jump, _dragonOn, _dragonOff, _fireStart, _fireEnd,
        _reload, _throwStart, _throwEnd, _zoomStart, _zoomEnd, _skillStart, _skillEnd, _partyInfo;

    public InteractiveController(PlayerDataModel? playerModel)
    {
        m_PlayerModel = playerModel;
        _handler = _onEventHandler;
        _jet = _onJet;
        _settings = _onSettings;
        _guide = _onGuide;
        _jump = _onJump;
        _dragonOn = _onDragonFlyOn;
        _dragonOff = _onDragonFlyOff;
        _fireStart = _onFireStart;
        _fireEnd = _onFireEnd;
        _reload = _onReload;
        _throwStart = _onThrowStart;
        _throwEnd = _onThrowEnd;
        _zoomStart = _onZoomStart;
        _zoomEnd = _onZoomEnd;
        _skillStart = _onSkillStart;
        _skillEnd = _onSkillEnd;
        _partyInfo = _onPartyInfo;
    }

    /// <summary>The fire button (or the fire key) is held.</summary>
    public bool IsFireHeld => m_StartFire;

    private static readonly int[] Events =
    {
        (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, (int)UILocalEvent.Korvane_ECS_UI_SkillChange,
        (int)UILocalEvent.Korvane_ECS_UI_SettingFireModeChange, (int)UILocalEvent.Korvane_ECS_UI_SkillCoolDown,
    };

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        var v = m_View;
        if (v != null)
        {
            Bind(v.JetBtn, click: _jet);
            Bind(v.SettingBtn, click: _settings);
            Bind(v.GuideBtn, click: _guide);
            Bind(v.JumpBtn, click: _jump);
            Bind(v.DragonFlyBtn, down: _dragonOn, up: _dragonOff);
            Bind(v.FireBtn, down: _fireStart, up: _fireEnd);
            Bind(v.ReloadBtn, click: _reload);
            Bind(v.ThrowBtn, down: _throwStart, up: _throwEnd);
            Bind(v.ZoomBtn, down: _zoomStart, up: _zoomEnd);
            Bind(v.SkillBtn, down: _skillStart, up: _skillEnd);
            if (GameMode == 5) v.PartyInfoButton?.SetActiveExt(false);
            else Bind(v.PartyInfoButton, click: _partyInfo);
        }
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < Events.Length; i++) bus.AddEventListener((int)LocalEventModule.UI, Events[i], _handler);
        _drawSkillName(m_PlayerModel?.LocalPlayerSkillId ?? 0);
        _skillCDBtn = new CoolDownSkillButton(null, _onSkillCDing, _onSkillCDEnd);
        _throwCDbtn = new CoolDownButton(_onThrowCDChange, _onThrowCDing, _onThrowCDEnd);
        _jetCDBtn = new CoolDownButton(_onJetCDChange, _onJetCDing, _onJetCDEnd);
        isTriggerFly = false;
        v?.Skill_Fly_Cancel?.SetActiveExt(false);
        v?.SkillBtnIcon2?.SceneObject.SetActiveExt(true);
        _drawSkillReady();
        _drawThrowReady();
        _drawJetReady();
        _grenades = GrenadeMagazine();
        int guide = Manager.Get<ProfileManager>()?.GetGameConfigDataByName("guide_enable")?.valueInt ?? 0;
        v?.GuideBtn?.SetActiveExt(guide != 0);
    }

    public void CloseView()
    {
        var v = m_View;
        if (v != null)
        {
            foreach (var button in new[] { v.JetBtn, v.SettingBtn, v.GuideBtn, v.JumpBtn, v.DragonFlyBtn, v.FireBtn, v.ReloadBtn, v.ThrowBtn, v.ZoomBtn, v.SkillBtn, v.PartyInfoButton })
            {
                if (button == null || button.IsDestroyed) continue;
                var listener = EventTriggerListener.Get(button);
                listener.onClick = null;
                listener.onDown = null;
                listener.onUp = null;
            }
        }
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < Events.Length; i++) bus.RemoveEventListener((int)LocalEventModule.UI, Events[i], _handler);
    }

    public void OnShow() => m_View?.FireBtn?.SetActiveExt(OperatorController.Instance.autoFire != 0);

    public void OnHide()
    {
    }

    public void Update()
    {
        _skillCDBtn?.Update();
        _throwCDbtn?.Update();
        _jetCDBtn?.Update();
        DesktopKeys();
    }

    /// <summary>The player leaves the match or the connection is lost: the fire button counts as released.</summary>
    public void OnExit() => m_StartFire = false;

    public void OnDestroy()
    {
        m_PlayerModel = null;
        m_View = null;
    }

    /// <summary>Queues an action command on the entity: a positive id adds that action, a negative one (or 0) removes its absolute value.</summary>
    public void addActionRequest(GameEntity entity, int actionID, int stage)
    {
        var context = entity.actionContexComponent;
        if (context == null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = Math.Abs(actionID);
        command.actionRequestData.stage = stage;
        command.option = actionID >= 1 ? ActionCommandOption.Add : ActionCommandOption.Revove;
    }

    /// <summary>
    /// Switches a button an action shows or hides; returns 1 when it was on before, -1 when off,
    /// 0 for a value that names no button.
    /// </summary>
    public int UIChangeFromAction(HUDUIChangableBtn btn, bool active, int cdTime)
    {
        var v = m_View;
        switch (btn)
        {
            case HUDUIChangableBtn.Jump:
            {
                int was = v?.JumpBtn?.ActiveSelf == true ? 1 : -1;
                v?.JumpBtn?.SetActiveExt(active);
                return was;
            }
            case HUDUIChangableBtn.Dragon:
            {
                int was = v?.DragonFlyBtn?.ActiveSelf == true ? 1 : -1;
                v?.DragonFlyBtn?.SetActiveExt(active);
                if (!active && LivePlayerWithActions() is { } player)
                {
                    var command = player.actionContexComponent!.AddActionCommand();
                    command.actionRequestData.actionID = DragonFlyOnActionId;
                    command.option = ActionCommandOption.Revove;
                }
                return was;
            }
            case HUDUIChangableBtn.Fly:
            {
                int was = isTriggerFly ? 1 : -1;
                isTriggerFly = active;
                if (LivePlayerWithActions() is { } player)
                {
                    var command = player.actionContexComponent!.AddActionCommand();
                    command.actionRequestData.actionID = FlyActionId;
                    command.actionRequestData.stage = active ? 0 : 1;
                    command.option = ActionCommandOption.Add;
                    v?.Skill_Fly_Cancel?.SetActiveExt(true);
                    v?.SkillBtnIcon2?.SceneObject.SetActiveExt(false);
                }
                return was;
            }
            case HUDUIChangableBtn.Jet:
            {
                int was = v?.JetBtn?.ActiveSelf == true ? 1 : -1;
                if (_jetCDBtn != null) _jetCDBtn.m_CoolDownTotalTime = cdTime;
                v?.JetBtn?.SetActiveExt(active);
                return was;
            }
            default:
                return 0;
        }
    }

    public void _onFireStart(SceneObject? go)
    {
        m_StartFire = true;
        if (LiveWeapon() is { } weapon) weapon.isTrigger = true;
    }

    public void _onFireEnd(SceneObject? go)
    {
        m_StartFire = false;
        if (LiveWeapon() is { } weapon) weapon.isTrigger = false;
    }

    public void _onZoomStart(SceneObject? go)
    {
        if (LiveWeapon() is { } weapon) weapon.isTriggerZoom = true;
    }

    public void _onZoomEnd(SceneObject? go)
    {
        if (LiveWeapon() is { } weapon) weapon.isTriggerZoom = false;
    }

    public void _onJump(SceneObject? go)
    {
        if (LivePlayer() is { } player) addActionRequest(player, JumpActionId, 0);
    }

    public void _onReload(SceneObject? go)
    {
        var player = Manager.Get<FightGame>()?.localPlayer;
        if (player?.weapon is { isReloading: false }) addActionRequest(player, ReloadActionId, 0);
    }

    public void _onDragonFlyOn(SceneObject? go)
    {
        if (LivePlayer() is not { } player) return;
        addActionRequest(player, -DragonFlyOffActionId, 0);
        addActionRequest(player, DragonFlyOnActionId, 0);
    }

    public void _onDragonFlyOff(SceneObject? go)
    {
        if (LivePlayer() is not { } player) return;
        addActionRequest(player, -DragonFlyOnActionId, 0);
        addActionRequest(player, DragonFlyOffActionId, 0);
    }

    public void _onThrowStart(SceneObject? go)
    {
        var player = Manager.Get<FightGame>()?.localPlayer;
        if (_throwCDbtn == null || _throwCDbtn.IsCD() || player == null || GameCoreUtil.ExistAction(ThrowActionId, 0, player) != null) return;
        var weapon = player.weapon;
        if (weapon == null || weapon.isReloading || _grenades == 0) return;
        weapon.isTriggerZoom = false;
        weapon.isTrigger = false;
        addActionRequest(player, ThrowActionId, 0);
    }

    public void _onThrowEnd(SceneObject? go)
    {
        if (LivePlayer() is not { } player || _throwCDbtn == null) return;
        if (GameCoreUtil.ExistAction(ThrowActionId, 0, player) == null || _throwCDbtn.IsCD()) return;
        addActionRequest(player, ThrowActionId, 1);
        _throwCDbtn.StartCD(ThrowCoolDownSeconds);
        _drawThrowCooling();
        if (_grenades > 0) SetGrenades(_grenades - 1);
    }

    /// <summary>Grenades left to throw, or -1 when they are not counted.</summary>
    public int GrenadesLeft => _grenades;

    private static int GrenadeMagazine()
    {
        var profiles = Manager.Get<ProfileManager>();
        int skin = profiles?.GetGameConfigDataByName(DefaultSecWeaponKey)?.valueInt ?? 0;
        var skinRow = skin == 0 ? null : profiles?.GetWeaponSkinDataInfoByID(skin);
        var row = skinRow == null ? null : profiles?.GetWeaponInfoByID(skinRow.weaponDataId);
        return row?.magazine ?? -1;
    }

    // The secondary slot of the weapon bar shows the grenades left, as the weapon's rounds show theirs.
    private void SetGrenades(int count)
    {
        _grenades = count;
        if (m_PlayerModel == null || count < 0) return;
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.iParam = count;
        param.iParam3 = m_PlayerModel.LocalPlayerIndex;
        param.iParam4 = (int)PbProtocol.EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, param);
    }

    public void _onJet(SceneObject? go)
    {
        if (_jetCDBtn == null || _jetCDBtn.IsCD() || LivePlayer() is not { } player || GameCoreUtil.ExistAction(JetActionId, 0, player) != null) return;
        addActionRequest(player, JetActionId, 0);
        _jetCDBtn.StartCD(_jetCDBtn.m_CoolDownTotalTime);
        _drawJetCooling();
    }

    public void _onSkillStart(SceneObject? go)
    {
        if (LivePlayer() is not { } player) return;
        var v = m_View;
        if (isTriggerFly)
        {
            bool running = GameCoreUtil.ExistAction(FlyActionId, 0, player) != null;
            addActionRequest(player, FlyActionId, running ? 1 : 0);
            v?.Skill_Fly_Cancel?.SetActiveExt(!running);
            v?.SkillBtnIcon2?.SceneObject.SetActiveExt(running);
            return;
        }
        if (_skillCDBtn == null || _skillCDBtn.IsCD()) return;
        var row = Manager.Get<ProfileManager>()?.GetSkillInfoByID(m_PlayerModel?.LocalPlayerSkillId ?? 0);
        if (row == null) return;
        addActionRequest(player, row.templateId, 0);
        if (row.recover_time != 0)
        {
            _skillCDBtn.StartCD(row.need_energyvalue, row.recover_time);
            _drawSkillCooling();
        }
    }

    public void _onSkillEnd(SceneObject? go)
    {
    }

    public void _onSettings(SceneObject? go) => OpenUnlessZoomed("InGameSettingsWindow");

    public void _onGuide(SceneObject? go) => OpenUnlessZoomed("InGameGuideWindow");

    public void _onPartyInfo(SceneObject? go) => Manager.Get<UIManager>()?.ShowWindow("BattleInfoWindow");

    public void _onEventHandler(int id, EventParam? param)
    {
        if (param == null) return;
        switch ((UILocalEvent)id)
        {
            case UILocalEvent.Korvane_ECS_UI_SettingFireModeChange:
                m_View?.FireBtn?.SetActiveExt(param.bParam);
                break;
            case UILocalEvent.Korvane_ECS_UI_SkillChange:
                if (m_PlayerModel != null && param.iParam == m_PlayerModel.LocalPlayerIndex && m_PlayerModel.SetLocalPlayerSkillId(param.iParam2)) _drawSkillName(param.iParam2);
                break;
            case UILocalEvent.Korvane_ECS_UI_Player_Recover:
                if (param.eParam is GameEntity e && ReferenceEquals(e, Manager.Get<FightGame>()?.localPlayer))
                {
                    _skillCDBtn?.ResetCD();
                    _throwCDbtn?.ResetCD();
                    _jetCDBtn?.ResetCD();
                    _drawSkillReady();
                    _drawThrowReady();
                    _drawJetReady();
                    SetGrenades(GrenadeMagazine());
                }
                break;
            case UILocalEvent.Korvane_ECS_UI_SkillCoolDown:
                _skillCDBtn?.SetCurEnergyValue(param.iParam2);
                break;
        }
    }

    // Desktop controls, on the handlers the buttons call. While the player plays (the HUD on top
    // of every shown window, the local player alive, no Alt key held) the pointer is captured: the
    // mouse alone turns the view, through the touch path as a finger on the right half of the
    // screen, the left button holds the trigger and the right one the zoom. Otherwise the pointer
    // is free for the HUD's buttons and the windows, and its buttons neither fire nor zoom. In the
    // automatic fire mode the aiming system lets go of the trigger once no enemy has been under the
    // crosshair for a moment; a held button is the player's own trigger, so while it is down the
    // trigger stays pulled and that moment never starts to run out. R reloads, Space jumps, and G
    // is the grenade button: held it takes the grenade, let go it throws.
    private void DesktopKeys()
    {
        bool onTop = HudOnTop();
        ShowJoystick(onTop && !LocalPlayerDead() && !IntroShowing());
        bool captured = onTop && !LocalPlayerDead() && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt);
        if (captured) Cursor.Capture();
        bool live = captured && Cursor.Captured;
        if (live && Input.GetMouseButtonDown(0))
        {
            _mouseFire = true;
            _onFireStart(null);
        }
        if (_mouseFire && (!live || !Input.GetMouseButton(0)))
        {
            _mouseFire = false;
            _onFireEnd(null);
        }
        else if (_mouseFire && LiveWeapon() is { } held)
        {
            held.isTrigger = true;
            held.autoFire = 0;
        }
        if (live && Input.GetMouseButtonDown(1))
        {
            _mouseZoom = true;
            _onZoomStart(null);
        }
        if (_mouseZoom && (!live || !Input.GetMouseButton(1)))
        {
            _mouseZoom = false;
            _onZoomEnd(null);
        }
        if (Input.GetKeyDown(Key.R)) _onReload(null);
        if (Input.GetKeyDown(Key.Space)) _onJump(null);
        if (Input.GetKeyDown(Key.G)) _onThrowStart(null);
        if (Input.GetKeyUp(Key.G)) _onThrowEnd(null);
    }

    private static bool LocalPlayerDead()
    {
        var player = LivePlayer();
        return player == null || player.stateComponent?.HaveState(ActorState.Dead) == true;
    }

    /// <summary>Whether the HUD is shown with no window over it that takes input.</summary>
    private static bool HudOnTop()
    {
        var ui = Manager.Get<UIManager>();
        var hud = ui?.GetWindow(IngameWindow.WindowName);
        if (ui == null || hud == null || !hud.IsShowed()) return false;
        for (var type = WindowType.Normal; type < WindowType.MaxWindowType; type++)
        {
            var list = ui.GetList(type);
            if (list == null) continue;
            var items = list.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var w = items[i].wnd;
                if (!ReferenceEquals(w, hud) && w.IsShowed() && w.layer >= hud.layer && !PassesInput(w)) return false;
            }
        }
        return true;
    }

    // The intro's mode tip and rosters stand over the HUD's controls while they play.
    private bool IntroShowing()
    {
        var v = m_View;
        return v != null && (v.ReadyGoObject is { ActiveInHierarchy: true } || v.TargetTips?.SceneObject is { ActiveInHierarchy: true });
    }

    // The on-screen joystick is the player's own control: it is drawn and answers only while the
    // HUD is on top and the player alive, never over the death, watch or other screens.
    private static void ShowJoystick(bool show)
    {
        var canvas = Manager.Get<FightGame>()?.localPlayer?.inputComponent?.thirdPersonObject?.GetComponent<Engine.UI.Canvas>();
        if (canvas == null || canvas.IsDestroyed || canvas.Enabled == show) return;
        canvas.Enabled = show;
    }

    // Windows over the HUD that take no input and leave the play to the player (a tip, and the
    // touch hint, which tells him to move the mouse, among them).
    private static bool PassesInput(Window w) => w.GetName() is "ConectionPopup" or "LoadingWindow" or "TipsWindow" or GuideTouchWindow.WindowName;

    private void OpenUnlessZoomed(string window)
    {
        if (LiveWeapon() is not { isTriggerZoom: false }) return;
        Manager.Get<UIManager>()?.CreateWindow(window, true, new object?[] { true });
    }

    private void _drawSkillName(int skillId)
    {
        var v = m_View;
        if (v?.SkillBtn == null) return;
        var row = Manager.Get<ProfileManager>()?.GetSkillInfoByID(skillId);
        if (row == null) return;
        v.SkillBtn.SetActiveExt(true);
        if (!string.IsNullOrEmpty(row.icon_path))
        {
            Util.SetImage(v.SkillBtnIcon, row.icon_path);
            Util.SetImage(v.SkillBtnIcon2, row.icon_path);
        }
        if (v.SkillBtnText != null) v.SkillBtnText.Value = Manager.Get<LocalizationManager>()?.Get(row.skillName, "Common") ?? row.skillName;
    }

    private void _drawSkillReady()
    {
        m_View?.Skill_CD?.EndCD();
        m_View?.Skill_CD?.SetPercent(1);
    }

    private void _drawSkillCooling()
    {
        m_View?.Skill_CD?.StartCD();
        m_View?.Skill_CD?.SetPercent(0);
    }

    // The seconds of the throw's cool-down show only while it runs: a ready button shows no count.
    private void _drawThrowReady()
    {
        m_View?.Throw_CD?.EndCD();
        m_View?.Throw_CD?.SetPercent(1);
        if (m_View?.ThrowBtnText != null) m_View.ThrowBtnText.Value = string.Empty;
    }

    private void _drawThrowCooling()
    {
        m_View?.Throw_CD?.StartCD();
        m_View?.Throw_CD?.SetPercent(0);
    }

    private void _drawJetReady()
    {
        m_View?.JetBtnText?.SceneObject.SetActiveExt(false);
        m_View?.JetBtnCoverBG?.SetActiveExt(false);
        if (m_View?.JetBtnCover != null) m_View.JetBtnCover.FillAmount = 0;
    }

    private void _drawJetCooling()
    {
        m_View?.JetBtnText?.SceneObject.SetActiveExt(true);
        m_View?.JetBtnCoverBG?.SetActiveExt(true);
        if (m_View?.JetBtnCover != null) m_View.JetBtnCover.FillAmount = 1;
    }

    private void _onSkillCDing(float p) => m_View?.Skill_CD?.SetPercent(1 - p);

    private void _onSkillCDEnd() => _drawSkillReady();

    private void _onThrowCDChange(int seconds)
    {
        if (m_View?.ThrowBtnText != null) m_View.ThrowBtnText.Value = seconds.ToString();
    }

    private void _onThrowCDing(float p) => m_View?.Throw_CD?.SetPercent(1 - p);

    private void _onThrowCDEnd() => _drawThrowReady();

    private void _onJetCDChange(int seconds)
    {
        if (m_View?.JetBtnText != null) m_View.JetBtnText.Value = seconds.ToString();
    }

    private void _onJetCDing(float p)
    {
        if (m_View?.JetBtnCover != null) m_View.JetBtnCover.FillAmount = p;
    }

    private void _onJetCDEnd()
    {
        _drawJetReady();
        m_View?.JetBtnEndDoTween?.Play();
    }

    private static void Bind(SceneObject? button, EventTriggerListener.VoidDelegate? click = null, EventTriggerListener.VoidDelegate? down = null, EventTriggerListener.VoidDelegate? up = null)
    {
        if (button == null) return;
        var listener = EventTriggerListener.Get(button);
        if (click != null) listener.onClick = click;
        if (down != null) listener.onDown = down;
        if (up != null) listener.onUp = up;
    }

    private static int GameMode => Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo?.gameModeId ?? 0;

    private static GameEntity? LivePlayer()
    {
        var player = Manager.Get<FightGame>()?.localPlayer;
        return player == null || player.BeDestory ? null : player;
    }

    private static GameEntity? LivePlayerWithActions()
    {
        var player = LivePlayer();
        return player?.actionContexComponent == null ? null : player;
    }

    private static WeaponComponent? LiveWeapon() => LivePlayer()?.weapon;
}
