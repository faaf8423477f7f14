using System.Collections;
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The screen over the battle while the local player is dead. In team modes it shows the killer
/// card and counts the revive time down until the battle server brings the player back. In the
/// battle ground it shows the final rank for three seconds, then follows a living player until
/// the player leaves; leaving sends the leave-watch request and hands over to the script result
/// screen. Created hidden once per match by the HUD, its view made with it (hidden); the HUD
/// shows and hides it. A show and a hide make nothing: the view, the actor list's entries, the
/// update registration and the two animations are made once and used again.
/// </summary>
public partial class CoolDownWindow : Window
{
    public const string ClassName = "CoolDownWindow";
    public const string ActorItemTemplate = "Prefab/UI/ActorItem";
    public const string ShowClip = "IngameCanvas_CoolDown_ Animation";
    public const string HideClip = "IngameCanvas_CoolDown2_ Animation";

    private const int ExitWatchMessageId = 289;
    private const int BattleGroundMode = 5;
    private const float RankPhaseSeconds = 3f;
    private const string ResultScriptFunction = "OnShowBattleRuslt";

    private static readonly Vector3 ParkingPosition = new(-5000, -5000, -5000);

    private CoolDownModel? m_Model;
    private KillInfoModel? m_KillInfoModel;
    private CoolDownBattleModel? m_BattleModel;
    private CoolDownView? m_View;
    private int m_GameModeID;
    private KillInfoController? m_KillInfoController;
    private CoolDownBattleGroundController? m_CoolDownBattleGroundController;
    private CoolDownSurvivingInfoController? m_SurvivingInfoController;
    private ChooseItemComponent? m_ActorChoose;
    private float elapsedTime;
    private int elapsed;
    private int display;
    private float watchTime;
    private int playerNum;

    // The number the countdown text shows, kept here instead of being read back from the text.
    private int _shownCount = int.MinValue;
    private bool _listening;
    // The update runs while the window is shown; it is registered once, with the view.
    private bool _ticking;
    private bool _scheduled;
    private ClipSteps? _showSteps;
    private ClipSteps? _hideSteps;
    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly EventTriggerListener.VoidDelegate _exit;
    private readonly EventTriggerListener.VoidDelegate _openBattleInfo;

    public CoolDownWindow()
    {
        watchTime = RankPhaseSeconds;
        _handler = _onEventHandler;
        _exit = go => _onExit(go);
        _openBattleInfo = go => OpenBattleInfoUI(go);
    }

    internal CoolDownView? View => m_View;

    internal CoolDownModel? Model => m_Model;

    internal KillInfoModel? KillInfo => m_KillInfoModel;

    internal CoolDownBattleModel? BattleModel => m_BattleModel;

    internal ChooseItemComponent? ActorChoose => m_ActorChoose;

    /// <summary>Whether the window listens for the scripts' end of the watch.</summary>
    internal bool ListensForWatchEnd => _listening;

    internal int GameModeID => m_GameModeID;

    /// <summary>
    /// Seconds the battle ground's rank and killer's card still show before the watch takes their
    /// place; 0 once the watch is up, and in other modes. The scripts hold the round's result until then.
    /// </summary>
    public float RankPhaseLeft => m_GameModeID == BattleGroundMode && m_View != null ? MathF.Max(0, watchTime) : 0;

    protected internal override void OnCreate(object?[]? args)
    {
        m_Model = args != null && args.Length > 0 ? args[0] as CoolDownModel : null;
        m_KillInfoModel = new KillInfoModel();
        m_BattleModel = new CoolDownBattleModel();
        var fight = Manager.Get<FightGame>();
        if (fight == null) return;
        var scene = fight.world?.GetSingleEntity()?.sceneInfo;
        m_GameModeID = scene?.gameModeId ?? 0;
        if (m_GameModeID == BattleGroundMode)
        {
            m_CoolDownBattleGroundController = new CoolDownBattleGroundController(m_BattleModel);
            m_KillInfoController = new KillInfoController(m_KillInfoModel);
            m_SurvivingInfoController = new CoolDownSurvivingInfoController();
        }
        int sceneTblId = scene?.sceneTblId ?? 0;
        var profiles = Manager.Get<ProfileManager>();
        var row = profiles?.GetSceneInfoByID(sceneTblId);
        if (row == null)
        {
            Log.Error("sceneInfo == null :" + sceneTblId);
            return;
        }
        var mode = profiles!.GetGameModelInfoByID(row.game_mode_id);
        if (mode == null)
        {
            Log.Error("not find game mode id: " + row.game_mode_id);
            return;
        }
        playerNum = mode.player_num;
        var local = fight.localPlayer;
        if (local == null || local.BeDestory)
        {
            Log.Error("fightGame.localPlayer == null || fightGame.localPlayer.BeDestory");
            return;
        }
        if (local.stateComponent != null && local.stateComponent.HaveState(ActorState.Dead)) ShowDeadAtCreation(fight, local);
        else _addEvents();
    }

    // The window was made while the local player lies dead (a reconnect): it shows at once and,
    // when somebody is left to watch, watches him. With nobody left it stays up watching nobody.
    private void ShowDeadAtCreation(FightGame fight, GameEntity local)
    {
        (Manager.Get<UIManager>()?.GetWindow(IngameWindow.WindowName) as IngameWindow)?.MoveRoot(ParkingPosition);
        Show();
        var survivors = m_KillInfoModel!.SurviveActorID;
        if (survivors.Count == 0) return;
        int index = survivors[Random.Shared.Next(survivors.Count)];
        survivors.Remove(index);
        if (fight.world?.FindEntity(unchecked((ulong)(uint)index)) is not GameEntity chosen) return;
        if (m_GameModeID == BattleGroundMode && local.mainCameraComponent is { } camera)
        {
            if (local.HasComponent(GameComponentIndex.OcclusionCulling)) local.RemoveComponent(GameComponentIndex.OcclusionCulling);
            if (!chosen.HasComponent(GameComponentIndex.OcclusionCulling)) chosen.AddComponent(GameComponentIndex.OcclusionCulling);
            if (!chosen.HasComponent(GameComponentIndex.MainCamera)) chosen.AddComponent(GameComponentIndex.MainCamera);
            chosen.mainCameraComponent?.SetMainCamera(camera.mainCamera);
            local.RemoveComponent(GameComponentIndex.MainCamera);
        }
        var data = chosen.actorData;
        m_KillInfoModel.Update(index, data?.actorName ?? string.Empty, data?.actorFlag ?? 0, data?.actorIcon ?? 0, 0);
        watchTime = 0;
        PutUpWatch();
        _addEvents();
    }

    public override void OnCreateView()
    {
        var root = gameObject;
        if (root == null) return;
        m_View = new CoolDownView();
        m_View.CreateView(root);
        watchTime = RankPhaseSeconds;
        if (!_scheduled)
        {
            ScheduleUpdate(0);
            _scheduled = true;
        }
        _showSteps ??= new ClipSteps(this, ShowClip);
        _hideSteps ??= new ClipSteps(this, HideClip);
        PrepareKillerPictures();
        var v = m_View;
        // The killer's name gets room for a player's name, so the first death shows it growing nothing.
        v.KillerNameText?.ReserveCharacters(KillRecordController.NameRoom);
        if (m_GameModeID == BattleGroundMode)
        {
            v.PartyInfoButton?.SetActiveExt(false);
            v.ActorListView?.SceneObject.SetActiveExt(false);
            v.WeaponListView?.SceneObject.SetActiveExt(false);
            v.CoolDownTime?.SceneObject.SetActiveExt(false);
            v.WeaponListContent?.SceneObject.SetActiveExt(false);
            v.ActorListContent?.SceneObject.SetActiveExt(false);
            m_KillInfoController?.CreateView(v);
            m_SurvivingInfoController?.CreateView(v);
            if (v.ExitBtn != null) EventTriggerListener.Get(v.ExitBtn).onClick = _exit;
        }
        else
        {
            var template = Manager.Get<AssetsManager>()?.Load(ActorItemTemplate) as SceneObject;
            if (v.ActorListView != null && v.ActorListContent != null)
                m_ActorChoose = new ChooseItemComponent(v.ActorListView, v.ActorListContent, template) { SetCurrentCallBack = OnClickNewActorItem };
            if (v.PartyInfoButton != null) EventTriggerListener.Get(v.PartyInfoButton).onClick = _openBattleInfo;
            v.PartyInfoButton?.SetActiveExt(false);
            v.SurvivingBoard?.SceneObject.SetActiveExt(false);
            v.SurvivingNum?.SceneObject.SetActiveExt(false);
            CreateItems();
        }
    }

    protected override void OnShow()
    {
        _ticking = true;
        DrawKillerUI();
        if (m_GameModeID == BattleGroundMode) DrawRankNum();
        else FillActorList();
        elapsedTime = 0;
        elapsed = 0;
        display = m_Model?.ReviveTime ?? 0;
        _shownCount = int.MinValue;
    }

    protected internal override void OnHide() => _ticking = false;

    // At each show in team modes the actor list is filled (its entries made with the view), the
    // actor the player fights as is marked and scrolled into view: the list shows what the player
    // could come back as, his present choice first in sight. A choice is drawn only.
    private void FillActorList()
    {
        var list = m_ActorChoose;
        if (list == null || m_Model == null) return;
        RefreshItems();
        var current = ActorEntry(m_Model.CurrentActorId);
        if (current != null) list.SetCurrent(current, true);
        list.AutoSetContentPosByCurrent();
    }

    protected override void Update(float dt)
    {
        if (!_ticking) return;
        float frame = Time.DeltaTime;
        if (m_GameModeID == BattleGroundMode)
        {
            if (watchTime <= 0) return;
            watchTime -= frame;
            if (watchTime <= 0) PutUpWatch();
            return;
        }
        m_ActorChoose?.UpdateForAutoSetPos();
        elapsedTime += frame;
        if (elapsedTime >= elapsed + 1)
        {
            int k = (int)MathF.Floor(elapsedTime - elapsed);
            elapsed += k;
            display -= k;
        }
        var text = m_View?.CoolDownTime;
        if (text != null && display != _shownCount && display >= 0)
        {
            text.Value = NumberText.Of(display);
            _shownCount = display;
        }
    }

    protected override IEnumerator OnShowAnimation() => Kept(ref _showSteps, ShowClip);

    protected override IEnumerator OnHideAnimation() => Kept(ref _hideSteps, HideClip);

    // The kept animation, started again; a new one while the kept one still runs.
    private ClipSteps Kept(ref ClipSteps? kept, string clip)
    {
        kept ??= new ClipSteps(this, clip);
        return kept.Running ? new ClipSteps(this, clip).Begin() : kept.Begin();
    }

    /// <summary>
    /// The show or hide of the view's animation: at its first step the animation is enabled, a
    /// frame later rewound, a frame after that the clip plays, then it waits a frame at a time
    /// while the clip plays. Nothing without an animation; it stops where the animation is gone.
    /// </summary>
    private sealed class ClipSteps : IFrameSteps
    {
        private readonly CoolDownWindow _window;
        private readonly string _clip;
        private Animation? _anim;
        private int _step;

        public ClipSteps(CoolDownWindow window, string clip)
        {
            _window = window;
            _clip = clip;
        }

        public bool Running { get; private set; }

        public object? Current => null;

        public ClipSteps Begin()
        {
            _step = 0;
            _anim = null;
            Running = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!Running) return false;
            if (Next()) return true;
            Running = false;
            _anim = null;
            return false;
        }

        private bool Next()
        {
            switch (_step)
            {
                case 0:
                    _anim = _window.gameObject?.GetComponent<Animation>();
                    if (_anim == null) return false;
                    _anim.Enabled = true;
                    _step = 1;
                    return true;
                case 1:
                    if (_anim!.IsDestroyed) return false;
                    _anim.Rewind();
                    _step = 2;
                    return true;
                case 2:
                    if (_anim!.IsDestroyed) return false;
                    _anim.Play(_clip);
                    _step = 3;
                    return !_anim.IsDestroyed && _anim.IsPlaying;
                default:
                    return !_anim!.IsDestroyed && _anim.IsPlaying;
            }
        }

        public void Reset() => Begin();
    }

    protected internal override void OnCloseView()
    {
    }

    // Everything that listens on the event bus is released whether or not the view was ever made:
    // a window whose player never died must not answer the next match's events.
    protected internal override void OnDestroy()
    {
        if (m_View != null)
        {
            if (m_View.PartyInfoButton != null && !m_View.PartyInfoButton.IsDestroyed) EventTriggerListener.Get(m_View.PartyInfoButton).onClick = null;
            if (m_View.ExitBtn != null && !m_View.ExitBtn.IsDestroyed) EventTriggerListener.Get(m_View.ExitBtn).onClick = null;
            m_View.DestroyView();
        }
        m_BattleModel?.OnDestroy();
        m_BattleModel = null;
        m_CoolDownBattleGroundController?.OnDestroy();
        m_CoolDownBattleGroundController = null;
        m_KillInfoController?.OnDestroy();
        m_KillInfoController = null;
        m_SurvivingInfoController?.OnDestroy();
        m_SurvivingInfoController = null;
        m_Model = null;
        m_KillInfoModel?.OnDestroy();
        m_View = null;
        m_KillInfoModel = null;
        m_ActorChoose = null;
        _removeEvents();
    }

    // ---- driven by the HUD ----

    public void UpdateKillInfo(int index, string name, int flag, int icon, int weaponId) => m_KillInfoModel?.Update(index, name, flag, icon, weaponId);

    public void SetKillInfoVaild(bool vaild)
    {
        if (m_KillInfoModel != null) m_KillInfoModel.IsValid = vaild;
    }

    public void UpdateCurrentWeaponID(int weaponId) => m_Model?.SetCurrentMainWeaponId(weaponId);

    public void UpdateCurrentActorId(int actorId) => m_Model?.SetCurrentActorId(actorId);

    // ---- drawing ----

    // The killer card shows a flag, a player icon and a weapon picture of the tables: all of them
    // are loaded with the view, so that the first death of a fight loads none.
    private static void PrepareKillerPictures()
    {
        var profiles = Manager.Get<ProfileManager>();
        if (profiles == null) return;
        var flags = profiles.Get<PbProtocol.CountryIconInfos>()?.infos;
        for (int i = 0; flags != null && i < flags.Count; i++) RespawnImages.Prepare(flags[i].icon);
        var icons = profiles.Get<PbProtocol.PlayerIconInfos>()?.infos;
        for (int i = 0; icons != null && i < icons.Count; i++) RespawnImages.Prepare(icons[i].icon);
        var weapons = profiles.Get<PbProtocol.WeaponInfos>()?.infos;
        for (int i = 0; weapons != null && i < weapons.Count; i++)
        {
            if (!string.IsNullOrEmpty(weapons[i].small_icon_filename)) RespawnImages.Prepare(weapons[i].icon);
        }
    }

    /// <summary>The killer card: shown only while the card holds a player, with his name, flag, head icon and weapon.</summary>
    internal void DrawKillerUI()
    {
        var v = m_View;
        var card = m_KillInfoModel;
        if (v == null || card == null) return;
        v.KillerContent?.SetActiveExt(card.IsValid);
        if (!card.IsValid) return;
        if (v.KillerNameText != null) v.KillerNameText.Value = card.KillerName;
        var profiles = Manager.Get<ProfileManager>();
        var weapon = profiles?.GetWeaponInfoByID(card.KillerWeaponId);
        var flag = profiles?.GetFlagDataByID(card.KillerFlag);
        var icon = profiles?.GetPlayerIconDataByID(card.KillerIcon);
        if (flag == null || icon == null)
        {
            Log.Error("flagData == null || iconData == null :" + card.KillerFlag + "KillerIcon:" + card.KillerIcon);
            return;
        }
        RespawnImages.Set(v.KillerFlag, flag.icon);
        RespawnImages.Set(v.KillerIcon, icon.icon);
        bool hasWeapon = weapon != null && !string.IsNullOrEmpty(weapon.small_icon_filename);
        v.KillerWeaponIconRoot?.SetActiveExt(hasWeapon);
        if (hasWeapon) RespawnImages.Set(v.KillerWeaponIcon, weapon!.icon);
    }

    /// <summary>
    /// The battle-ground rank. The remaining-number report counts the players still in the
    /// match; the last one before the player went out still counted him, so it is his rank. Before
    /// any report everybody is still in.
    /// </summary>
    internal void DrawRankNum()
    {
        var v = m_View;
        if (v == null) return;
        int remaining = m_BattleModel?.killedNum ?? 0;
        int rank = remaining > 0 ? remaining : playerNum;
        if (rank == 2)
        {
            v.RankNum_Second?.SetActiveExt(true);
            return;
        }
        v.RankNum_Normal?.SetActiveExt(true);
        if (v.RankNum != null) v.RankNum.Value = rank.ToString();
    }

    /// <summary>The spectator display, naming the player the card holds.</summary>
    private void PutUpWatch()
    {
        var v = m_View;
        var card = m_KillInfoModel;
        if (v == null || card == null) return;
        v.BGmask?.SceneObject.SetActiveExt(false);
        v.WatchBg?.SceneObject.SetActiveExt(true);
        v.WatchText?.SceneObject.SetActiveExt(true);
        v.ExitBtn?.SetActiveExt(true);
        v.RankNum_Normal?.SetActiveExt(false);
        v.RankNum_Second?.SetActiveExt(false);
        v.KillerContent?.SetActive(false);
        KillInfoController.DrawWatched(v, card);
    }

    // ---- leaving the watch ----

    private void _addEvents()
    {
        if (_listening) return;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BattleGroundGameOverWatch, _handler);
        _listening = true;
    }

    private void _removeEvents()
    {
        if (!_listening) return;
        LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BattleGroundGameOverWatch, _handler);
        _listening = false;
    }

    private void _onEventHandler(int entID, EventParam? param)
    {
        if (entID == (int)UILocalEvent.Korvane_ECS_UI_BattleGroundGameOverWatch) _onExit(m_View?.ExitBtn);
    }

    private void _onExit(SceneObject? go) => _sendExitSceneReq(true);

    private static void _sendExitSceneReq(bool isReq)
    {
        var fight = Manager.Get<FightGame>();
        if (!isReq || fight == null) return;
        var req = ProtoFactory.Get<C2BattleExitWacthBattleReq>();
        req.camp = 0;
        req.sceneId = fight.world?.GetSingleEntity()?.sceneInfo?.sceneId ?? 0;
        req.playerId = fight.localPlayerId;
        NetManager.Instance.SendMessage(ExitWatchMessageId, req, EServiceType.BattleService);
        Manager.Get<LuaManager>()?.CallLuaFunction(ResultScriptFunction);
    }

    private void OpenBattleInfoUI(SceneObject? go) => Manager.Get<UIManager>()?.ShowWindow(BattleInfoWindowName);

    public const string BattleInfoWindowName = "BattleInfoWindow";
}
