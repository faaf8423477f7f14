using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// The count of players still alive in the battle-ground mode, and the showdown banner when two
/// are left. The battle server's remaining number is the number of players still in the match,
/// so it is shown as it comes; the mode's player count is the figure before the first report.
/// </summary>
public class SurvivingInfoController : IUIController
{
    public int SurvivingNum;
    public int maxPlayer;
    private IngameView? m_View;
    private bool _subscribed;
    private readonly LocalEventManager.OnEventHandler _handler;

    public SurvivingInfoController() => _handler = _onEventHandler;

    public void OnDestroy()
    {
        if (_subscribed) LocalEventManager.sharedInstance.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum, _handler);
        _subscribed = false;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        var scene = Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo;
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
        SurvivingNum = maxPlayer;
        if (m_View?.SurvivingNum != null)
        {
            m_View.SurvivingNum.Value = maxPlayer.ToString();
            m_View.SurvivingNum.SceneObject.SetActiveExt(true);
        }
        if (m_View?.SurvivingBoard != null) m_View.SurvivingBoard.SceneObject.SetActiveExt(true);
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

    private void _onEventHandler(int moduleEvent, EventParam? param)
    {
        if (param == null) return;
        SurvivingNum = param.iParam;
        if (m_View?.SurvivingNum != null) m_View.SurvivingNum.Value = SurvivingNum.ToString();
        if (SurvivingNum == 2) m_View?.ShowDown?.SetActiveExt(true);
    }
}
