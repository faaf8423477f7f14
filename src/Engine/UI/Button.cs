/*
 * Funnels left clicks and submits into one check, so both raise the click event only while enabled
 * and interactable.
 */
namespace Engine.UI;

/// <summary>A control that reports clicks.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>
    /// The clone gets a fresh event, so pressing it does not run the source's listeners.
    /// </summary>
    protected internal override void OnCloned(Component source) => OnClick = new UIEvent();
}
