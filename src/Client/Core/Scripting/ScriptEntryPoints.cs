using Engine.Scripting;

/// <summary>
/// The global script functions the client calls by name. The content build refuses scripts that
/// leave one of them undefined, so a call from the client never falls into the void.
/// </summary>
[NoHotfix]
internal static class ScriptEntryPoints
{
    public static readonly string[] Names =
    {
        "Update", "LateUpdate", "OnPeerMsg", "OnPeerConnected", "OnPeerDisconnected", "WindowOnAction",
        "WindowGetWindow", "WaitingWnd.SetLock", "StageManager.OnAction", "LuaEventListener.HandleEvent",
        "YesOrNoPopup.ShowQuit", "NotifyPopup.Show", "OnShowBattleRuslt", "LuaHelper.GetInWindowPrepareMsgRequest",
        "LuaJumpMgr.GetIsEnterBattle", "TutorialDataCenter.IsCanOpenStepWhenAlreadyOpenedTut",
        "TutorialDataCenter.IsForceTutFinished",
    };
}
