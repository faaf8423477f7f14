using Common;
using Korvane.Manager;

namespace Korvane.ECS;

/// <summary>
/// Drives the network manager and the client clock for the whole run once the game is
/// entered: the network update on every fixed step, the clock and the back key every frame.
/// It prepares the control settings when it starts and saves the stored preferences when it goes.
/// </summary>
public class GameCoreECS : Engine.Behaviour
{
    private const int RoomInfoMessageId = (int)PbProtocol.MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ROOMINFO_NOTIFY;

    protected override void Start()
    {
        OperatorController.Instance.Start();
        // The hot-update driver's object is no longer needed once the game runs.
        var updater = VersionUpdateUtil.resUpdateManager;
        if (updater != null && !updater.IsDestroyed) updater.Clear();
    }

    protected override void FixedUpdate()
    {
        NetManager.Instance.Update();
    }

    protected override void Update()
    {
        TimeManager.Update();
        if (Engine.Input.BackKeyDown)
        {
            string text = Common.Manager.Get<LocalizationManager>()?.Get("Quit_Game", "Common") ?? "Quit_Game";
            Common.Manager.Get<LuaManager>()?.CallLuaFunction("YesOrNoPopup.ShowQuit", text, null);
        }
    }

    protected override void OnDestroy()
    {
        OperatorController.Instance.OnDestroy();
        NetManager.Instance.UnRegisterMsg(RoomInfoMessageId);
    }
}
