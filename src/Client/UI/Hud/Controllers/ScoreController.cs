/*
 * Carries battle events into the score model and from there to the HUD's texts. OnShow writes the
 * whole state from the model, so changes made before it are not lost; after that each event
 * updates the model and redraws only what its setter reports with true. The game mode decides
 * which events are subscribed, which are handled and which parts of the strip are visible.
 * CloseView must therefore run with the same mode as CreateView and before OnDestroy, which drops
 * the model the mode is read from.
 */
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The score strip: both camp scores and the target in team modes, the local player's kills and
/// deaths, the fish count of the fish mode and the energy cells of the battle-ground mode. Keeps
/// the score model current from the battle's events and hides the kill tip two seconds after it appears.
/// </summary>
public class ScoreController : IUIController
{
    /// <summary>The mode icon behind the target score: this and the mode id.</summary>
    private const string ModeIconPrefix = "Sprites/InGame/ICON_battle_Mode";

    private const float KillTipSeconds = 2f;

    private ScoreModel? m_ScoreModel;
    private PlayerDataModel? m_PlayerDataModel;
    private IngameView? m_View;
    /// <summary>
    /// Seconds the kill tip has been active; it goes back to zero when Update hides the tip.
    /// </summary>
    private float timer;

    private readonly LocalEventManager.OnEventHandler _handler;

    public ScoreController(PlayerDataModel? playerModel, ScoreModel? scoreModel)
    {
        m_PlayerDataModel = playerModel;
        m_ScoreModel = scoreModel;
        _handler = _onEventHandler;
    }

    /// <summary>
    /// False as well when there is no model, so such a controller takes the team-mode branches.
    /// </summary>
    private bool IsBattleRoyale => m_ScoreModel?.GameMode == EScoreType.EScoreType_BattleRoyale;

    public void OnDestroy()
    {
        m_ScoreModel = null;
        m_PlayerDataModel = null;
        m_View = null;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        Subscribe(true);
    }

    public void CloseView() => Subscribe(false);

    public void OnShow()
    {
        var model = m_ScoreModel;
        var v = m_View;
        if (model == null || v == null) return;
        if (IsBattleRoyale)
        {
            if (v.ScoreBg != null) v.ScoreBg.SceneObject.SetActiveExt(false);
            v.RedScoresImg?.SceneObject.SetActiveExt(false);
            v.BlueScoresImg?.SceneObject.SetActiveExt(false);
        }
        else
        {
            ShowOwnScore(model.Score1);
            ShowOtherScore(model.Score2);
            if (v.TargetText != null) v.TargetText.Value = NumberText.Of(model.TotalScore);
            // The numeric mode id ends the sprite name, so an id of 3 loads the icon ending in
            // Mode3; the invariant culture keeps the digits independent of the player's locale.
            Util.SetImage(v.TargetIcon, ModeIconPrefix + ((int)model.GameMode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Called in every mode, because each of the two also hides its own counter when the mode
        // does not use it.
        ShowFish(model.FishCount);
        ShowEnergy(model.EnergyCellCount);
    }

    public void OnHide()
    {
    }

    public void Update()
    {
        var tips = m_View?.KillTips;
        // Time is counted only while the tip is active.
        if (tips == null || !tips.ActiveSelf) return;
        timer += Time.DeltaTime;
        if (timer < KillTipSeconds) return;
        timer = 0f;
        var anim = m_View!.KillTipsAnim;
        if (anim != null && anim.IsPlaying) anim.Stop();
        tips.SetActiveExt(false);
    }

    /// <summary>
    /// Adding and removing go through the same branches, so both touch the same set of events as
    /// long as the mode has not changed in between.
    /// </summary>
    private void Subscribe(bool add)
    {
        var bus = LocalEventManager.sharedInstance;
        Toggle(bus, add, UILocalEvent.Korvane_ECS_UI_BattleInfoNotify);
        if (IsBattleRoyale)
        {
            Toggle(bus, add, UILocalEvent.Korvane_ECS_UI_EnergyCellRefresh);
        }
        else
        {
            Toggle(bus, add, UILocalEvent.Korvane_ECS_UI_GameScoreChange);
            Toggle(bus, add, UILocalEvent.Korvane_ECS_UI_DropEntityInfo);
        }
        Toggle(bus, add, UILocalEvent.Korvane_ECS_UI_PlayerKilling);
    }

    private void Toggle(LocalEventManager bus, bool add, UILocalEvent evt)
    {
        if (add) bus.AddEventListener((int)LocalEventModule.UI, (int)evt, _handler);
        else bus.RemoveEventListener((int)LocalEventModule.UI, (int)evt, _handler);
    }

    private void _onEventHandler(int moduleEvent, EventParam? param)
    {
        var model = m_ScoreModel;
        if (model == null)
        {
            Log.Error("_onEventHandler m_ScoreModel == null");
            return;
        }
        if (param == null) return;
        var evt = (UILocalEvent)moduleEvent;
        if (IsBattleRoyale)
        {
            if (evt == UILocalEvent.Korvane_ECS_UI_BattleInfoNotify)
            {
                // Here the kill count is only stored; no text of the strip is written.
                if (IsLocalIndex(param.iParam)) model.SetKillCnt(param.iParam2);
            }
            else if (evt == UILocalEvent.Korvane_ECS_UI_EnergyCellRefresh)
            {
                // A drop to 0 is stored, but the number on screen stays.
                if (IsLiveLocal(param.eParam) && model.SetEnergyCellCount(param.iParam) && param.iParam != 0) ShowEnergy(param.iParam);
            }
            return;
        }
        switch (evt)
        {
            case UILocalEvent.Korvane_ECS_UI_BattleInfoNotify:
                // The first parameter is the player's index, the second his kills and the third
                // his deaths; reports on other players are dropped.
                if (!IsLocalIndex(param.iParam)) return;
                // The setter stands first in the condition, so the model is updated even when the
                // view or its text is missing.
                if (model.SetKillCnt(param.iParam2) && m_View?.PlayerKillText != null) m_View.PlayerKillText.Value = NumberText.Of(model.KillCnt);
                if (model.SetDeathCnt(param.iParam3) && m_View?.PlayerDeathsText != null) m_View.PlayerDeathsText.Value = NumberText.Of(model.DeathCnt);
                break;
            case UILocalEvent.Korvane_ECS_UI_DropEntityInfo:
                if (IsLiveLocal(param.eParam) && model.SetFishCount(param.iParam2)) ShowFish(param.iParam2);
                break;
            case UILocalEvent.Korvane_ECS_UI_GameScoreChange:
                // The first parameter is a camp id and the second its score. Any camp other than
                // the local one counts as the other side, as does every camp when there is no
                // player model.
                if (m_PlayerDataModel != null && param.iParam == m_PlayerDataModel.LocalPlayerCampId)
                {
                    if (model.SetScore1(param.iParam2)) ShowOwnScore(param.iParam2);
                }
                else if (model.SetScore2(param.iParam2))
                {
                    ShowOtherScore(param.iParam2);
                }
                break;
        }
    }

    private static bool IsLocalIndex(int index)
    {
        var local = Common.Manager.Get<FightGame>()?.localPlayer;
        // Without a local player no index matches. The entity's index is cast unchecked, so a
        // large value wraps to a negative int rather than throwing.
        return local != null && unchecked((int)local.Index) == index;
    }

    /// <summary>
    /// Compares the object itself, not an index, so another entity is refused even if its data are
    /// alike; null and destroyed entities are refused too.
    /// </summary>
    private static bool IsLiveLocal(IEntity? entity) =>
        entity is GameEntity g && !g.BeDestory && ReferenceEquals(g, Common.Manager.Get<FightGame>()?.localPlayer);

    /// <summary>
    /// Blue is the local player's side and red the other, whatever the camp ids are.
    /// </summary>
    private void ShowOwnScore(int score) => m_View?.BlueScoresText?.Play(NumberText.Of(score));

    private void ShowOtherScore(int score) => m_View?.RedScoresText?.Play(NumberText.Of(score));

    private void ShowFish(int count)
    {
        var v = m_View;
        if (v?.SelfFishObj == null) return;
        bool fish = m_ScoreModel?.GameMode == EScoreType.EScoreType_DropEntity;
        v.SelfFishObj.SetActiveExt(fish);
        // The count is played only in the fish mode; elsewhere the object has just been hidden.
        if (fish) v.FishText?.Play(NumberText.Of(count));
    }

    private void ShowEnergy(int count)
    {
        var v = m_View;
        if (v?.SelfEnergyCellObj == null) return;
        v.SelfEnergyCellObj.SetActiveExt(IsBattleRoyale);
        // Events bring no zero here, but OnShow can, so a count of 0 is shown when the strip
        // opens.
        if (IsBattleRoyale) v.EnergyText?.Play(NumberText.Of(count));
    }
}
