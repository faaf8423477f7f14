/*
 * Stores a colour as four bytes and converts it to and from the float Color. Conversion to bytes
 * goes through Color.ToByte, while Multiply takes a float tint, rounds each product and clamps it
 * to 0..255, so a tint above 1 saturates instead of wrapping round. Equality and the hash code
 * both use all four channels, so equal colours work as dictionary keys.
 */
namespace Engine.UI;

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
    /// Dividing by 255 rather than 256 makes a full channel exactly 1: 255 gives 1, 51 gives 0.2.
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
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
