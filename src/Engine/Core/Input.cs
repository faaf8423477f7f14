using System.Numerics;

namespace Engine;

/// <summary>Keys the engine reports. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Tab, Backspace, Escape, BackQuote, Minus, Equals, Comma, Period, Slash,
    Left, Right, Up, Down, PageUp, PageDown, Home, End, Insert, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>
/// Keyboard and pointer state for the current frame. Hosts write the raw state; the loop
/// turns it into went-down / went-up edges once per frame. Screen positions are in pixels
/// with the origin at the bottom-left corner, y up. The mouse is pointer 0.
/// A key or button that went down and up again between two frames (a quick click or tap the host
/// saw whole) is down for exactly one frame, so its press and its release are both seen; one that
/// went up and down again is up for one frame.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.Count;
    private const int ButtonCount = 3;
    private static readonly bool[] RawKeys = new bool[KeyCount];
    private static readonly bool[] Keys = new bool[KeyCount];
    private static readonly bool[] PrevKeys = new bool[KeyCount];
    private static readonly bool[] RawButtons = new bool[ButtonCount];
    private static readonly bool[] Buttons = new bool[ButtonCount];
    private static readonly bool[] PrevButtons = new bool[ButtonCount];
    // Transitions the host reported since the last frame, so that a press and release that both
    // happen between two frames are not lost.
    private static readonly bool[] KeyPressedSince = new bool[KeyCount];
    private static readonly bool[] KeyReleasedSince = new bool[KeyCount];
    private static readonly bool[] ButtonPressedSince = new bool[ButtonCount];
    private static readonly bool[] ButtonReleasedSince = new bool[ButtonCount];
    private static Vector2 _previousMousePosition;
    private static bool _mouseSeen;
    private static readonly Queue<char> RawText = new();
    private static readonly char[] TextBuffer = new char[64];
    private static int _textLength;
    private static Vector2 _rawScroll;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>
    /// How far the mouse moved since the previous frame, in pixels. While the pointer is captured
    /// (<see cref="Cursor.Captured"/>) the host reports an unbounded position, so this keeps
    /// counting at the screen's edges.
    /// </summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Device acceleration in g; a desktop has none.</summary>
    public static Vector3 Acceleration => Vector3.Zero;

    public static bool GetKey(Key key) => Keys[(int)key];
    public static bool GetKeyDown(Key key) => Keys[(int)key] && !PrevKeys[(int)key];
    public static bool GetKeyUp(Key key) => !Keys[(int)key] && PrevKeys[(int)key];
    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && Buttons[button] && !PrevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !Buttons[button] && PrevButtons[button];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Characters typed this frame.</summary>
    public static ReadOnlySpan<char> TypedText => TextBuffer.AsSpan(0, _textLength);

    // ---- host side ----

    public static void SetKey(Key key, bool down)
    {
        if (key <= Key.None || key >= Key.Count) return;
        int k = (int)key;
        if (down && !RawKeys[k]) KeyPressedSince[k] = true;
        if (!down && RawKeys[k]) KeyReleasedSince[k] = true;
        RawKeys[k] = down;
    }

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        if (down && !RawButtons[button]) ButtonPressedSince[button] = true;
        if (!down && RawButtons[button]) ButtonReleasedSince[button] = true;
        RawButtons[button] = down;
    }

    public static void SetMousePosition(Vector2 bottomLeftPixels) => MousePosition = bottomLeftPixels;

    /// <summary>
    /// The host moved the pointer itself (it recentres the pointer when it captures or frees it): the
    /// position changes, but the move is no movement of the mouse, so the next frame's
    /// <see cref="MouseDelta"/> counts only what the mouse does from here.
    /// </summary>
    public static void MovePointerByHost(Vector2 bottomLeftPixels)
    {
        MousePosition = bottomLeftPixels;
        _previousMousePosition = bottomLeftPixels;
    }
    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    public static void AddText(char c)
    {
        lock (RawText) RawText.Enqueue(c);
    }

    /// <summary>Presses a key for exactly one frame: down now, released by the following frame.</summary>
    public static void TapKey(Key key)
    {
        SetKey(key, true);
        _tapped.Add(key);
    }

    private static readonly List<Key> _tapped = new();

    internal static void BeginFrame()
    {
        Array.Copy(Keys, PrevKeys, KeyCount);
        Array.Copy(Buttons, PrevButtons, ButtonCount);
        for (int i = 0; i < KeyCount; i++) Keys[i] = Settle(PrevKeys[i], RawKeys[i], ref KeyPressedSince[i], ref KeyReleasedSince[i]);
        for (int i = 0; i < ButtonCount; i++) Buttons[i] = Settle(PrevButtons[i], RawButtons[i], ref ButtonPressedSince[i], ref ButtonReleasedSince[i]);
        for (int i = 0; i < _tapped.Count; i++) SetKey(_tapped[i], false);
        _tapped.Clear();
        MouseDelta = _mouseSeen ? MousePosition - _previousMousePosition : Vector2.Zero;
        _previousMousePosition = MousePosition;
        _mouseSeen = true;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _textLength = 0;
        lock (RawText)
        {
            while (RawText.Count > 0 && _textLength < TextBuffer.Length) TextBuffer[_textLength++] = RawText.Dequeue();
        }
    }

    // The state of one key or button this frame: a press or release the previous frame did not
    // show is shown now even when the raw state has already gone back; the opposite transition
    // that followed it within the same frame stays due for the next frame.
    private static bool Settle(bool previous, bool raw, ref bool pressedSince, ref bool releasedSince)
    {
        bool now;
        if (!previous && pressedSince)
        {
            now = true;
            pressedSince = false;
            // Released again already: the release is what the next frame shows.
            releasedSince = !raw;
        }
        else if (previous && releasedSince)
        {
            now = false;
            releasedSince = false;
            pressedSince = raw;
        }
        else
        {
            now = raw;
            pressedSince = false;
            releasedSince = false;
        }
        return now;
    }

    internal static void Reset()
    {
        Array.Clear(KeyPressedSince);
        Array.Clear(KeyReleasedSince);
        Array.Clear(ButtonPressedSince);
        Array.Clear(ButtonReleasedSince);
        _mouseSeen = false;
        MouseDelta = Vector2.Zero;
        _previousMousePosition = Vector2.Zero;
        Array.Clear(RawKeys);
        Array.Clear(Keys);
        Array.Clear(PrevKeys);
        Array.Clear(RawButtons);
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        _tapped.Clear();
        lock (RawText) RawText.Clear();
        _textLength = 0;
        _rawScroll = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        MousePosition = Vector2.Zero;
    }
}
