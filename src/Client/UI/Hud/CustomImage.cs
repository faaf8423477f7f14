using Engine.UI;

/// <summary>The client's image variant; it draws as a plain image.</summary>
public class CustomImage : Image
{
}
