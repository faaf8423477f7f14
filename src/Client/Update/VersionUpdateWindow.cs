using Engine;

/// <summary>
/// Writes the update screen: the status line, the progress fill, and one notice at a time whose
/// confirm or cancel answer goes to the handler given with it.
/// </summary>
public sealed class VersionUpdateWindow
{
    /// <summary>Makes the screen's view; a host with drawn widgets replaces it.</summary>
    public static Func<IVersionUpdateView> ViewFactory = static () => new VersionUpdateView();

    public IVersionUpdateView? versionUpdateView;
    public Action<bool>? _onButton;

    public void Init(Transform root)
    {
        versionUpdateView = ViewFactory();
        versionUpdateView.Init(root);
        versionUpdateView.LocaliseStaticTexts(Text);
        versionUpdateView.SetButtonHandlers(() => OnYes(null), () => OnNo(null));
    }

    public void SetContenx(string contex) => versionUpdateView?.SetDescript(contex);

    public void SetContenxWithLanguage(string contex) => SetContenx(Text(contex));

    public void SetPercent(float percent) => versionUpdateView?.SetPercent(percent);

    public void PopNotice(string contex, int btnnum, Action<bool>? onButton, string yesButton)
    {
        _onButton = onButton;
        var view = versionUpdateView;
        if (view == null) return;
        view.SetPopUpActive(true);
        view.SetPopContent(contex);
        view.SetButtonsActive(btnnum >= 1, btnnum >= 2);
        view.SetYesText(Text(yesButton));
    }

    public void PopNoticeWithLanguage(string contex, int btnnum, Action<bool>? onButton, string yesButton) =>
        PopNotice(Text(contex), btnnum, onButton, yesButton);

    /// <summary>Click handler of the confirm button.</summary>
    public void OnYes(object? sender)
    {
        versionUpdateView?.SetPopUpActive(false);
        _onButton?.Invoke(true);
    }

    /// <summary>Click handler of the cancel button.</summary>
    public void OnNo(object? sender)
    {
        versionUpdateView?.SetPopUpActive(false);
        _onButton?.Invoke(false);
    }

    private static string Text(string key)
    {
        var config = VersionUpdateUtil.resUpdateManager?.versionUpdateLocalizationConfig;
        return config == null ? key : config.GetValue(key, VersionUpdateLocalizationConfig.FileName);
    }
}
