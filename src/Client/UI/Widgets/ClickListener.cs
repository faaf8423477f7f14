/*
 * Passes a pointer click on to two optional callbacks, onClick first and onClickPos second; Get
 * reuses the listener already on an object, so repeated calls share the same callbacks.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>A click on its object, with or without the position where the press began.</summary>
[NoHotfix]
public sealed class ClickListener : Behaviour, IPointerClickHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void PosDelegate(SceneObject go, Vector2 pos);

    public VoidDelegate? onClick;
    public PosDelegate? onClickPos;

    public static ClickListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<ClickListener>() ?? go.AddComponent<ClickListener>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(SceneObject);
        // The position is where the press began, not where it was released.
        onClickPos?.Invoke(SceneObject, eventData.PressPosition);
    }
}
