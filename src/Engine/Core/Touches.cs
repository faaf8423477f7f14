using System.Numerics;

namespace Engine;

/// <summary>Where a touch is in its life, as seen in one frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in the current frame; positions in pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The fingers on the screen, in the order they went down, with their phase and movement per
/// frame. Hosts and tests set each finger's raw state; the loop turns it into phases once a frame.
/// On the desktop the mouse stands in as finger 0 while its left or right button is held and no
/// real finger touches, so the touch controls work with the mouse. While the pointer is captured
/// (<see cref="Cursor.Captured"/>) the mouse is instead a finger resting on the right half of the
/// screen (<see cref="CapturedFingerPoint"/>) that moves by the mouse's movement whether or not a
/// button is held: the view turns with the mouse alone, and the buttons stay free for other uses.
/// </summary>
public static class Touches
{
    private const int MaxTouches = 10;
    private static readonly Touch[] Current = new Touch[MaxTouches];
    private static readonly (int Id, Vector2 Position, bool Down)[] Raw = new (int, Vector2, bool)[MaxTouches];
    private static int _rawCount;
    private static int _count;
    private static bool _capturedFinger;

    /// <summary>Whether the held mouse stands in as finger 0.</summary>
    public static bool MouseAsTouch { get; set; } = true;

    /// <summary>
    /// The gesture layer's UI-compatibility switch, set by scenes (through the client's
    /// compatibility component). It is kept for the run; no gesture handling reads it yet.
    /// </summary>
    public static bool UICompatibility { get; set; }

    public static int touchCount => _count;

    /// <summary>Where the captured mouse's finger rests: the middle of the screen's right half.</summary>
    public static System.Numerics.Vector2 CapturedFingerPoint => new(Screen.Width * 0.75f, Screen.Height * 0.5f);

    public static Touch GetTouch(int index) => (uint)index < (uint)_count ? Current[index] : default;

    /// <summary>Sets a finger's raw state (host side): its position and whether it touches.</summary>
    public static void SetTouch(int fingerId, Vector2 position, bool down)
    {
        for (int i = 0; i < _rawCount; i++)
        {
            if (Raw[i].Id != fingerId) continue;
            Raw[i] = (fingerId, position, down);
            return;
        }
        if (!down || _rawCount == MaxTouches) return;
        Raw[_rawCount++] = (fingerId, position, true);
    }

    internal static void BeginFrame()
    {
        // Fingers that ended last frame leave the table.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (Current[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            Current[kept++] = Current[i];
        }
        _count = kept;

        bool anyRaw = false;
        for (int i = 0; i < _rawCount; i++) anyRaw |= Raw[i].Down;
        if (!anyRaw && MouseAsTouch && Cursor.Captured)
        {
            ApplyCaptured();
            _capturedFinger = true;
        }
        else if (_capturedFinger)
        {
            // The capture ended: its finger lifts before the mouse can be a held finger again.
            int f = Find(0);
            if (f >= 0) Apply(0, Current[f].position, false);
            _capturedFinger = false;
        }
        else if (!anyRaw && MouseAsTouch && (Input.GetMouseButton(0) || Input.GetMouseButton(1)))
        {
            Apply(0, Input.MousePosition, true);
        }
        else if (!anyRaw && MouseAsTouch && Find(0) >= 0 && _rawCount == 0)
        {
            Apply(0, Input.MousePosition, false);
        }
        for (int i = 0; i < _rawCount; i++) Apply(Raw[i].Id, Raw[i].Position, Raw[i].Down);

        // Released raw fingers are forgotten once their end has been reported.
        int r = 0;
        for (int i = 0; i < _rawCount; i++)
        {
            if (Raw[i].Down) Raw[r++] = Raw[i];
        }
        _rawCount = r;
    }

    // The captured mouse's finger stays at its resting point and moves by the mouse's movement, so
    // its movement is never cut short by the edge of the screen.
    private static void ApplyCaptured()
    {
        var point = CapturedFingerPoint;
        int i = Find(0);
        if (i < 0)
        {
            if (_count == MaxTouches) return;
            Current[_count++] = new Touch { fingerId = 0, position = point, phase = TouchPhase.Began };
            return;
        }
        ref var t = ref Current[i];
        t.deltaPosition = Input.MouseDelta;
        t.position = point;
        t.phase = t.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    private static int Find(int fingerId)
    {
        for (int i = 0; i < _count; i++)
        {
            if (Current[i].fingerId == fingerId) return i;
        }
        return -1;
    }

    private static void Apply(int fingerId, Vector2 position, bool down)
    {
        int i = Find(fingerId);
        if (i < 0)
        {
            if (!down || _count == MaxTouches) return;
            Current[_count++] = new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began };
            return;
        }
        ref var t = ref Current[i];
        t.deltaPosition = position - t.position;
        t.position = position;
        t.phase = !down ? TouchPhase.Ended : t.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    internal static void Reset()
    {
        _count = 0;
        _rawCount = 0;
        _capturedFinger = false;
        MouseAsTouch = true;
        UICompatibility = false;
    }
}
