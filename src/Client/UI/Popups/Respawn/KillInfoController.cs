using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// Battle ground only: keeps the card model on the player the camera now follows (drawing the
/// watch panel when the view exists) and takes killed players off the survivor list. Listens
/// from construction to <see cref="OnDestroy"/>, whether the respawn window is shown or not.
/// </summary>
public class KillInfoController : IUIController
{
    public KillInfoModel? killInfoModel;
    public CoolDownView? m_View;
    private readonly LocalEventManager.OnEventHandler _handler;

    public KillInfoController(KillInfoModel model)
    {
        killInfoModel = model;
        _handler = _onEventHandler;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ChangeCamera, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
    }

    public void OnDestroy()
    {
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ChangeCamera, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
    }

    public void CreateView(IUIView view) => m_View = view as CoolDownView;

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
        var model = killInfoModel;
        if (param == null || model == null) return;
        if (entID == (int)UILocalEvent.Korvane_ECS_UI_ChangeCamera)
        {
            if (param.eParam is not GameEntity actor) return;
            var data = actor.actorData;
            model.Update(unchecked((int)actor.Index), data?.actorName ?? string.Empty, data?.actorFlag ?? 0, data?.actorIcon ?? 0, 0);
            if (m_View != null) DrawWatched(m_View, model);
        }
        else if (entID == (int)UILocalEvent.Korvane_ECS_UI_KillInfo)
        {
            model.SurviveActorID.Remove(param.iParam2);
        }
    }

    /// <summary>The watch panel's name, flag and head icon from the card; a missing table row leaves that picture.</summary>
    internal static void DrawWatched(CoolDownView view, KillInfoModel model)
    {
        if (view.WatchText != null) view.WatchText.Value = model.KillerName;
        var profiles = Common.Manager.Get<ProfileManager>();
        RespawnImages.Set(view.WatchCountry, profiles?.GetFlagDataByID(model.KillerFlag)?.icon);
        RespawnImages.Set(view.WatchIcon, profiles?.GetPlayerIconDataByID(model.KillerIcon)?.icon);
    }
}
