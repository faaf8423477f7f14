namespace Korvane.ECS;

/// <summary>
/// Drives the network manager and the client clock for the whole run once the game is
/// entered: the network update on every fixed step, the clock and the back key every frame.
/// </summary>
public class GameCoreECS : Engine.Behaviour
{
    private const int RoomInfoMessageId = 258;

    protected override void Start()
    {
        EcsSeams.ControlSettingsStart?.Invoke();
        EcsSeams.ClearHotUpdate?.Invoke();
    }

    protected override void FixedUpdate()
    {
        EcsSeams.UpdateNetwork?.Invoke();
    }

    protected override void Update()
    {
        Korvane.Manager.TimeManager.Update();
        if (Engine.Input.BackKeyDown)
        {
            string text = EcsSeams.Localize("Quit_Game", "Common");
            var args = new object?[] { text, null };
            var call = EcsSeams.CallLuaFunction;
            if (call != null) call("YesOrNoPopup.ShowQuit", args);
            else Common.Manager.Get<Common.LuaManager>()?.CallLuaFunction("YesOrNoPopup.ShowQuit", args);
        }
    }

    protected override void OnDestroy()
    {
        EcsSeams.ControlSettingsDestroy?.Invoke();
        EcsSeams.UnRegisterMsg?.Invoke(RoomInfoMessageId);
    }
}
