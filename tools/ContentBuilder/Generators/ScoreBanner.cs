using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The picture behind the HUD's team score strip: one end of the strip, from its lit rim to its
/// dim middle. The layout mirrors it into the other half, so the strip is the same at both ends.
/// </summary>
public static class ScoreBanner
{
    public const string SpriteName = "Hud_ScoreBanner";
    public const string TexturePath = "Prefab/UI/Hud/" + SpriteName + ".png";
    private const int Width = 64, Height = 16;

    /// <summary>Adds the picture unless the content folder has one; the sprite of the whole texture goes beside it.</summary>
    public static (string Texture, string Name, Rect Rect) AddMissing(SortedDictionary<string, byte[]> files)
    {
        if (!files.TryGetValue(TexturePath, out var bytes)) files[TexturePath] = bytes = ImageCodec.EncodePng(Width, Height, Draw());
        if (ImageCodec.Decode(bytes, out int w, out int h, out var error) == null) throw new BuildException($"{TexturePath}: {error}");
        return (TexturePath, SpriteName, new Rect(0, 0, w, h));
    }

    private static byte[] Draw()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float t = (float)x / (Width - 1);
                bool rim = x < 3;
                bool edge = y == 0 || y == Height - 1;
                // Lit rim at the end, a thin line along the edges that fades towards the middle.
                var (r, g, b) = rim ? (190, 205, 225) : edge ? (120, 135, 160) : (22, 26, 34);
                float alpha = rim ? 1f : edge ? 0.9f - 0.6f * t : 0.9f - 0.35f * t;
                int i = (y * Width + x) * 4;
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        return rgba;
    }
}
