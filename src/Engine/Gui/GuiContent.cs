/*
 * Holds two mutable strings; the constructor turns null into empty, while the setters store what
 * they get.
 */
namespace Engine;

/// <summary>A control's text and tooltip.</summary>
public sealed class GuiContent
{
    public GuiContent(string text, string tooltip = "")
    {
        Text = text ?? string.Empty;
        Tooltip = tooltip ?? string.Empty;
    }

    public string Text { get; set; }
    public string Tooltip { get; set; }
}
