using Engine;

/// <summary>
/// Entered when the server names another application version: the player is asked to install it.
/// Confirming opens the server's application URL (only an absolute http or https URL; anything else
/// is logged and not opened) and quits; cancelling quits. The game is never entered from here.
/// </summary>
public sealed class AppVersionState : IState
{
    public void Enter() =>
        VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage("Testing_Version_Content", 2, OnButton, "Button_Sure");

    public void OnButton(bool yes)
    {
        if (yes)
        {
            string? url = VersionUpdateUtil.ServerVersionData.AppUrl;
            if (IsWebUrl(url)) UpdatePlatform.OpenUrl(url!);
            else Log.Warning("The application URL is not an http or https address and is not opened: " + url);
        }
        UpdatePlatform.Quit();
    }

    public void Exit()
    {
    }

    internal static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
