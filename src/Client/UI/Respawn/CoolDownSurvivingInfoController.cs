/*
 * Fills the player counter on a respawn view and keeps it current through a local event.
 * CreateView looks up the scene's mode, writes its player count as the starting text, shows the
 * counter with its board and subscribes; from then on _onEventHandler overwrites the text with
 * each reported value. A failed lookup or another mode leaves CreateView early, before anything is
 * shown or subscribed. OnDestroy ends the subscription.
 */
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// Battle ground only: the count of players still in the match on the respawn view. The battle
/// server's remaining number is that count, so it is shown as it comes; the mode's player count
/// is shown until the first report.
/// </summary>
public class CoolDownSurvivingInfoController : IUIController
{
    public int SurvivingNum;
    public int maxPlayer;
    private CoolDownView? m_View;
    private bool _subscribed;
    /// <summary>
    /// Held in a field so that OnDestroy removes the same delegate that CreateView registered.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _handler;

    public CoolDownSurvivingInfoController()
    {
        SurvivingNum = 0;
        _handler = _onEventHandler;
    }

    public void OnDestroy()
    {
        if (_subscribed) LocalEventManager.sharedInstance.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum, _handler);
        _subscribed = false;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as CoolDownView;
        var fight = Common.Manager.Get<FightGame>();
        if (fight == null) return;
        var scene = fight.world?.GetSingleEntity()?.sceneInfo;
        if (scene == null || scene.gameModeId != 5) return;
        var profiles = Common.Manager.Get<ProfileManager>();
        var row = profiles?.GetSceneInfoByID(scene.sceneTblId);
        if (row == null)
        {
            Log.Error("sceneInfo == null :" + scene.sceneTblId);
            return;
        }
        var mode = profiles!.GetGameModelInfoByID(row.game_mode_id);
        if (mode == null)
        {
            Log.Error("not find game mode id: " + row.game_mode_id);
            return;
        }
        maxPlayer = mode.player_num;
        if (m_View?.SurvivingNum != null)
        {
            m_View.SurvivingNum.Value = maxPlayer.ToString();
            m_View.SurvivingNum.SceneObject.SetActiveExt(true);
        }
        m_View?.SurvivingBoard?.SceneObject.SetActiveExt(true);
        // The flag keeps a repeated CreateView from registering twice. A view without the counter
        // widget still gets subscribed, and SurvivingNum is then tracked without being displayed.
        if (!_subscribed) LocalEventManager.sharedInstance.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum, _handler);
        _subscribed = true;
    }

    public void CloseView()
    {
    }

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void Update()
    {
    }

    private void _onEventHandler(int entID, EventParam? param)
    {
        // Despite its name, entID is compared with the event id; a mismatch or a missing parameter
        // leaves the last count in place.
        if (param == null || entID != (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum) return;
        SurvivingNum = param.iParam;
        if (m_View?.SurvivingNum != null) m_View.SurvivingNum.Value = SurvivingNum.ToString();
    }
}
