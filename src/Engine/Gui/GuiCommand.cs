namespace Engine;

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
