using System.Numerics;

namespace Engine;

/// <summary>
/// A part of a texture drawn as an image: its rectangle in texture pixels (x, y from the
/// bottom left of the texture), the border kept unscaled when the sprite is sliced (left,
/// bottom, right, top, in pixels) and its pivot (0..1 of the rectangle).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture? texture, Rect rect, Vector4 border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), border);

    public Texture? Texture { get; private set; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }

    /// <summary>How many of the sprite's pixels make one world unit where it is drawn in the scene.</summary>
    public float PixelsPerUnit { get; init; } = 100f;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of the rectangle: u right, v down from the texture's top row.</summary>
    public void GetUv(out Vector2 min, out Vector2 max) => GetUv(Rect, out min, out max);

    /// <summary>Texture coordinates of a sub-rectangle given in texture pixels from the bottom left.</summary>
    public void GetUv(Rect pixels, out Vector2 uvBottomLeft, out Vector2 uvTopRight)
    {
        if (Texture == null || Texture.Width == 0 || Texture.Height == 0)
        {
            uvBottomLeft = new Vector2(0, 1);
            uvTopRight = new Vector2(1, 0);
            return;
        }
        float w = Texture.Width;
        float h = Texture.Height;
        uvBottomLeft = new Vector2(pixels.X / w, 1f - pixels.Y / h);
        uvTopRight = new Vector2(pixels.XMax / w, 1f - pixels.YMax / h);
    }

    protected override void OnObjectDestroyed() => Texture = null;
}
