/*
 * Drives the score board through the window callbacks. OnCreate takes the battle world and makes
 * the row controller, OnCreateView binds the widgets and lets the controller build its rows, and
 * OnShow fills in the texts, rows and team scores and subscribes to score changes. OnHide and
 * OnDestroy undo the subscription. The world taken in OnCreate is the source of the scene data for
 * the rest of the window's life, while the local player is looked up again each time steering is
 * switched.
 */
using System.Collections;
using Common;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;
using Log = Engine.Log;

/// <summary>
/// The score board over the battle: the map's name and rules and the two columns of player rows,
/// each under its team's name and score (the own team's on the left). The scripts create it; the
/// party-information buttons show it; a press on its mask hides it. While it is shown touch drags
/// do not turn the local player.
/// </summary>
public class BattleInfoWindow : Window
{
    public const string ClassName = "BattleInfoWindow";
    public const string WindowName = "BattleInfoWindow";
    public const string ShowClip = "BattleInfo_Animation";
    public const string HideClip = "BattleInfo_Animation_2";

    private BattleInfoView? m_BattleInfoView;
    private PlayerInfoController? m_PlayerInfoController;
    private WorldModule? _worldModule;
    private readonly EventTriggerListener.VoidDelegate _maskClose;

    private const string OwnScorePath = "BattleInfo_Bg/BattleContent_Blue_Team/Score";
    private const string OtherScorePath = "BattleInfo_Bg/BattleContent_Red_Team/Score";
    /// <summary>
    /// Kept in a field because removing a listener needs the same delegate instance that was added;
    /// a fresh lambda at each call would not match it.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _scoreChanged;
    private Engine.UI.Text? _ownScore;
    private Engine.UI.Text? _otherScore;

    public BattleInfoWindow()
    {
        _maskClose = go => OnMaskClose(go);
        _scoreChanged = (id, param) => DrawTeamScores();
    }

    internal BattleInfoView? View => m_BattleInfoView;

    internal PlayerInfoController? Rows => m_PlayerInfoController;

    protected internal override void OnCreate(object?[]? args)
    {
        // Taken before the view is built; the null-tolerant reads further on cover a window
        // created without a battle.
        _worldModule = Manager.Get<FightGame>()?.world;
        m_PlayerInfoController = new PlayerInfoController();
        base.OnCreate(args);
    }

    public override void OnCreateView()
    {
        var obj = gameObject;
        if (obj != null)
        {
            m_BattleInfoView = new BattleInfoView();
            m_BattleInfoView.CreateView(obj);
            m_PlayerInfoController?.CreateView(m_BattleInfoView);
            // Assigned rather than added, so the mask has one down handler; the board hides on the
            // press itself, not on the release.
            if (m_BattleInfoView.Button_Mask != null) EventTriggerListener.Get(m_BattleInfoView.Button_Mask).onDown = _maskClose;
            _ownScore = obj.Transform.Find(OwnScorePath)?.SceneObject.GetComponent<Engine.UI.Text>();
            _otherScore = obj.Transform.Find(OtherScorePath)?.SceneObject.GetComponent<Engine.UI.Text>();
        }
        base.OnCreateView();
    }

    /// <summary>
    /// A missing scene or scene row is logged and ends the method before base.OnShow, so the rows
    /// are not filled, no score listener is added and steering stays as it was.
    /// </summary>
    protected override void OnShow()
    {
        var scene = _worldModule?.GetSingleEntity()?.sceneInfo;
        if (scene == null)
        {
            Log.Error("_sceneInfo == null");
            return;
        }
        var row = Manager.Get<ProfileManager>()?.GetSceneInfoByID(scene.sceneTblId);
        if (row == null)
        {
            Log.Error("_sceneProfileInfo == null");
            return;
        }
        var localization = Manager.Get<LocalizationManager>();
        var v = m_BattleInfoView;
        // Without a localization manager the row's own name is shown untranslated; the rule text
        // below follows the same pattern.
        if (v?.Txt_MapInfo_MapName != null) v.Txt_MapInfo_MapName.Value = localization?.Get(row.name, "Ingame") ?? row.name;
        if (v?.Txt_BattleInfo_RuleContent != null) v.Txt_BattleInfo_RuleContent.Value = localization?.Get(row.descript, "Ingame") ?? row.descript;
        base.OnShow();
        m_PlayerInfoController?.OnShow();
        DrawTeamScores();
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_GameScoreChange, _scoreChanged);
        _enableSteering(false);
    }

    /// <summary>Each column's team score: the local player's camp's over the left column, the others' (the best of them) over the right.</summary>
    private void DrawTeamScores()
    {
        var scene = _worldModule?.GetSingleEntity()?.sceneInfo;
        if (scene == null) return;
        int localCamp = GameCoreUtil.GetPlayerCamp();
        int own = 0, other = 0;
        var camps = scene.GetCampBattleIndexList();
        // The other camps share one label, so their best score is kept rather than their sum. With
        // the local camp 1 and scores 10, 25 and 18 for camps 1, 2 and 3, own becomes 10 and other
        // goes 0, 25, 25. A camp without a battle record counts as 0.
        for (int i = 0; i < camps.Count; i++)
        {
            int value = scene.GetCampBattleByIndex(camps[i])?.scoreValue ?? 0;
            if (camps[i] == localCamp) own = value;
            else other = Math.Max(other, value);
        }
        if (_ownScore != null) _ownScore.Value = NumberText.Of(own);
        if (_otherScore != null) _otherScore.Value = NumberText.Of(other);
    }

    protected override IEnumerator OnShowAnimation() => WindowClips.Play(gameObject, ShowClip);

    protected internal override void OnHide()
    {
        LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_GameScoreChange, _scoreChanged);
        m_PlayerInfoController?.OnHide();
        base.OnHide();
        _enableSteering(true);
    }

    protected override IEnumerator OnHideAnimation() => WindowClips.Play(gameObject, HideClip);

    protected internal override void OnCloseView()
    {
        m_PlayerInfoController?.CloseView();
        base.OnCloseView();
    }

    protected internal override void OnDestroy()
    {
        // Repeats the removal done in OnHide, for a window destroyed while still shown; otherwise
        // the event bus would keep this window reachable and call it.
        LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_GameScoreChange, _scoreChanged);
        _ownScore = _otherScore = null;
        if (m_BattleInfoView != null)
        {
            var mask = m_BattleInfoView.Button_Mask;
            // The mask is unhooked before DestroyView drops the reference to it, and only while
            // the object itself still exists.
            if (mask != null && !mask.IsDestroyed) EventTriggerListener.Get(mask).onDown = null;
            m_BattleInfoView.DestroyView();
            m_BattleInfoView = null;
            m_PlayerInfoController?.OnDestroy();
            m_PlayerInfoController = null;
        }
        base.OnDestroy();
    }

    public void OnMaskClose(object? go) => Manager.Get<UIManager>()?.HideWindow(WindowName);

    /// <summary>Touch-drag turning of the local player, on or off; nothing without a living local player.</summary>
    private static void _enableSteering(bool enabled)
    {
        // Looked up at each call, so hiding the board switches steering on for whoever is the
        // local player at that moment.
        var local = Manager.Get<FightGame>()?.localPlayer;
        if (local == null || local.BeDestory) return;
        var forward = local.forwardComponent;
        if (forward != null) forward.enable = enabled;
    }
}
