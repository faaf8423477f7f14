namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (its screen-aligned bounds). Hits outside the
/// rectangle do not reach the graphics below it either.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}
