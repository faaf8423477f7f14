using System.Numerics;

namespace Engine;

/// <summary>
/// Lines and rays drawn for development, each for a time: zero shows it in the frame it was
/// asked for only. The windowed backend draws the live ones in every camera; headless runs only
/// keep them. At most <see cref="Capacity"/> are kept (the oldest go first); no allocation once the list has grown.
/// </summary>
public static class DebugDraw
{
    public const int Capacity = 4096;

    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until, int Frame);

    private static readonly List<Line> Lines = new();

    /// <summary>Lines live now.</summary>
    public static int Count
    {
        get
        {
            Prune();
            return Lines.Count;
        }
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => DrawLine(origin, origin + direction, color, duration);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        Prune();
        if (Lines.Count >= Capacity) Lines.RemoveAt(0);
        Lines.Add(new Line(start, end, color, Time.TimeAsDouble + Math.Max(0f, duration), Time.FrameCount));
    }

    /// <summary>The line at an index of the live list (after <see cref="Count"/>).</summary>
    public static Line Get(int index) => Lines[index];

    private static void Prune()
    {
        double now = Time.TimeAsDouble;
        int frame = Time.FrameCount;
        int write = 0;
        for (int i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            if (l.Until >= now || l.Frame == frame) Lines[write++] = l;
        }
        if (write < Lines.Count) Lines.RemoveRange(write, Lines.Count - write);
    }

    internal static void Reset() => Lines.Clear();
}
