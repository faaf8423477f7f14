using Engine.UI;

/// <summary>An image widget type of its own for layouts that name it; it behaves as an image.</summary>
public class CustomImage : Image
{
}
