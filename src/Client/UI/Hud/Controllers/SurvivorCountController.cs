using Engine;
using Engine.UI;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// What the battle ground's survivor counters (the HUD's and the respawn view's) share. The set-up
/// finds the player count of the match's game mode, shows it on the counter and subscribes UI event
/// 29, the battle server's number of players still in the match, which the counter then shows as it
/// comes; the subscription lasts until <see cref="OnDestroy"/>. Outside game mode 5, or without the
/// scene or mode row (logged), the counter stays hidden and unsubscribed.
/// </summary>
public abstract class SurvivorCountController : IUIController
{
    public int SurvivingNum;
    public int maxPlayer;
    private bool _subscribed;
    private readonly LocalEventManager.OnEventHandler _handler;

    protected SurvivorCountController() => _handler = _onEventHandler;

    /// <summary>The counter's text on the view kept by <see cref="CreateView"/>, when there is one.</summary>
    protected abstract Text? CountText { get; }

    public void OnDestroy()
    {
        if (_subscribed) LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum, _handler);
        _subscribed = false;
    }

    public abstract void CreateView(IUIView view);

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

    /// <summary>
    /// In game mode 5 with its scene and mode rows: takes the mode's player count as
    /// <see cref="maxPlayer"/>, shows it on the counter, shows the counter and its board and
    /// subscribes the count's event. False when the counter is not set up.
    /// </summary>
    protected bool SetUpCounter(Transform? board)
    {
        var scene = Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo;
        if (scene == null || scene.gameModeId != 5) return false;
        var profiles = Common.Manager.Get<ProfileManager>();
        var row = profiles?.GetSceneInfoByID(scene.sceneTblId);
        if (row == null)
        {
            Log.Error("sceneInfo == null :" + scene.sceneTblId);
            return false;
        }
        var mode = profiles!.GetGameModelInfoByID(row.game_mode_id);
        if (mode == null)
        {
            Log.Error("not find game mode id: " + row.game_mode_id);
            return false;
        }
        maxPlayer = mode.player_num;
        var text = CountText;
        if (text != null)
        {
            text.Value = maxPlayer.ToString();
            text.SceneObject.SetActiveExt(true);
        }
        board?.SceneObject.SetActiveExt(true);
        if (!_subscribed) LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum, _handler);
        _subscribed = true;
        return true;
    }

    /// <summary>Called after each new count has been shown.</summary>
    protected virtual void OnCountShown(int count)
    {
    }

    private void _onEventHandler(int entID, EventParam? param)
    {
        if (param == null || entID != (int)UILocalEvent.Korvane_ECS_UI_SurvivingNum) return;
        SurvivingNum = param.iParam;
        var text = CountText;
        if (text != null) text.Value = SurvivingNum.ToString();
        OnCountShown(SurvivingNum);
    }
}
