using System.Globalization;

/// <summary>What the three error states share: the error line, the error-log post and the retry notice.</summary>
internal static class UpdateErrorReport
{
    public static void PostAndAsk(string stateName, string contentKey, string confirmKey, Action<bool> onButton)
    {
        // The reason goes to the log too, not only to the analytics post, at error level: the player
        // sees this failure, and the launcher's filter keeps only errors. The player may still retry or go on.
        Engine.Log.Error(stateName + ": " + VersionUpdateUtil.Error.Replace("\n", " — ", StringComparison.Ordinal));
        try
        {
            Korvane.Manager.DataPostManager.sharedInstance.PostData(1, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", stateName, VersionUpdateUtil.Error), "0", "0", "0");
        }
        catch (Exception e)
        {
            // A failing analytics post must not take the retry away.
            Engine.Log.Exception(e);
        }
        VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage(contentKey, 2, onButton, confirmKey);
    }
}
