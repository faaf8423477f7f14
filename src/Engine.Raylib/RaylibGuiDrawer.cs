using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the commands of the frame's GUI pass over the scene, clipped per command, and hands
/// the renderer a screen capture asked for through <see cref="ScreenCapture"/>. Runs inside the
/// renderer's frame, after the GUI phase and before the frame is shown. Texts are drawn in the
/// typeface the UI canvas uses (its default font, from the installed glyph provider), so the GUI
/// shows Chinese as the windows do; without that provider raylib's own font stands in.
/// </summary>
public static class RaylibGuiDrawer
{
    private const int MaxCachedRuns = 1024;
    private static readonly Dictionary<(string, int, int), string> Runs = new();

    /// <summary>The UI's glyphs while the windowed host has installed them.</summary>
    private static RaylibGlyphProvider? Glyphs => FontEngine.Provider as RaylibGlyphProvider;

    private static Engine.UI.Font UiFont => Engine.UI.Font.Default;

    public static void Draw(RaylibRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (ScreenCapture.TakePending() is { } path) renderer.RequestScreenshot(path);
        if (Gui.CommandFrame != Time.FrameCount) return;
        var commands = Gui.Commands;
        var glyphs = Glyphs;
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
                if (glyphs != null) DrawRun(glyphs, c.Text, c.Start, c.Length, c.Rect.X, c.Rect.Y, c.FontSize, colour);
                else Raylib_cs.Raylib.DrawText(RunOf(c), (int)c.Rect.X, (int)c.Rect.Y, c.FontSize, colour);
            }
        }
        if (clip != null) Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>
    /// Width of part of a text in the font the drawer draws with, so the GUI lays out what is
    /// really drawn: the UI's typeface when it is installed, else raylib's default font.
    /// </summary>
    public static float Measure(string text, int start, int length, int fontSize)
    {
        if (length <= 0) return 0;
        var glyphs = Glyphs;
        if (glyphs == null) return MeasureDefaultFont(text, start, length, fontSize);
        float width = 0;
        float widest = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            if (text[i] == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                continue;
            }
            width += Advance(glyphs, NextCodepoint(text, end, ref i), fontSize);
        }
        return Math.Max(widest, width);
    }

    // One line of text with its top at y: each glyph's pixels from the glyph atlas, pen positions on whole pixels.
    private static void DrawRun(RaylibGlyphProvider glyphs, string text, int start, int length, float x, float y, int fontSize, Raylib_cs.Color colour)
    {
        int size = Math.Max(1, fontSize);
        float baseline = MathF.Round(y + glyphs.GetFaceMetrics(UiFont, size).Ascent);
        float pen = MathF.Round(x);
        int end = start + length;
        var pages = glyphs.Pages;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, end, ref i);
            if (!glyphs.TryGetGlyph(UiFont, size, cp, out var g))
            {
                pen += MissingAdvance(size);
                continue;
            }
            if (g.Page >= 0 && g.Page < pages.Count && g.Width > 0 && g.Height > 0)
            {
                float left = MathF.Round(pen + g.OffsetX);
                float top = MathF.Round(baseline - g.OffsetY);
                Rlgl.SetTexture(pages[g.Page].Id);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Rlgl.TexCoord2f(g.UvMin.X, g.UvMin.Y);
                Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(g.UvMin.X, g.UvMax.Y);
                Rlgl.Vertex2f(left, top + g.Height);
                Rlgl.TexCoord2f(g.UvMax.X, g.UvMax.Y);
                Rlgl.Vertex2f(left + g.Width, top + g.Height);
                Rlgl.TexCoord2f(g.UvMax.X, g.UvMin.Y);
                Rlgl.Vertex2f(left + g.Width, top);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            pen += g.Advance;
        }
    }

    private static float Advance(RaylibGlyphProvider glyphs, int codepoint, int fontSize)
    {
        int size = Math.Max(1, fontSize);
        return glyphs.TryGetGlyph(UiFont, size, codepoint, out var g) ? g.Advance : MissingAdvance(size);
    }

    // A character the typeface lacks keeps a gap of half an em.
    private static float MissingAdvance(int size) => size * 0.5f;

    // The code point at i (a surrogate pair counts as one, i then stands on its second half).
    private static int NextCodepoint(string text, int end, ref int i)
    {
        char ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(ch, text[i]);
        }
        return ch;
    }

    private static float MeasureDefaultFont(string text, int start, int length, int fontSize)
    {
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
