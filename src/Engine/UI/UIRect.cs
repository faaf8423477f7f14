/*
 * Supplies the small value types that UI layout and drawing share: a y-up rectangle, a set of edge
 * insets and a byte-per-channel colour. The rectangle stores its corner and size, and its edges,
 * centre, hit tests and intersection are computed from those four fields on each call, so changing
 * a field moves them all. Nothing here validates or reorders its input, so a negative size stays
 * negative. Colours convert implicitly to and from the float colour type, while tinting multiplies
 * a byte channel by a float one, rounds, and clamps to 0..255, so 200 tinted by 1.5 gives 255
 * instead of wrapping.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y up).</summary>
public struct UIRect : IEquatable<UIRect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public UIRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// The corners must come in order: a max below min gives a negative size, which Contains then
    /// rejects for every point.
    /// </summary>
    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// is contained in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Strict comparisons leave out mere contact: x spans 0..10 and 10..15 do not overlap, though
    /// Contains accepts x = 10 in both.
    /// </summary>
    public readonly bool Overlaps(UIRect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The common part of two rectangles; zero-sized when they do not meet.</summary>
    public static UIRect Intersect(UIRect a, UIRect b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        // Keeps the size from going negative when there is a gap: spans 0..10 and 20..30 give x0 =
        // 20 and x1 = 10, so x1 rises to 20 and the width is 0.
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Exact float comparison without tolerance, so rectangles reached by different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(UIRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);
    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);
    /// <summary>
    /// The invariant culture keeps the decimal separator a point whatever the user's locale.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {X}, y {Y}, w {Width}, h {Height})");
}

/// <summary>Four distances inside a rectangle's edges.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    /// <summary>
    /// The order is left, right, top, bottom, not clockwise; four floats swap without a compile
    /// error.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>
    /// Total width the two side insets take up, not a single side.
    /// </summary>
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    public readonly bool Equals(RectOffset o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);
    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
}

/// <summary>A colour with 8-bit channels, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public static implicit operator Color32(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
    /// <summary>
    /// Dividing by 255 maps the full byte range onto 0..1, so 255 becomes exactly 1 and 51 becomes
    /// 0.2.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Channel-wise product, as a tint applies.</summary>
    public static Color32 Multiply(Color32 a, Color c) =>
        new((byte)Math.Clamp((int)MathF.Round(a.R * c.R), 0, 255), (byte)Math.Clamp((int)MathF.Round(a.G * c.G), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(a.B * c.B), 0, 255), (byte)Math.Clamp((int)MathF.Round(a.A * c.A), 0, 255));

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    /// <summary>
    /// Two hex digits per channel with alpha last, so White prints as #FFFFFFFF.
    /// </summary>
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
