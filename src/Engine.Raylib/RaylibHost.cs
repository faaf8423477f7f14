using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Runs the engine in a real window in real time. Escape is the back key and does not close
/// the window; the window's close button or <see cref="Application.Quit"/> ends the run.
/// </summary>
public static class RaylibHost
{
    /// <summary>Opens the window, lets <paramref name="setup"/> build the first scene, and runs until asked to quit.</summary>
    public static int Run(HostOptions options, Action setup)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(setup);
        EngineRuntime.Start(options);

        Raylib_cs.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("RAYLIB_TRACE") == "1" ? TraceLogLevel.All : TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title ?? Application.ProductName);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return 1;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFrameRate);
        Application.IsHeadless = false;
        Application.TargetFrameRate = options.TargetFrameRate;
        DeviceInfo.GraphicsDeviceName = "OpenGL";
        Screen.SetActualSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Screen.ResolutionRequested += (w, h, full) =>
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            if (full != Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        };

        var glyphs = new RaylibGlyphProvider();
        Engine.UI.FontEngine.Provider = glyphs;
        Gui.MeasureText = RaylibGuiDrawer.Measure;
        var renderer = new RaylibRenderer { UI = new RaylibUIRenderer(glyphs) };
        EngineLoop.Renderer = renderer;
        var audio = RaylibAudioDevice.TryOpen();
        if (audio != null) AudioDevice.Current = audio;
        else Log.Warning("No audio device could be opened; sound is silent.");
        _cursorCaptured = false;
        Array.Clear(_edgeLastFrame);
        _clicks = X11ClickWatcher.TryOpen();
        try
        {
            setup();
            int frames = 0;
            while (!Raylib_cs.Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                bool last = options.MaxFrames > 0 && frames + 1 >= options.MaxFrames;
                if (last && options.ScreenshotPath != null) renderer.RequestScreenshot(options.ScreenshotPath);
                PollInput();
                EngineLoop.Step(Raylib_cs.Raylib.GetFrameTime());
                ApplyCursor();
                frames++;
                if (last) break;
            }
            if (options.ScreenshotPath != null && renderer.LastScreenshot == null && frames > 0)
            {
                Log.Warning("No screenshot was taken.");
            }
        }
        finally
        {
            _clicks?.Dispose();
            _clicks = null;
            EngineLoop.Shutdown();
            EngineLoop.Renderer = null;
            if (audio != null)
            {
                AudioDevice.Current = null!;
                audio.Dispose();
            }
            renderer.Dispose(); // GPU resources go before the context does
            Engine.UI.FontEngine.Provider = new Engine.UI.FixedGlyphProvider();
            Gui.MeasureText = Gui.DefaultMeasure;
            glyphs.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    private static bool _cursorCaptured;

    // The pointer is held by the window while the engine's cursor is captured, and given back when not.
    private static void ApplyCursor()
    {
        if (Cursor.Captured == _cursorCaptured) return;
        _cursorCaptured = Cursor.Captured;
        if (_cursorCaptured) Raylib_cs.Raylib.DisableCursor();
        else Raylib_cs.Raylib.EnableCursor();
        // Holding or freeing the pointer puts it at the window's centre: that jump is the window's,
        // not the player's, and must not turn the view.
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        Input.MovePointerByHost(new Vector2(mouse.X, Screen.Height - mouse.Y));
    }

    private static void PollInput()
    {
        Screen.SetActualSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        // Keys pressed since the last frame come queued: a key tapped and let go between two
        // frames is reported as a press, and the engine shows it for one frame.
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (KeyMap.ByRaylib.TryGetValue((KeyboardKey)code, out var tapped)) Input.SetKey(tapped, true);
        }
        foreach (var (key, rl) in KeyMap.Pairs) Input.SetKey(key, Raylib_cs.Raylib.IsKeyDown(rl));
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(mouse.X, Screen.Height - mouse.Y));
        _clicks?.Poll();
        PollButton(0, MouseButton.Left, 1);
        PollButton(1, MouseButton.Right, 3);
        PollButton(2, MouseButton.Middle, 2);
        Input.AddScroll(Raylib_cs.Raylib.GetMouseWheelMoveV());
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c < 0x10000) Input.AddText((char)c);
        }
    }

    // A button's edges as the window reports them go to the engine before its present state, so a
    // press and release the window saw between two frames still reaches the engine as a click.
    // The window itself misses a press and release that both come between two frames; the X11
    // watcher sees them, and its click counts when the window showed no edge of that button in
    // this frame or the one before (an edge it did show belongs to a click already counted).
    private static void PollButton(int button, MouseButton rl, int xButton)
    {
        bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(rl);
        bool released = Raylib_cs.Raylib.IsMouseButtonReleased(rl);
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(rl);
        bool edgeBefore = _edgeLastFrame[button];
        _edgeLastFrame[button] = pressed || released;
        if (pressed) Input.SetMouseButton(button, true);
        if (released) Input.SetMouseButton(button, false);
        if (!pressed && !released && !edgeBefore && !down && _clicks != null && _clicks.Clicked(xButton) && PointerInWindow())
        {
            Input.SetMouseButton(button, true);
            Input.SetMouseButton(button, false);
        }
        Input.SetMouseButton(button, down);
    }

    private static readonly bool[] _edgeLastFrame = new bool[3];
    private static X11ClickWatcher? _clicks;

    private static bool PointerInWindow()
    {
        if (!Raylib_cs.Raylib.IsWindowFocused()) return false;
        if (_cursorCaptured) return true;
        var p = Raylib_cs.Raylib.GetMousePosition();
        return p.X >= 0 && p.Y >= 0 && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();
    }
}

internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Rl)[] Pairs = Build();
    public static readonly Dictionary<KeyboardKey, Key> ByRaylib = Pairs.ToDictionary(p => p.Rl, p => p.Key);

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Escape, KeyboardKey.Escape), (Key.BackQuote, KeyboardKey.Grave),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i <= 9; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
