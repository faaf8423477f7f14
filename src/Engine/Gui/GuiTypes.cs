using System.Numerics;

namespace Engine;

/// <summary>A rectangle in GUI pixels: origin at the top-left of the screen, y down.</summary>
public struct GuiRect : IEquatable<GuiRect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public GuiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    public readonly bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public readonly GuiRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public readonly GuiRect Inset(float by) => new(X + by, Y + by, Math.Max(0, Width - 2 * by), Math.Max(0, Height - 2 * by));

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public readonly GuiRect Intersect(GuiRect other)
    {
        float x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        float xMax = Math.Min(XMax, other.XMax), yMax = Math.Min(YMax, other.YMax);
        return new GuiRect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    public readonly bool Equals(GuiRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is GuiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(GuiRect a, GuiRect b) => a.Equals(b);
    public static bool operator !=(GuiRect a, GuiRect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}

public enum GuiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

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

/// <summary>The styles of every control kind.</summary>
public sealed class GuiSkin
{
    public int DefaultFontSize { get; set; } = 14;
    public GuiStyle Label { get; set; } = new() { Name = "label", Background = Color.Clear };
    public GuiStyle Button { get; set; } = Make("button", new Color(0.25f, 0.25f, 0.28f, 0.95f), new Color(0.4f, 0.4f, 0.45f, 1f), GuiAlignment.MiddleCenter);
    public GuiStyle TextField { get; set; } = Make("textfield", new Color(0.1f, 0.1f, 0.1f, 0.95f), new Color(0.15f, 0.15f, 0.2f, 1f), GuiAlignment.MiddleLeft);
    public GuiStyle Toggle { get; set; } = Make("toggle", new Color(0.2f, 0.2f, 0.2f, 0.9f), new Color(0.2f, 0.55f, 0.25f, 1f), GuiAlignment.MiddleLeft);
    public GuiStyle Box { get; set; } = Make("box", new Color(0f, 0f, 0f, 0.6f), new Color(0f, 0f, 0f, 0.6f), GuiAlignment.UpperCenter);
    public GuiStyle Window { get; set; } = Make("window", new Color(0.12f, 0.12f, 0.14f, 0.92f), new Color(0.12f, 0.12f, 0.14f, 0.92f), GuiAlignment.UpperCenter);
    public GuiStyle HorizontalSlider { get; set; } = Make("horizontalslider", new Color(0.3f, 0.3f, 0.3f, 1f), new Color(0.3f, 0.3f, 0.3f, 1f), GuiAlignment.MiddleLeft);
    public GuiStyle HorizontalSliderThumb { get; set; } = Make("horizontalsliderthumb", new Color(0.8f, 0.8f, 0.85f, 1f), Color.White, GuiAlignment.MiddleCenter);
    public GuiStyle ScrollView { get; set; } = Make("scrollview", Color.Clear, Color.Clear, GuiAlignment.UpperLeft);

    private static GuiStyle Make(string name, Color background, Color active, GuiAlignment alignment) =>
        new() { Name = name, Background = background, ActiveBackground = active, Alignment = alignment, Padding = 4 };
}

public enum GuiCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A run of text drawn with its top-left corner at the rectangle's origin.</summary>
    Text,
}

/// <summary>One recorded drawing step of a GUI pass, in screen pixels, clipped to <see cref="Clip"/>.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public GuiRect Rect;
    public GuiRect Clip;
    public Color Color;

    /// <summary>Source text of a text run and the run's part of it.</summary>
    public string? Text;
    public int Start;
    public int Length;
    public int FontSize;

    /// <summary>The run's characters (allocates; for tests and tools).</summary>
    public readonly string RunText => Text == null ? string.Empty : Text.Substring(Start, Length);
}
