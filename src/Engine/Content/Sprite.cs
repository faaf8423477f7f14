using System.Numerics;

namespace Engine;

/// <summary>Rectangle in pixels (x, y from the bottom left of the texture).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}

/// <summary>
/// A part of a texture drawn as an image: its rectangle, the border kept unscaled when the
/// sprite is sliced (left, bottom, right, top) and its pivot (0..1 of the rectangle).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture? texture, Rect rect, Vector4 border, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot;
    }

    public Texture? Texture { get; private set; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }

    protected override void OnObjectDestroyed() => Texture = null;
}
