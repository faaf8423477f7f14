/*
 * Shows or hides the view's Wifi_Button object as two local UI events arrive; nothing is polled or
 * remembered, so the object's own active state is the only state. CreateView subscribes and
 * CloseView unsubscribes, and the two must be paired because OnDestroy only drops the view.
 */
using Korvane.ECS;
using Korvane.Manager;

/// <summary>The high-ping indicator, switched on and off by the scripts' two events.</summary>
public class DeviceInfoController : IUIController
{
    private IngameView? m_View;
    /// <summary>
    /// One stored delegate, so that CloseView removes the very handler CreateView added.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _handler;

    public DeviceInfoController() => _handler = _onEventHandler;

    public void OnDestroy() => m_View = null;

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_CloseHeigthPing, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_HeigthPing, _handler);
    }

    public void CloseView()
    {
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_CloseHeigthPing, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_HeigthPing, _handler);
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
        var wifi = m_View?.Wifi_Button;
        // Before CreateView, after OnDestroy or with a view of another type there is no button,
        // and the event is ignored.
        if (wifi == null) return;
        if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_HeigthPing) wifi.SetActiveExt(true);
        else if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_CloseHeigthPing) wifi.SetActiveExt(false);
    }
}
