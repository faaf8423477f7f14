using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The two weapon slots: the slot in use in its selected form and the other unselected, each with
/// the magazine size and the rounds left; the fire and zoom buttons follow the main weapon; while
/// zooming, the scope's mark and a slider that edits that scope's aim sensitivity. A tap on the
/// unselected slot asks the weapon system for it; the display changes when the slot change arrives.
/// </summary>
public class WeaponController : IUIController
{
    private const int MainFlag = (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main;
    private const int SecFlag = (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec;
    private const string DefaultSecWeaponKey = "default_sec_weapon";

    private IngameView? m_View;
    private WeaponModel? m_WeaponModel;
    private PlayerDataModel? m_PlayerDataModel;
    private ProfileManager? m_ProfileManager;
    private int scopType;
    private int neetDisableScopes;

    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly EventTriggerListener.VoidDelegate _onMain;
    private readonly EventTriggerListener.VoidDelegate _onSub;
    private readonly Action<float> _sliderChange;

    public WeaponController(PlayerDataModel? playerModel, WeaponModel? weaponModel)
    {
        m_PlayerDataModel = playerModel;
        m_WeaponModel = weaponModel;
        m_ProfileManager = Manager.Get<ProfileManager>();
        neetDisableScopes = -1;
        _handler = _onEventHandler;
        _onMain = _onClickMainWeapon;
        _onSub = _onClickSubWeapon;
        _sliderChange = SliderChange;
    }

    /// <summary>The scope type shown now; 0 while no scope is up.</summary>
    internal int ScopeType => scopType;

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        neetDisableScopes = -1;
        if (m_View?.MainDisSelect != null) EventTriggerListener.Get(m_View.MainDisSelect).onClick = _onMain;
        if (m_View?.SubDisSelect != null) EventTriggerListener.Get(m_View.SubDisSelect).onClick = _onSub;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ZoomChange, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, _handler);
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, _handler);
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange, _handler);
    }

    public void OnShow()
    {
        if (m_WeaponModel == null) return;
        _drawWeaponAll(MainFlag, m_WeaponModel.GetMainWeaponId());
        _drawSecWeapon();
        _drawCurrentWeapon();
        _drawSelectMainOrSubWeapon(m_WeaponModel.CurrentSelectFlag);
        _disableScopes();
    }

    public void Update()
    {
        // One frame counts down, the next takes the overlay down: it goes on the second frame after zooming ends.
        if (neetDisableScopes > 0)
        {
            neetDisableScopes--;
        }
        else if (neetDisableScopes == 0)
        {
            _disableScopes();
            neetDisableScopes = -1;
        }
    }

    public void CloseView()
    {
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ZoomChange, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, _handler);
        bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, _handler);
        bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange, _handler);
        scopType = 0;
    }

    public void OnHide()
    {
    }

    public void OnDestroy()
    {
        m_View = null;
        m_WeaponModel = null;
        m_PlayerDataModel = null;
        m_ProfileManager = null;
    }

    public void _drawWeaponAll(int flag, int skinId)
    {
        var skin = _getWeaponSkinDataById(skinId);
        if (skin == null) return;
        var row = _getWeaponInfoById(skin.weaponDataId);
        if (row == null) return;
        string magazine = row.magazine.ToString();
        _drawMainWeaponView(magazine, row.icon, flag);
        _drawBullets(magazine, flag);
    }

    /// <summary>
    /// The secondary slot shows the configured secondary weapon ("default_sec_weapon"): its icon, its
    /// magazine size and a full magazine, until the ammunition events count its rounds. The model keeps
    /// no secondary weapon, so a change of the secondary slot's weapon does not redraw it.
    /// </summary>
    public void _drawSecWeapon()
    {
        int skin = m_ProfileManager?.GetGameConfigDataByName(DefaultSecWeaponKey)?.valueInt ?? 0;
        if (skin != 0) _drawWeaponAll(SecFlag, skin);
    }

    public void _drawMainWeaponView(string magazine, string? icon, int flag)
    {
        var v = m_View;
        if (v == null) return;
        bool main = flag == MainFlag;
        SetText(main ? v.MainSelectTotalBulletsTxt : v.SubSelectTotalBulletsTxt, magazine);
        SetText(main ? v.MainDisSelectTotalBulletsTxt : v.SubDisSelectTotalBulletsTxt, magazine);
        if (string.IsNullOrEmpty(icon)) return;
        Util.SetImage(main ? v.MainSelectIconImage : v.SubSelectIconImage, icon);
        Util.SetImage(main ? v.MainDisSelectIconImage : v.SubDisSelectIconImage, icon);
    }

    public void _drawBullets(string count, int flag)
    {
        var v = m_View;
        if (v == null) return;
        bool sec = flag == SecFlag;
        (sec ? v.SubSelectBulletsTxt : v.MainSelectBulletsTxt)?.Play(count);
        (sec ? v.SubDisSelectBulletsTxt : v.MainDisSelectBulletsTxt)?.Play(count);
    }

    /// <summary>The fire and zoom buttons follow the main weapon, also while the secondary one is in use.</summary>
    public void _drawCurrentWeapon()
    {
        var v = m_View;
        var skin = _getWeaponSkinDataById(_getCurrentWeaponItemId());
        var row = skin == null ? null : _getWeaponInfoById(skin.weaponDataId);
        if (v == null || row == null) return;
        bool fire = row.auto_fire && OperatorController.Instance.autoFire != 1 ? false : row.is_show_fire_btn;
        v.FireBtn?.SetActiveExt(fire);
        v.ZoomBtn?.SetActiveExt(row.templateId2 != 0);
    }

    public void _drawSelectMainOrSubWeapon(int flag)
    {
        var v = m_View;
        if (v == null) return;
        v.MainSelect?.SetActiveExt(flag == MainFlag);
        v.SubDisSelect?.SetActiveExt(flag == MainFlag);
        v.MainDisSelect?.SetActiveExt(flag == SecFlag);
        v.SubSelect?.SetActiveExt(flag == SecFlag);
    }

    /// <summary>Asks the weapon system for a slot; nothing without a live local player whose weapon is enabled.</summary>
    public void _changeMainOrSecWeapon(int flag)
    {
        var player = Manager.Get<FightGame>()?.localPlayer;
        if (player == null || player.BeDestory || player.weapon is not { enable: true }) return;
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = player;
        param.iParam = flag;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq, param);
    }

    public void _onClickMainWeapon(SceneObject go) => _changeMainOrSecWeapon(MainFlag);

    public void _onClickSubWeapon(SceneObject go) => _changeMainOrSecWeapon(SecFlag);

    /// <summary>
    /// Interface events 12, 21, 22 and gameplay events 2, 4; the controller listens to exactly
    /// these pairs, and their numbers do not overlap, so the number alone tells them apart.
    /// </summary>
    public void _onEventHandler(int id, EventParam? param)
    {
        var model = m_WeaponModel;
        if (param == null || model == null) return;
        switch (id)
        {
            case (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange:
                if (!IsLocalPlayer(param.eParam)) return;
                if (param.iParam == MainFlag && model.SetMainWeaponId(param.iParam3)) _drawWeaponAll(MainFlag, param.iParam3);
                if (param.iParam == model.CurrentSelectFlag) _drawCurrentWeapon();
                return;
            case (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange:
                if (IsLocalPlayer(param.eParam) && model.SetCurrentSelectFlag(param.iParam2)) _drawSelectMainOrSubWeapon(param.iParam2);
                return;
            case (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh:
                if (m_PlayerDataModel != null && param.iParam3 == m_PlayerDataModel.LocalPlayerIndex) _drawBullets(param.iParam.ToString(), param.iParam4);
                return;
            case (int)UILocalEvent.Korvane_ECS_UI_ZoomChange:
                if (param.bParam) _enableScope(MainScopeType());
                else neetDisableScopes = 1;
                return;
            case (int)UILocalEvent.Korvane_ECS_UI_Player_Recover:
                if (IsLocalPlayer(param.eParam) && model.CurrentSelectFlag != MainFlag) _changeMainOrSecWeapon(MainFlag);
                return;
        }
    }

    /// <summary>Shows the mark of a scope type and the slider set to that scope's sensitivity.</summary>
    public void _enableScope(int type)
    {
        _disableScopes();
        // A new zoom supersedes a take-down still pending from the last zoom-off.
        neetDisableScopes = -1;
        scopType = type;
        var v = m_View;
        if (v == null) return;
        if (type >= 1 && type <= v.Scopes.Length) v.Scopes[type - 1]?.SetActiveExt(true);
        var slider = v.ScopeSlider;
        if (slider == null) return;
        slider.SceneObject.SetActiveExt(true);
        var op = OperatorController.Instance;
        op.ResetHorizontalValue(type);
        float range = op.maxhorizontalValue - op.minhorizontalValue;
        slider.Value = range > 0 ? Math.Clamp((op.horizontalValue - op.minhorizontalValue) / range, 0f, 1f) : 0f;
        slider.OnValueChanged.AddListener(_sliderChange);
    }

    public void SliderChange(float value)
    {
        var op = OperatorController.Instance;
        op.horizontalValue = (op.maxhorizontalValue - op.minhorizontalValue) * value + op.minhorizontalValue;
    }

    public void _disableScopes()
    {
        var v = m_View;
        if (v != null)
        {
            for (int i = 0; i < v.Scopes.Length; i++) v.Scopes[i]?.SetActiveExt(false);
            if (v.ScopeSlider != null)
            {
                v.ScopeSlider.SceneObject.SetActiveExt(false);
                v.ScopeSlider.OnValueChanged.RemoveAllListeners();
            }
        }
        var op = OperatorController.Instance;
        op.SetHorizontalValue(scopType);
        op.ResetHorizontalValue(0);
        scopType = 0;
    }

    public WeaponSkinData? _getWeaponSkinDataById(int id)
    {
        var row = m_ProfileManager?.GetWeaponSkinDataInfoByID(id);
        if (row == null) Log.Error("baseData is null. weaponId = " + id);
        return row;
    }

    public WeaponInfosData? _getWeaponInfoById(int id)
    {
        var row = m_ProfileManager?.GetWeaponInfoByID(id);
        if (row == null) Log.Error("weaponInfo is null. weaponId = " + id);
        return row;
    }

    public int _getCurrentWeaponItemId() => m_WeaponModel?.GetMainWeaponId() ?? 0;

    private int MainScopeType()
    {
        var skin = _getWeaponSkinDataById(_getCurrentWeaponItemId());
        return (skin == null ? null : _getWeaponInfoById(skin.weaponDataId))?.scope_type ?? 0;
    }

    private static bool IsLocalPlayer(IEntity? entity) =>
        entity is GameEntity { BeDestory: false } e && ReferenceEquals(e, Manager.Get<FightGame>()?.localPlayer);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
