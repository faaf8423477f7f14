namespace Engine;

/// <summary>
/// Whether the mouse pointer is captured: hidden, held by the window and free to move without
/// bounds, as for turning a view. Capture is asked for frame by frame: whoever needs it calls
/// <see cref="Capture"/> in every frame it should last, and the pointer is given back in the first
/// frame after one without a call, so a player that stops asking (a closed screen, a destroyed
/// behaviour) never leaves the pointer held. The window host applies the state after each frame;
/// a headless host has no pointer to hold and only keeps the state.
/// </summary>
public static class Cursor
{
    private static bool _requested;

    /// <summary>The pointer is captured in this frame.</summary>
    public static bool Captured { get; private set; }

    /// <summary>Asks for the pointer to be captured from the next frame on, for one frame.</summary>
    public static void Capture() => _requested = true;

    internal static void BeginFrame()
    {
        Captured = _requested;
        _requested = false;
    }

    internal static void Reset()
    {
        _requested = false;
        Captured = false;
    }
}
