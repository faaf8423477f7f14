/*
 * Subscribes to the UI rank-number event on construction and copies each report's integer into the
 * model it was given, until OnDestroy unsubscribes. Showing, hiding or closing the view does not
 * touch the subscription, so reports arriving meanwhile still update the number.
 */
using Korvane.ECS;
using Korvane.Manager;

/// <summary>Battle ground only: keeps the rank model on the last remaining-number report, from the window's creation on.</summary>
public class CoolDownBattleGroundController : IUIController
{
    public CoolDownBattleModel? coolDownBattleModel;
    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate the constructor added.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _handler;

    public CoolDownBattleGroundController(CoolDownBattleModel coolDownBattleModel)
    {
        this.coolDownBattleModel = coolDownBattleModel;
        _handler = _onEventHandler;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_RankNum, _handler);
    }

    public void OnDestroy() => LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_RankNum, _handler);

    public void CreateView(IUIView view)
    {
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
        // Despite its name, entID is compared with the event id; another id or a null parameter
        // leaves the last number standing.
        if (param != null && entID == (int)UILocalEvent.Korvane_ECS_UI_RankNum) coolDownBattleModel?.SetKilledNum(param.iParam);
    }
}
