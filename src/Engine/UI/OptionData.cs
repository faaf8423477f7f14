namespace Engine.UI;

/// <summary>One entry of a drop-down: a text and an optional image.</summary>
public sealed class OptionData
{
    public OptionData(string text, Sprite? image = null)
    {
        Text = text ?? string.Empty;
        Image = image;
    }

    public string Text { get; set; }
    public Sprite? Image { get; set; }
}
