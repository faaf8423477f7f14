using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// The update screen of the desktop window until it has drawn widgets: a notice that waits for the
/// player is shown as a screen label under the updater's object (answered with Enter or Escape).
/// The status line and the fill stay undrawn, so the launcher's black first second stays black.
/// </summary>
internal sealed class DesktopUpdateScreen : IVersionUpdateView
{
    private readonly VersionUpdateView _view = new();
    private ScreenLabel? _notice;

    public VersionUpdateView View => _view;

    public void Init(Transform root)
    {
        _view.Init(root);
        _notice = Label(root, "NoticeLabel", new Vector2(20, 20), 22);
        Refresh();
    }

    public void SetDescript(string text)
    {
        _view.SetDescript(text);
        Refresh();
    }

    public void SetPercent(float fillAmount)
    {
        _view.SetPercent(fillAmount);
        Refresh();
    }

    public void SetPopUpActive(bool active)
    {
        _view.SetPopUpActive(active);
        Refresh();
    }

    public void SetPopContent(string text)
    {
        _view.SetPopContent(text);
        Refresh();
    }

    public void SetButtonsActive(bool cancel, bool confirm)
    {
        _view.SetButtonsActive(cancel, confirm);
        Refresh();
    }

    public void SetYesText(string text)
    {
        _view.SetYesText(text);
        Refresh();
    }

    public void LocaliseStaticTexts(Func<string, string> textOfKey) => _view.LocaliseStaticTexts(textOfKey);

    public void Clear() => _view.Clear();

    private void Refresh()
    {
        if (_notice != null && !_notice.IsDestroyed)
        {
            _notice.Text = _view.PopUpVisible
                ? _view.PopContentText + (_view.YesVisible ? "   [Enter] " + _view.YesLabel : string.Empty) + (_view.NoVisible ? "   [Esc]" : string.Empty)
                : string.Empty;
        }
    }

    private static ScreenLabel Label(Transform root, string name, Vector2 position, int size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root, keepWorldPlacement: false);
        var label = obj.AddComponent<ScreenLabel>();
        label.Position = position;
        label.FontSize = size;
        return label;
    }
}
