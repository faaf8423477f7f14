using Engine;
using Engine.UI;

/// <summary>
/// Writes the update screen: the status line, the progress fill, and one notice at a time whose
/// confirm or cancel answer goes to the handler given with it.
/// </summary>
public sealed class VersionUpdateWindow
{
    public VersionUpdateView? versionUpdateView;
    public Action<bool>? _onButton;

    /// <summary>Binds the screen under <paramref name="root"/>, localises its static texts and attaches the two buttons' click handlers.</summary>
    public void Init(Transform root)
    {
        var view = new VersionUpdateView();
        versionUpdateView = view;
        view.Init(root);
        // The screen's static texts are named after their keys; a name that is no key shows itself.
        foreach (var text in root.SceneObject.GetComponentsInChildren<Text>(includeInactive: false))
        {
            text.Value = TextOf(text.SceneObject.Name);
        }
        if (view.Yes != null) EventTriggerListener.Get(view.Yes).onClick = OnYes;
        if (view.No != null) EventTriggerListener.Get(view.No).onClick = OnNo;
        // The popup's labels are localised with the rest of the screen; the screen then starts without a notice.
        view.PopUp?.SetActive(false);
    }

    public void SetContenx(string contex)
    {
        var descript = versionUpdateView?.descript;
        if (descript != null) descript.Value = contex;
    }

    public void SetContenxWithLanguage(string contex) => SetContenx(TextOf(contex));

    /// <summary>Sets the progress fill: 0 empty, 1 full.</summary>
    public void SetPercent(float percent)
    {
        var image = versionUpdateView?.percent;
        if (image != null) image.FillAmount = percent;
    }

    /// <summary>Shows the notice: the cancel button when <paramref name="btnnum"/> is at least 1, the confirm button when at least 2.</summary>
    public void PopNotice(string contex, int btnnum, Action<bool>? onButton, string yesButton)
    {
        _onButton = onButton;
        var view = versionUpdateView;
        if (view == null) return;
        view.PopUp?.SetActive(true);
        if (view.PopContent != null) view.PopContent.Value = contex;
        view.No?.SetActive(btnnum >= 1);
        view.Yes?.SetActive(btnnum >= 2);
        if (view.Yes_Text != null) view.Yes_Text.Value = TextOf(yesButton);
    }

    public void PopNoticeWithLanguage(string contex, int btnnum, Action<bool>? onButton, string yesButton) =>
        PopNotice(TextOf(contex), btnnum, onButton, yesButton);

    /// <summary>Click handler of the confirm button: hides the notice and answers yes.</summary>
    public void OnYes(SceneObject? go)
    {
        versionUpdateView?.PopUp?.SetActive(false);
        _onButton?.Invoke(true);
    }

    /// <summary>Click handler of the cancel button: hides the notice and answers no.</summary>
    public void OnNo(SceneObject? go)
    {
        versionUpdateView?.PopUp?.SetActive(false);
        _onButton?.Invoke(false);
    }

    private static string TextOf(string key)
    {
        var config = VersionUpdateUtil.resUpdateManager?.versionUpdateLocalizationConfig;
        return config == null ? key : config.GetValue(key, VersionUpdateLocalizationConfig.FileName);
    }
}
