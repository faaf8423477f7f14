using Engine;

namespace Desktop;

/// <summary>
/// The update screen of the desktop window: status line, progress bar and the notice that waits
/// for the player. The game's network and clock driver destroys it when the game is entered.
/// </summary>
internal sealed class DesktopUpdateScreen : IVersionUpdateView
{
    private readonly VersionUpdateView _view = new();

    public VersionUpdateView View => _view;

    public void Init(Transform root)
    {
        _view.Init(root);
    }

    public void SetDescript(string text) => _view.SetDescript(text);

    public void SetPercent(float fillAmount) => _view.SetPercent(fillAmount);

    public void SetPopUpActive(bool active) => _view.SetPopUpActive(active);

    public void SetPopContent(string text) => _view.SetPopContent(text);

    public void SetButtonsActive(bool cancel, bool confirm) => _view.SetButtonsActive(cancel, confirm);

    public void SetYesText(string text) => _view.SetYesText(text);

    public void SetButtonHandlers(Action onYes, Action onNo) => _view.SetButtonHandlers(onYes, onNo);

    public void LocaliseStaticTexts(Func<string, string> textOfKey) => _view.LocaliseStaticTexts(textOfKey);

    public void Clear() => _view.Clear();
}
