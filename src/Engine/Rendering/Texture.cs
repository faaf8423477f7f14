namespace Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What a texture coordinate outside 0..1 reads.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image in memory (RGBA, 8 bits per channel, rows from the top), made at run time or loaded
/// from content. Texture coordinates on meshes count v from the bottom row. Changes to the pixels
/// reach the renderer after <see cref="Apply"/> (or <see cref="MarkChanged"/>).
/// </summary>
public class Texture : EngineObject
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture size is not negative.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixels (the kept array); empty for a render texture, whose pixels live on the graphics device.</summary>
    public byte[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Hands the changed pixels to the renderer (mipmaps are not kept; the pixels stay readable).</summary>
    public void Apply(bool updateMipmaps = false, bool makeNoLongerReadable = false) => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture size is not negative.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>The raw pixel data (RGBA rows from the top), the kept array.</summary>
    public byte[] GetRawTextureData() => Pixels;

    /// <summary>The pixel at (x, y), y counted from the bottom row.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Pixels.Length == 0 || Width == 0 || Height == 0) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y), y counted from the bottom row; outside the image nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || Pixels.Length == 0) return;
        int i = ((Height - 1 - y) * Width + x) * 4;
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
    }

    /// <summary>Replaces size and pixels with a decoded image file; false (nothing changed) when the data is no image.</summary>
    public bool LoadImage(byte[] data)
    {
        var rgba = ImageCodec.Decode(data, out int w, out int h, out _);
        if (rgba == null) return false;
        Width = w;
        Height = h;
        Pixels = rgba;
        Version++;
        return true;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, Pixels);

    /// <summary>
    /// Packs the textures into this one and returns one rectangle per input, in order, in this
    /// texture's unit coordinates (0..1, y from the bottom). The atlas starts at this texture's
    /// size (at least what the inputs need) and grows by powers of two up to
    /// <paramref name="maximumAtlasSize"/> per side; inputs that still do not fit are scaled down
    /// together. A null or empty input gets an empty rectangle.
    /// </summary>
    public Rect[] PackTextures(IReadOnlyList<Texture?> textures, int padding, int maximumAtlasSize = 2048)
    {
        ArgumentNullException.ThrowIfNull(textures);
        var sizes = new (int W, int H)[textures.Count];
        for (int i = 0; i < sizes.Length; i++)
        {
            var t = textures[i];
            sizes[i] = t == null || t.IsDestroyed || t.Pixels.Length < t.Width * t.Height * 4 ? (0, 0) : (t.Width, t.Height);
        }
        var layout = TexturePacker.Pack(sizes, padding, maximumAtlasSize, Width, Height);
        Reinitialize(layout.Width, layout.Height);
        var rects = new Rect[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var place = layout.Places[i];
            if (place.W == 0 || place.H == 0) continue;
            Blit(textures[i]!, place.X, place.Y, place.W, place.H);
            rects[i] = new Rect((float)place.X / Width, (float)(Height - place.Y - place.H) / Height, (float)place.W / Width, (float)place.H / Height);
        }
        Version++;
        return rects;
    }

    // Copies (scaled with nearest sampling when the place is smaller) the source into the place, whose y counts from the top.
    private void Blit(Texture source, int x, int top, int w, int h)
    {
        var src = source.Pixels;
        if (w == source.Width && h == source.Height)
        {
            for (int row = 0; row < h; row++) Array.Copy(src, row * w * 4, Pixels, ((top + row) * Width + x) * 4, w * 4);
            return;
        }
        for (int row = 0; row < h; row++)
        {
            int sy = Math.Min(source.Height - 1, row * source.Height / h);
            for (int col = 0; col < w; col++)
            {
                int sx = Math.Min(source.Width - 1, col * source.Width / w);
                Array.Copy(src, (sy * source.Width + sx) * 4, Pixels, ((top + row) * Width + x + col) * 4, 4);
            }
        }
    }
}
