/*
 * Plain value type for GUI positions and sizes, with hit testing, moving, shrinking, overlap and
 * exact comparison. Its methods return new rectangles and leave the instance unchanged, though the
 * fields themselves can be written.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangle in GUI pixels: origin at the top-left of the screen, y down.</summary>
public struct GuiRect : IEquatable<GuiRect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public GuiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so a point on the border of two
    /// touching rectangles hits only one.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public readonly GuiRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>
    /// Sizes stop at 0 while the origin still moves: a width of 10 inset by 6 gives width 0 at X +
    /// 6.
    /// </summary>
    public readonly GuiRect Inset(float by) => new(X + by, Y + by, Math.Max(0, Width - 2 * by), Math.Max(0, Height - 2 * by));

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public readonly GuiRect Intersect(GuiRect other)
    {
        float x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        float xMax = Math.Min(XMax, other.XMax), yMax = Math.Min(YMax, other.YMax);
        // Spans 0 to 10 and 20 to 30 give x = 20 and xMax = 10; the clamp turns -10 into 0.
        return new GuiRect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    public readonly bool Equals(GuiRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is GuiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(GuiRect a, GuiRect b) => a.Equals(b);
    public static bool operator !=(GuiRect a, GuiRect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}
