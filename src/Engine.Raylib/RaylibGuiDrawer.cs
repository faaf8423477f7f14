
namespace Engine.Raylib;

/// <summary>
/// Draws the commands of the frame's GUI pass over the scene, clipped per command, and hands
/// the renderer a screen capture asked for through <see cref="ScreenCapture"/>. Runs inside the
/// renderer's frame, after the GUI phase and before the frame is shown.
/// </summary>
public static class RaylibGuiDrawer
{
    private const int MaxCachedRuns = 1024;
    private static readonly Dictionary<(string, int, int), string> Runs = new();

    public static void Draw(RaylibRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (ScreenCapture.TakePending() is { } path) renderer.RequestScreenshot(path);
        if (Gui.CommandFrame != Time.FrameCount) return;
        var commands = Gui.Commands;
        GuiRect? clip = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (clip != c.Clip)
            {
                if (clip != null) Raylib_cs.Raylib.EndScissorMode();
                clip = c.Clip;
                Raylib_cs.Raylib.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height));
            }
            var colour = RaylibRenderer.ToRl(c.Color);
            if (c.Kind == GuiCommandKind.Fill)
            {
                Raylib_cs.Raylib.DrawRectangle((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height), colour);
            }
            else if (c.Text != null)
            {
                Raylib_cs.Raylib.DrawText(RunOf(c), (int)c.Rect.X, (int)c.Rect.Y, c.FontSize, colour);
            }
        }
        if (clip != null) Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>
    /// Width of part of a text in the font the drawer draws with (raylib's default font, spaced
    /// as its text drawing spaces it), so the GUI lays out what is really drawn.
    /// </summary>
    public static float Measure(string text, int start, int length, int fontSize)
    {
        if (length <= 0) return 0;
        var font = Raylib_cs.Raylib.GetFontDefault();
        const int DefaultFontSize = 10;
        int size = Math.Max(fontSize, DefaultFontSize);
        float spacing = size / DefaultFontSize;
        float scale = font.BaseSize > 0 ? size / (float)font.BaseSize : 1f;
        float width = 0;
        float widest = 0;
        int counted = 0;
        for (int i = start; i < start + length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                widest = Math.Max(widest, width * scale + Math.Max(counted - 1, 0) * spacing);
                width = 0;
                counted = 0;
                continue;
            }
            var glyph = Raylib_cs.Raylib.GetGlyphInfo(font, ch);
            width += glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib_cs.Raylib.GetGlyphAtlasRec(font, ch).Width + glyph.OffsetX;
            counted++;
        }
        return Math.Max(widest, width * scale + Math.Max(counted - 1, 0) * spacing);
    }

    private static string RunOf(in GuiCommand c)
    {
        string text = c.Text!;
        if (c.Start == 0 && c.Length == text.Length) return text;
        var key = (text, c.Start, c.Length);
        if (Runs.TryGetValue(key, out var run)) return run;
        if (Runs.Count >= MaxCachedRuns) Runs.Clear();
        run = text.Substring(c.Start, c.Length);
        Runs[key] = run;
        return run;
    }
}
