using Engine;

/// <summary>
/// The parts of the update screen the window writes to: the status line, the progress fill, and the
/// notice popup with its content, its two buttons and the confirm button's label.
/// </summary>
public interface IVersionUpdateView
{
    void Init(Transform root);

    void SetDescript(string text);

    void SetPercent(float fillAmount);

    void SetPopUpActive(bool active);

    void SetPopContent(string text);

    void SetButtonsActive(bool cancel, bool confirm);

    void SetYesText(string text);

    /// <summary>Attaches the click handlers of the confirm and cancel buttons.</summary>
    void SetButtonHandlers(Action onYes, Action onNo);

    /// <summary>Sets every active static text under the root to the text its object's name keys.</summary>
    void LocaliseStaticTexts(Func<string, string> textOfKey);

    void Clear();
}
