using Raylib_cs;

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
