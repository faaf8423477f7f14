
namespace Engine.UI;

/// <summary>Lets the event system hit the graphics of the canvas on the same object.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics seen from behind (mirrored by a negative scale) are not hit when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
