/*
 * Shows a banner when a kill event names the local player as killer, and hides it again from
 * Update once its time is up. The listener is added in CreateView and removed only in CloseView,
 * so the two must be called in pairs. OnDestroy merely drops the model and view, after which the
 * handler ignores events.
 */
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>The local player's kill banner: the victim's name for the length of the banner's animation.</summary>
public class PlayerKillInfoController : IUIController
{
    private IngameView? m_View;
    private float m_ElapsedTime;
    /// <summary>
    /// One second serves until a banner with an animation sets its own length.
    /// </summary>
    private float m_Interval = 1f;
    private PlayerDataModel? m_PlayerDataModel;
    private readonly LocalEventManager.OnEventHandler _handler;

    public PlayerKillInfoController(PlayerDataModel? model)
    {
        m_PlayerDataModel = model;
        _handler = _onEventHandler;
    }

    public void OnDestroy()
    {
        m_PlayerDataModel = null;
        m_View = null;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        m_View?.KillFlagInfoObj?.SetActiveExt(false);
        // The banner shows a victim's name as the kill feed does.
        m_View?.KillFlagInfoText?.ReserveCharacters(KillRecordController.NameRoom);
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
    }

    public void CloseView() =>
        LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void Update()
    {
        var banner = m_View?.KillFlagInfoObj;
        if (banner == null || !banner.ActiveSelf) return;
        m_ElapsedTime += Time.DeltaTime;
        if (m_ElapsedTime <= m_Interval) return;
        m_ElapsedTime = 0;
        banner.SetActiveExt(false);
    }

    public void _onEventHandler(int id, EventParam? param)
    {
        var model = m_PlayerDataModel;
        if (param == null || model == null || id != (int)UILocalEvent.Korvane_ECS_UI_KillInfo) return;
        var victim = model.FindAnyPlayer(param.iParam2);
        // The first parameter is the killer's index, the second the victim's. Unknown victims,
        // self-kills and kills by others show nothing.
        if (victim == null || param.iParam == param.iParam2 || param.iParam != model.LocalPlayerIndex) return;
        var v = m_View;
        if (v == null) return;
        if (v.KillFlagInfoText != null) v.KillFlagInfoText.Value = KillRecordController.PlainName(victim.PlayerName);
        v.KillFlagInfoObj?.SetActiveExt(true);
        if (v.KillFlagInfoAnimation != null) m_Interval = v.KillFlagInfoAnimation.Length;
        // A kill during a running banner replaces the name and starts the full time again.
        m_ElapsedTime = 0;
    }
}
