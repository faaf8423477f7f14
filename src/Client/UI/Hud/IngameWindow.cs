using System.Numerics;
using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;
using PbProtocol;

/// <summary>
/// The in-match screen: owns the HUD view, builds one controller per HUD feature and drives them
/// in fixed orders, draws the local player's hit-point and shield bars, hides the HUD by moving
/// its root away, samples the frame rate while it runs and reports it when it goes, and sends
/// the leave-room request from the exit button.
/// </summary>
public partial class IngameWindow : Window
{
    public const string WindowName = "IngameWindow";
    public const string CoolDownWindowName = "CoolDownWindow";
    public const string ClassName = "IngameWindow";

    private const int ExitRoomMessageId = 265;
    private const int LogReportMessageId = 3937;
    private const int GameFpsEventId = 1022;
    private const string LostConnectionTextKey = "Lost_Connection_Battle_Tips";

    private IngameView? m_IngameView;
    private BuffViewController? m_BuffController;
    private ScoreController? m_ScoreController;
    private TimeInfoController? m_TimeInfoController;
    private DeviceInfoController? m_DeviceInfoController;
    private SurvivingInfoController? m_SurvivingInfoController;
    private WeaponController? m_WeaponController;
    private InteractiveController? m_InteractiveController;
    private KillRecordController? m_KillRecordController;
    private PlayerKillInfoController? m_PlayerKillInfoController;
    private PadTipController? m_PadTipController;
    private WeaponModel? m_WeaponModel;
    private PlayersInfoHudController? m_PlayersInfoHudController;
    private MiniMapController? m_MiniMapController;
    private BeginInformationController? m_BeginInformationController;
    private ScoreModel? m_ScoreModel;
    private TimeInfoModel? m_TimeInfoModel;
    private PlayerDataModel? m_PlayerDataModel;
    private BuffListModel? m_BuffListModel;
    private MiniMapModel? m_MiniMapModel;
    private bool m_IsGotoGameOver;
    private bool m_IsExit;
    public float SamplingInterval;
    public int FpsAvg;
    public int FpsMin;
    public int FpsMax;
    public float LastSamplingTime;
    private Dictionary<string, SceneObject?>? keyValuePairs;
    private float maxHp;

    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly Action<float> _update;

    // The eleven battle events the window itself listens to, in subscription order.
    private static readonly int[] WindowEvents = { 9, 5, 13, 19, 0, 20, 21, 32, 37, 40, 41 };

    public IngameWindow()
    {
        FpsAvg = 30;
        SamplingInterval = 5f;
        FpsMin = 100;
        FpsMax = 10;
        keyValuePairs = new Dictionary<string, SceneObject?>(2);
        _handler = OnEventHandler;
        _update = Update;
    }

    internal IngameView? View => m_IngameView;

    /// <summary>True once the player pressed the exit button during this showing.</summary>
    internal bool IsExit => m_IsExit;

    internal bool IsGotoGameOver => m_IsGotoGameOver;

    private static int WorldGameMode => Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo?.gameModeId ?? 0;

    protected internal override void OnCreate(object?[]? args)
    {
        m_PlayerDataModel = Arg<PlayerDataModel>(args, 0);
        m_ScoreModel = Arg<ScoreModel>(args, 1);
        m_TimeInfoModel = Arg<TimeInfoModel>(args, 2);
        m_WeaponModel = Arg<WeaponModel>(args, 3);
        m_BuffListModel = Arg<BuffListModel>(args, 4);
        keyValuePairs ??= new Dictionary<string, SceneObject?>(2);
        m_IngameView = new IngameView();
        m_BuffController = new BuffViewController(m_BuffListModel);
        m_KillRecordController = new KillRecordController(m_PlayerDataModel);
        m_PlayerKillInfoController = new PlayerKillInfoController(m_PlayerDataModel);
        m_PadTipController = new PadTipController();
        m_ScoreController = new ScoreController(m_PlayerDataModel, m_ScoreModel);
        m_InteractiveController = new InteractiveController(m_PlayerDataModel);
        m_TimeInfoController = new TimeInfoController(m_TimeInfoModel, m_PlayerDataModel);
        m_BeginInformationController = new BeginInformationController(m_PlayerDataModel);
        m_PlayersInfoHudController = new PlayersInfoHudController(m_PlayerDataModel);
        m_DeviceInfoController = new DeviceInfoController();
        m_WeaponController = new WeaponController(m_PlayerDataModel, m_WeaponModel);
        if (WorldGameMode == 5)
        {
            m_MiniMapModel = new MiniMapModel();
            m_MiniMapController = new MiniMapController(m_MiniMapModel);
            m_SurvivingInfoController = new SurvivingInfoController();
        }
    }

    public override void OnCreateView()
    {
        var view = gameObject;
        if (view == null || m_IngameView == null) return;
        m_IngameView.CreateView(view);
        PrepareOverlays(m_IngameView);
        m_BuffController?.CreateView(m_IngameView);
        m_KillRecordController?.CreateView(m_IngameView);
        m_PlayerKillInfoController?.CreateView(m_IngameView);
        m_PadTipController?.CreateView(m_IngameView);
        m_ScoreController?.CreateView(m_IngameView);
        m_InteractiveController?.CreateView(m_IngameView);
        m_PlayersInfoHudController?.CreateView(m_IngameView);
        m_DeviceInfoController?.CreateView(m_IngameView);
        m_WeaponController?.CreateView(m_IngameView);
        m_TimeInfoController?.CreateView(m_IngameView);
        m_BeginInformationController?.CreateView(m_IngameView);
        if (WorldGameMode == 5) m_MiniMapController?.CreateView(m_IngameView);
        if (WorldGameMode == 5) m_SurvivingInfoController?.CreateView(m_IngameView);
        if (m_IngameView.ExitBtn != null) EventTriggerListener.Get(m_IngameView.ExitBtn).onClick = _onExit;
        // Parts that first show in the middle of a match (the rush hour's clock, the kill tips)
        // then grow neither their triangle stores nor the canvases' records.
        Engine.UI.CanvasManager.Prepare(view);
        m_KillRecordController?.PrepareDrawing();
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < WindowEvents.Length; i++) bus.AddEventListener((int)LocalEventModule.UI, WindowEvents[i], _handler);
        var health = Manager.Get<FightGame>()?.localPlayer?.healthComponent;
        if (health != null)
        {
            maxHp = health.maxHp;
            UpdateHpBar(health.maxHp == 0 ? 0f : (float)health.curHp / health.maxHp, health.maxHp, health.curHp);
            UpdateShieldBar(health.curSp, health.maxSp);
        }
    }

    // The blood and poison layers' clips bind to their nodes on their first sample: done with the
    // view rather than at the first hit. Only a layer out of sight is sampled, and a hit plays its
    // clip from the start.
    private static void PrepareOverlays(IngameView v)
    {
        PrepareOverlay(v.Bloodlayer1);
        PrepareOverlay(v.Bloodlayer2);
        PrepareOverlay(v.Bloodlayer3);
        PrepareOverlay(v.PoisonBlood1);
        PrepareOverlay(v.PoisonBlood2);
        PrepareOverlay(v.PoisonBlood3);
    }

    private static void PrepareOverlay(Animation? layer)
    {
        if (layer != null && !layer.IsPlaying && !layer.SceneObject.ActiveInHierarchy) layer.Sample();
    }

    protected override void OnShow()
    {
        base.OnShow();
        m_IsGotoGameOver = false;
        m_IsExit = false;
        m_BuffController?.OnShow();
        m_KillRecordController?.OnShow();
        m_ScoreController?.OnShow();
        m_InteractiveController?.OnShow();
        m_WeaponController?.OnShow();
        m_TimeInfoController?.OnShow();
        m_BeginInformationController?.OnShow();
        ScheduleUpdate(0);
    }

    protected internal override void OnHide()
    {
        base.OnHide();
        UnscheduleUpdate();
    }

    protected override void Update(float dt)
    {
        m_TimeInfoController?.Update();
        m_KillRecordController?.Update();
        m_PlayerKillInfoController?.Update();
        m_PadTipController?.Update();
        m_BuffController?.Update();
        m_InteractiveController?.Update();
        m_ScoreController?.Update();
        m_WeaponController?.Update();
        m_MiniMapController?.Update();
        OverlayStep();
        FPSRecord();
    }

    protected internal override void OnCloseView()
    {
        m_BuffController?.CloseView();
        m_KillRecordController?.CloseView();
        m_PlayerKillInfoController?.CloseView();
        m_PadTipController?.CloseView();
        m_ScoreController?.CloseView();
        m_InteractiveController?.CloseView();
        m_PlayersInfoHudController?.CloseView();
        m_DeviceInfoController?.CloseView();
        m_WeaponController?.CloseView();
        m_TimeInfoController?.CloseView();
        m_SurvivingInfoController?.CloseView();
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < WindowEvents.Length; i++) bus.RemoveEventListener((int)LocalEventModule.UI, WindowEvents[i], _handler);
        var exit = m_IngameView?.ExitBtn;
        if (exit != null && !exit.IsDestroyed) EventTriggerListener.Get(exit).onClick = null;
        if (keyValuePairs != null)
        {
            foreach (var pair in keyValuePairs)
            {
                if (pair.Value == null) continue;
                SceneObject.Destroy(pair.Value);
                Manager.Get<AssetsManager>()?.Release(pair.Key);
            }
            keyValuePairs.Clear();
        }
    }

    protected internal override void OnDestroy()
    {
        m_BuffController?.OnDestroy();
        m_BuffController = null;
        m_KillRecordController?.OnDestroy();
        m_KillRecordController = null;
        m_PlayerKillInfoController?.OnDestroy();
        m_PlayerKillInfoController = null;
        m_PadTipController?.OnDestroy();
        m_PadTipController = null;
        m_ScoreController?.OnDestroy();
        m_ScoreController = null;
        m_TimeInfoController?.OnDestroy();
        m_TimeInfoController = null;
        m_BeginInformationController?.OnDestroy();
        m_BeginInformationController = null;
        m_WeaponController?.OnDestroy();
        m_WeaponController = null;
        m_InteractiveController?.OnDestroy();
        m_InteractiveController = null;
        m_PlayersInfoHudController?.OnDestroy();
        m_PlayersInfoHudController = null;
        m_DeviceInfoController?.OnDestroy();
        m_DeviceInfoController = null;
        m_MiniMapController?.OnDestroy();
        m_MiniMapController = null;
        m_SurvivingInfoController?.OnDestroy();
        m_SurvivingInfoController = null;
        m_IngameView?.DestroyView();
        m_IngameView = null;
        m_ScoreModel = null;
        m_TimeInfoModel = null;
        m_PlayerDataModel = null;
        m_BuffListModel = null;
        m_WeaponModel = null;
        m_MiniMapModel = null;
        SendFpsToServer();
    }

    /// <summary>Tells the local player what the skill pad he stepped on gives (see <see cref="PadTipController"/>).</summary>
    public void ShowPadTip(string? text) => m_PadTipController?.Show(text);

    /// <summary>Whether the HUD tells of a skill pad now.</summary>
    internal bool ShowsPadTip => m_PadTipController?.Showing == true;

    /// <summary>The parking position of the battle pool hides the whole HUD; the origin shows it again.</summary>
    public void MoveRoot(Vector3 pos)
    {
        var root = m_IngameView?.root ?? gameObject?.Transform;
        if (root == null || root.SceneObject.IsDestroyed) return;
        root.LocalPosition = pos;
    }

    public void UpdateHpBar(float percent, int max, int now)
    {
        if (maxHp != max) maxHp = max;
        var v = m_IngameView;
        if (v?.PlayerHpBarImage != null) v.PlayerHpBarImage.FillAmount = percent;
        if (v?.PlayerHpBarText != null) v.PlayerHpBarText.Value = HpText(now, max);
    }

    // The "now/max" texts of the maximum last shown. For a maximum up to MaxMadeHpTexts they are all
    // made when the maximum is first shown (the local player's first bar, a new role), so that a
    // hit shows a text made before; above it each is made the first time it is shown.
    private string?[]? _hpTexts;
    private int _hpTextsMax = -1;
    private const int MaxKeptHpTexts = 10_000;
    private const int MaxMadeHpTexts = 1_000;

    /// <summary>The hit-point text "now/max"; the texts of one maximum are kept while it stays the same.</summary>
    internal string HpText(int now, int max)
    {
        if (max < 0 || max > MaxKeptHpTexts || now < 0 || now > max) return string.Concat(NumberText.Of(now), "/", NumberText.Of(max));
        if (_hpTexts == null || _hpTextsMax != max)
        {
            _hpTexts = new string?[max + 1];
            _hpTextsMax = max;
            if (max <= MaxMadeHpTexts)
            {
                for (int i = 0; i <= max; i++) _hpTexts[i] = string.Concat(NumberText.Of(i), "/", NumberText.Of(max));
            }
        }
        return _hpTexts[now] ??= string.Concat(NumberText.Of(now), "/", NumberText.Of(max));
    }

    public void UpdateShieldBar(float cur, float max)
    {
        var image = m_IngameView?.PlayerShieldBarImage;
        if (image != null) image.FillAmount = max > 0 ? cur / max : 1f;
    }

    /// <summary>The battle events the window handles itself: the local player's hit points here, the rest in <see cref="OnBattleEvent"/>.</summary>
    public void OnEventHandler(int entID, EventParam? param)
    {
        if (param == null) return;
        if (entID == (int)UILocalEvent.Korvane_ECS_UI_UIChangeByAction) UIChangeFromAction((HUDUIChangableBtn)param.iParam, param.bParam, param.iParam2);
        if (entID == (int)UILocalEvent.Korvane_ECS_UI_HpChange)
        {
            if (m_PlayerDataModel == null || param.iParam != m_PlayerDataModel.LocalPlayerIndex) return;
            if (param.eParam is not GameEntity entity || entity.BeDestory || !ReferenceEquals(entity, Manager.Get<FightGame>()?.localPlayer)) return;
            UpdateHpBar(param.fParam, param.iParam2, param.iParam3);
            var health = entity.healthComponent;
            if (health != null) UpdateShieldBar(health.curSp, health.maxSp);
        }
        else
        {
            OnBattleEvent(entID, param);
        }
    }

    /// <summary>One frame-rate sample every sampling interval: a halving running average, the lowest and the highest.</summary>
    public void FPSRecord()
    {
        if (m_IngameView?.FPSTool == null) return;
        float now = Time.TimeSinceStart;
        if (now - LastSamplingTime < SamplingInterval) return;
        LastSamplingTime = now;
        int value = FPS.Value;
        FpsAvg = (FpsAvg + value) / 2;
        FpsMin = Math.Min(FpsMin, value);
        FpsMax = Math.Max(FpsMax, value);
    }

    public void SendFpsToServer()
    {
        var fight = Manager.Get<FightGame>();
        if (fight == null) return;
        var req = ProtoFactory.Get<C2LobbyAliyunLogReportReq>();
        req.playerId = fight.localPlayerId;
        req.event_id = GameFpsEventId;
        req.event_str = FpsReport(Korvane.GlobalConst.CurQuality, FpsAvg, FpsMin, FpsMax, fight.world?.GetSingleEntity()?.sceneInfo?.sceneId ?? 0);
        NetManager.Instance.SendMessage(LogReportMessageId, req, EServiceType.LobbyService);
    }

    internal static string FpsReport(QualityEnum quality, int avg, int min, int max, long sceneId)
    {
        int q = quality == QualityEnum.HEIGTH ? 2 : quality == QualityEnum.MIDDLE ? 1 : 0;
        return "{\"quality\":" + q + ",\"FPS_avg\":" + avg + ",\"FPS_min\":" + min + ",\"FPS_max\":" + max + ",\"battle_id\":\"" + sceneId + "\"}";
    }

    /// <summary>
    /// Switches a button an action shows or hides (the jet button with its cool-down time);
    /// 1 when it was on before, -1 when off, 0 for a value that names no button.
    /// </summary>
    public int UIChangeFromAction(HUDUIChangableBtn btn, bool active, int cdTime) =>
        m_InteractiveController?.UIChangeFromAction(btn, active, cdTime) ?? 0;

    private void _onExit(SceneObject go)
    {
        m_InteractiveController?.OnExit();
        m_IsExit = true;
        _sendExitSceneReq(true);
    }

    private void _sendExitSceneReq(bool isReq)
    {
        if (isReq) NetManager.Instance.SendMessage(ExitRoomMessageId, ProtoFactory.Get<C2BattleExitRoomReq>(), EServiceType.BattleService);
        m_TimeInfoModel?.SetSceneRunning(false);
    }

    /// <summary>
    /// The battle connection is gone for good: unless the player is leaving already or the result
    /// is being prepared, the scripts' notice asks him back to the lobby, and its confirmation
    /// stops the match here (no leave request: there is no connection to carry it). The scripts
    /// call this when they give up reconnecting.
    /// </summary>
    public void _onLostConnectExit()
    {
        if (m_IsExit || m_IsGotoGameOver) return;
        string text = Manager.Get<LocalizationManager>()?.Get(LostConnectionTextKey, "Common") ?? LostConnectionTextKey;
        Manager.Get<LuaManager>()?.CallLuaFunction("NotifyPopup.Show", text, null, new CSInLuaFunction(_lostConnectExit));
    }

    private void _lostConnectExit()
    {
        m_InteractiveController?.OnExit();
        _sendExitSceneReq(false);
    }

    private static T? Arg<T>(object?[]? args, int index) where T : class =>
        args != null && index < args.Length ? args[index] as T : null;
}
