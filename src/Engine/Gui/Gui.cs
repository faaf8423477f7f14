using System.Numerics;

namespace Engine;

/// <summary>
/// A small immediate-mode GUI for developer tools. Behaviours call it from <c>OnGui</c>; each call
/// both handles the pointer and keyboard for its control and records what to draw. The first call
/// of a frame starts that frame's pass: the previous frame's commands are dropped. A windowed
/// backend draws <see cref="Commands"/> after the GUI phase; headless runs only record them.
/// Positions are screen pixels from the top-left corner, y down; a click is a press and a
/// release on the same control.
/// </summary>
public static partial class Gui
{
    private const float WheelStep = 24f;
    private const float TitleBarHeight = 20f;
    private static readonly List<GuiCommand> CommandList = new(256);
    private static readonly Stack<Vector2> Origins = new();
    private static readonly Stack<GuiRect> Clips = new();
    private static int _frame = -1;
    private static Scene? _run;
    private static int _nextId;
    private static int _hotControl;
    private static int _keyboardControl;
    private static bool _pressUsed;
    private static Vector2 _mouse;
    private static bool _pressed;
    private static bool _held;
    private static bool _released;
    private static int _currentWindow;
    private static GuiRect _currentWindowRect;
    private static int _dragWindow;
    private static Vector2 _dragMouseStart;
    private static GuiRect _dragRectStart;

    /// <summary>The styles used when a call names none.</summary>
    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into every text drawn.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>
    /// Measures the width of part of a text at a font size. The windowed host installs the
    /// measure of the font it draws with; headless runs use fixed metrics.
    /// </summary>
    public static Func<string, int, int, int, float> MeasureText { get; set; } = DefaultMeasure;

    /// <summary>What the latest GUI pass recorded.</summary>
    public static IReadOnlyList<GuiCommand> Commands => CommandList;

    /// <summary>The frame whose pass <see cref="Commands"/> holds; -1 before the first.</summary>
    public static int CommandFrame => _frame;

    /// <summary>The control holding the keyboard (a text field), 0 for none.</summary>
    public static int KeyboardControl => _keyboardControl;

    /// <summary>Starts the frame's pass on the first call of a frame.</summary>
    internal static void BeginPass()
    {
        // An engine reset starts a new run with new scenes and a frame count from 0: forget the old run's state.
        if (!ReferenceEquals(_run, SceneManager.KeptScene))
        {
            ForgetRun();
            _run = SceneManager.KeptScene;
        }
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        CommandList.Clear();
        Origins.Clear();
        Clips.Clear();
        _nextId = 0;
        _pressUsed = false;
        _currentWindow = 0;
        var m = Input.MousePosition;
        _mouse = new Vector2(m.X, Screen.Height - m.Y);
        _pressed = Input.GetMouseButtonDown(0);
        _held = Input.GetMouseButton(0);
        _released = Input.GetMouseButtonUp(0);
        if (!_held && !_released)
        {
            _hotControl = 0;
            _dragWindow = 0;
        }
        // A press on no text field takes the keyboard away; a text field hit below takes it back.
        if (_pressed) _keyboardControl = 0;
        GuiLayout.BeginPass();
    }

    private static Vector2 Origin => Origins.Count > 0 ? Origins.Peek() : Vector2.Zero;
    private static GuiRect Clip => Clips.Count > 0 ? Clips.Peek() : new GuiRect(0, 0, Screen.Width, Screen.Height);

    private static GuiRect ToScreen(GuiRect local)
    {
        var o = Origin;
        return local.Offset(o.X, o.Y);
    }

    private static bool Hover(GuiRect screen) => screen.Contains(_mouse) && Clip.Contains(_mouse);

    private static int NextId() => ++_nextId;

    /// <summary>Press-and-release logic shared by buttons and toggles; true on the release over the control.</summary>
    private static bool Clickable(int id, GuiRect screen, out bool active)
    {
        bool hover = Hover(screen);
        if (_pressed && hover && !_pressUsed)
        {
            _hotControl = id;
            _pressUsed = true;
        }
        bool clicked = false;
        if (_released && _hotControl == id)
        {
            clicked = hover;
            _hotControl = 0;
        }
        active = _hotControl == id;
        return clicked;
    }

    // ---- controls ----

    public static void Label(GuiRect rect, string text, GuiStyle? style = null) => DrawContent(ToScreen(StartRect(rect)), text, style ?? Skin.Label, false);

    public static void Label(GuiRect rect, GuiContent content, GuiStyle? style = null) => Label(rect, content.Text, style);

    public static void Box(GuiRect rect, string text = "", GuiStyle? style = null) => DrawContent(ToScreen(StartRect(rect)), text, style ?? Skin.Box, false);

    public static bool Button(GuiRect rect, string text, GuiStyle? style = null)
    {
        var screen = ToScreen(StartRect(rect));
        bool clicked = Clickable(NextId(), screen, out bool active);
        DrawContent(screen, text, style ?? Skin.Button, active);
        return clicked;
    }

    public static bool Button(GuiRect rect, GuiContent content, GuiStyle? style = null) => Button(rect, content.Text, style);

    public static bool Toggle(GuiRect rect, bool value, string text, GuiStyle? style = null)
    {
        var screen = ToScreen(StartRect(rect));
        if (Clickable(NextId(), screen, out _)) value = !value;
        var s = style ?? Skin.Toggle;
        float box = Math.Min(screen.Height, FontOf(s) + 4);
        var mark = new GuiRect(screen.X, screen.Y + (screen.Height - box) / 2, box, box);
        Fill(mark, s.Background);
        if (value) Fill(mark.Inset(3), s.ActiveBackground.A > 0 ? s.ActiveBackground : Color.White);
        DrawText(new GuiRect(screen.X + box + 4, screen.Y, Math.Max(0, screen.Width - box - 4), screen.Height), text, s);
        return value;
    }

    /// <summary>A one-line text field; typing goes to it after a press on it. Returns the (possibly edited) text.</summary>
    public static string TextField(GuiRect rect, string text, GuiStyle? style = null)
    {
        text ??= string.Empty;
        var screen = ToScreen(StartRect(rect));
        int id = NextId();
        if (_pressed && Hover(screen) && !_pressUsed)
        {
            _pressUsed = true;
            _keyboardControl = id;
        }
        bool focused = _keyboardControl == id;
        if (focused)
        {
            var typed = Input.TypedText;
            bool backspace = Input.GetKeyDown(Key.Backspace);
            if (backspace && text.Length > 0) text = text[..^1];
            if (typed.Length > 0)
            {
                Span<char> keep = stackalloc char[typed.Length];
                int n = 0;
                foreach (char c in typed)
                {
                    if (!char.IsControl(c)) keep[n++] = c;
                }
                if (n > 0) text = string.Concat(text.AsSpan(), keep[..n]);
            }
        }
        var s = style ?? Skin.TextField;
        Fill(screen, focused && s.ActiveBackground.A > 0 ? s.ActiveBackground : s.Background);
        DrawText(screen.Inset(s.Padding), text, s, rich: false);
        return text;
    }

    /// <summary>A horizontal slider; a press on it and dragging set the value between the limits.</summary>
    public static float HorizontalSlider(GuiRect rect, float value, float leftValue, float rightValue, GuiStyle? slider = null, GuiStyle? thumb = null)
    {
        var screen = ToScreen(StartRect(rect));
        int id = NextId();
        if (_pressed && Hover(screen) && !_pressUsed)
        {
            _hotControl = id;
            _pressUsed = true;
        }
        if (_hotControl == id && (_held || _released) && screen.Width > 0)
        {
            float t = Math.Clamp((_mouse.X - screen.X) / screen.Width, 0f, 1f);
            value = leftValue + (rightValue - leftValue) * t;
            if (_released) _hotControl = 0;
        }
        var s = slider ?? Skin.HorizontalSlider;
        var th = thumb ?? Skin.HorizontalSliderThumb;
        float track = Math.Max(2, screen.Height / 4);
        Fill(new GuiRect(screen.X, screen.Y + (screen.Height - track) / 2, screen.Width, track), s.Background);
        float range = rightValue - leftValue;
        float f = range == 0 ? 0 : Math.Clamp((value - leftValue) / range, 0f, 1f);
        float thumbWidth = Math.Max(8, screen.Height / 2);
        Fill(new GuiRect(screen.X + f * (screen.Width - thumbWidth), screen.Y, thumbWidth, screen.Height), th.Background);
        return value;
    }

    // ---- windows ----

    /// <summary>
    /// A movable window: draws its frame and title, runs <paramref name="func"/> with positions
    /// relative to the window, and returns the window's rectangle after any drag.
    /// </summary>
    public static GuiRect Window(int id, GuiRect rect, GuiWindowFunction func, string title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        BeginPass();
        var s = style ?? Skin.Window;
        Fill(rect, s.Background);
        DrawText(new GuiRect(rect.X, rect.Y, rect.Width, TitleBarHeight), title, s, align: GuiAlignment.MiddleCenter);
        int previousWindow = _currentWindow;
        var previousRect = _currentWindowRect;
        _currentWindow = id;
        _currentWindowRect = rect;
        Origins.Push(new Vector2(rect.X, rect.Y));
        Clips.Push(rect.Intersect(Clip));
        GuiLayout.BeginWindow(new GuiRect(s.Padding, TitleBarHeight, Math.Max(0, rect.Width - 2 * s.Padding), Math.Max(0, rect.Height - TitleBarHeight - s.Padding)));
        try
        {
            func(id);
        }
        finally
        {
            GuiLayout.EndWindow();
            Clips.Pop();
            Origins.Pop();
            _currentWindow = previousWindow;
            _currentWindowRect = previousRect;
        }
        if (_dragWindow == id && (_held || _released))
        {
            rect.X = _dragRectStart.X + (_mouse.X - _dragMouseStart.X);
            rect.Y = _dragRectStart.Y + (_mouse.Y - _dragMouseStart.Y);
            if (_released) _dragWindow = 0;
        }
        return rect;
    }

    /// <summary>Inside a window function: a press in <paramref name="dragArea"/> (window-relative) starts moving the window.</summary>
    public static void DragWindow(GuiRect dragArea)
    {
        BeginPass();
        if (_currentWindow == 0) return;
        var screen = ToScreen(dragArea).Intersect(_currentWindowRect);
        if (_pressed && Hover(screen) && !_pressUsed)
        {
            _pressUsed = true;
            _dragWindow = _currentWindow;
            _dragMouseStart = _mouse;
            _dragRectStart = _currentWindowRect;
        }
    }

    // ---- scroll views and groups ----

    /// <summary>Starts a clipped view of <paramref name="viewRect"/> shown through <paramref name="position"/>; the wheel scrolls it.</summary>
    public static Vector2 BeginScrollView(GuiRect position, Vector2 scrollPosition, GuiRect viewRect)
    {
        var screen = ToScreen(StartRect(position));
        if (Hover(screen))
        {
            var wheel = Input.ScrollDelta;
            scrollPosition.Y -= wheel.Y * WheelStep;
            scrollPosition.X -= wheel.X * WheelStep;
        }
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, Math.Max(0, viewRect.Width - position.Width));
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, viewRect.Height - position.Height));
        Fill(screen, Skin.ScrollView.Background);
        Clips.Push(screen.Intersect(Clip));
        Origins.Push(new Vector2(screen.X - scrollPosition.X + viewRect.X, screen.Y - scrollPosition.Y + viewRect.Y));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (Clips.Count > 0) Clips.Pop();
        if (Origins.Count > 0) Origins.Pop();
    }

    /// <summary>Makes positions relative to <paramref name="rect"/> and clips to it until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(GuiRect rect)
    {
        var screen = ToScreen(StartRect(rect));
        Clips.Push(screen.Intersect(Clip));
        Origins.Push(new Vector2(screen.X, screen.Y));
    }

    public static void EndGroup() => EndScrollView();

    // ---- drawing ----

    private static GuiRect StartRect(GuiRect rect)
    {
        BeginPass();
        return rect;
    }

    internal static int FontOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;

    private static void DrawContent(GuiRect screen, string text, GuiStyle style, bool active)
    {
        var fill = active && style.ActiveBackground.A > 0 ? style.ActiveBackground : style.Background;
        Fill(screen, fill);
        if (!string.IsNullOrEmpty(text)) DrawText(screen.Inset(style.Padding), text, style);
    }

    private static void Fill(GuiRect screen, Color color)
    {
        if (color.A <= 0 || screen.Width <= 0 || screen.Height <= 0) return;
        CommandList.Add(new GuiCommand { Kind = GuiCommandKind.Fill, Rect = screen, Clip = Clip, Color = color });
    }

    /// <summary>Lays text out in <paramref name="box"/> by the style's alignment, line by line, in colour runs.</summary>
    private static void DrawText(GuiRect box, string text, GuiStyle style, bool rich = true, GuiAlignment? align = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        int font = FontOf(style);
        bool tags = rich && style.RichText;
        var alignment = align ?? style.Alignment;
        float lineHeight = font + 2;
        int lines = GuiRichText.CountLines(text);
        float totalHeight = lines * lineHeight;
        float y = alignment switch
        {
            GuiAlignment.MiddleLeft or GuiAlignment.MiddleCenter or GuiAlignment.MiddleRight => box.Y + (box.Height - totalHeight) / 2,
            GuiAlignment.LowerLeft or GuiAlignment.LowerCenter or GuiAlignment.LowerRight => box.YMax - totalHeight,
            _ => box.Y,
        };
        var state = new GuiRichText.State(style.TextColor);
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            float width = GuiRichText.MeasureLine(text, lineStart, lineEnd, font, tags);
            float x = alignment switch
            {
                GuiAlignment.UpperCenter or GuiAlignment.MiddleCenter or GuiAlignment.LowerCenter => box.X + (box.Width - width) / 2,
                GuiAlignment.UpperRight or GuiAlignment.MiddleRight or GuiAlignment.LowerRight => box.XMax - width,
                _ => box.X,
            };
            EmitLine(text, lineStart, lineEnd, x, y, font, tags, ref state);
            y += lineHeight;
            lineStart = lineEnd + 1;
        }
    }

    private static void EmitLine(string text, int start, int end, float x, float y, int font, bool tags, ref GuiRichText.State state)
    {
        int i = start;
        int runStart = start;
        while (i < end)
        {
            var before = state.Current;
            int tagLength = tags ? GuiRichText.TryTag(text, i, end, ref state, out before) : 0;
            if (tagLength == 0)
            {
                i++;
                continue;
            }
            x = EmitRun(text, runStart, i - runStart, x, y, font, before);
            i += tagLength;
            runStart = i;
        }
        EmitRun(text, runStart, end - runStart, x, y, font, state.Current);
    }

    private static float EmitRun(string text, int start, int length, float x, float y, int font, Color color)
    {
        if (length <= 0) return x;
        float width = MeasureText(text, start, length, font);
        var tint = color * ContentColor;
        if (tint.A > 0)
        {
            CommandList.Add(new GuiCommand
            {
                Kind = GuiCommandKind.Text,
                Rect = new GuiRect(x, y, width, font),
                Clip = Clip,
                Color = tint,
                Text = text,
                Start = start,
                Length = length,
                FontSize = font,
            });
        }
        return x + width;
    }

    /// <summary>The fixed metrics of headless runs: every character 0.55 of the font size wide.</summary>
    public static float DefaultMeasure(string text, int start, int length, int fontSize) => length * fontSize * 0.55f;

    /// <summary>Size a text takes in a style, colour tags left out.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (string.IsNullOrEmpty(text)) return new Vector2(2 * style.Padding, FontOf(style) + 2 + 2 * style.Padding);
        int font = FontOf(style);
        float width = 0;
        int lines = 0;
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            width = Math.Max(width, GuiRichText.MeasureLine(text, lineStart, lineEnd, font, style.RichText));
            lines++;
            lineStart = lineEnd + 1;
        }
        return new Vector2(width + 2 * style.Padding, lines * (font + 2) + 2 * style.Padding);
    }

    /// <summary>Forgets focus, drags, recorded commands and the content colour (tests, tools).</summary>
    public static void Reset()
    {
        ForgetRun();
        _run = null;
        _mouse = default;
        ContentColor = Color.White;
        MeasureText = DefaultMeasure;
    }

    // The content colour is left alone: a caller may have set it just before the run's first call.
    private static void ForgetRun()
    {
        CommandList.Clear();
        Origins.Clear();
        Clips.Clear();
        _frame = -1;
        _hotControl = 0;
        _keyboardControl = 0;
        _dragWindow = 0;
        GuiLayout.Reset();
    }
}
