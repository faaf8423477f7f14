namespace Engine;

/// <summary>How a control looks: font size, alignment, colours and padding.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        Background = other.Background;
        ActiveBackground = other.ActiveBackground;
        Padding = other.Padding;
        RichText = other.RichText;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Text height in pixels; 0 takes the skin's default.</summary>
    public int FontSize { get; set; }

    public GuiAlignment Alignment { get; set; } = GuiAlignment.MiddleLeft;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the control; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Fill while pressed, focused or switched on.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    public int Padding { get; set; } = 2;

    /// <summary>Whether colour tags in the text are interpreted.</summary>
    public bool RichText { get; set; } = true;
}
