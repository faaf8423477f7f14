namespace Engine.UI;

/// <summary>
/// A graphic that masks clip: the images and texts. Every graphic the canvas draws is one, so
/// masks and soft clips reach them all; the class names them as a group.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
}
