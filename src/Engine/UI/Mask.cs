namespace Engine.UI;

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
