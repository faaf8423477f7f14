namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle (its screen-aligned bounds). Hits outside the
/// rectangle do not reach the graphics below it either.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}

/// <summary>
/// Clips the graphics below it to the rectangle of the graphic on its own object, drawn as a
/// scissor rectangle (so shapes other than rectangles clip to their bounds).
/// <see cref="ShowMaskGraphic"/> decides whether that graphic itself is drawn.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}
