using Engine;

/// <summary>
/// Entered when the server names another application version: the player is asked to install it.
/// Confirming opens the server's application URL with the system's handler (which opens only
/// absolute http and https addresses) and quits; cancelling quits. The game is never entered from here.
/// </summary>
public sealed class AppVersionState : IState
{
    public void Enter() =>
        VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage("Testing_Version_Content", 2, OnButton, "Button_Sure");

    public void OnButton(bool yes)
    {
        if (yes) Application.OpenURL(VersionUpdateUtil.ServerVersionData.AppUrl ?? string.Empty);
        Application.Quit();
    }

    public void Exit()
    {
    }
}
