using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Glyphs from real typefaces, rasterised by raylib one code point at a time the first time a
/// text needs it (at the pixel size it is drawn at) and packed into glyph atlas pages. A text's
/// size is its em, as the headless metrics assume: a Chinese character is about one size wide;
/// lines are as high as the typeface's ascent, descent and line gap. The default
/// typeface is an installed font that covers Chinese and Latin (a Noto CJK collection, else Droid
/// Sans Fallback, else the first font found). Collections (.ttc) are read as their first face.
/// </summary>
public sealed unsafe class RaylibGlyphProvider : IGlyphProvider, IDisposable
{
    /// <summary>Fonts tried in order for the default typeface.</summary>
    public static readonly string[] DefaultFontCandidates =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    private const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Dictionary<Engine.UI.Font, Face?> _faces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Face Face, int Size, int Codepoint), GlyphMetrics?> _glyphs = new();
    private readonly List<Texture2D> _pages = new();
    private int _penX;
    private int _penY;
    private int _rowHeight;
    private bool _reportedNoFont;

    private sealed class Face
    {
        public byte* Data;
        public int Length;
        public float Ascent; // in ems
        public float Descent;
        public float LineGap;

        /// <summary>Ascent plus descent in ems: raylib sizes glyphs by that height, texts by the em.</summary>
        public float RasterScale;
        public string Path = "";
    }

    /// <summary>The atlas page textures, indexed by <see cref="GlyphMetrics.Page"/>.</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    public FaceMetrics GetFaceMetrics(Engine.UI.Font font, int pixelSize)
    {
        var face = FaceOf(font);
        if (face == null) return new FaceMetrics { Ascent = pixelSize * 0.8f, Descent = pixelSize * 0.2f, LineHeight = pixelSize };
        return new FaceMetrics
        {
            Ascent = pixelSize * face.Ascent,
            Descent = pixelSize * face.Descent,
            LineHeight = pixelSize * (face.Ascent + face.Descent + face.LineGap),
        };
    }

    public bool TryGetGlyph(Engine.UI.Font font, int pixelSize, int codepoint, out GlyphMetrics glyph)
    {
        glyph = default;
        if (codepoint < 0x20) return false;
        var face = FaceOf(font);
        if (face == null) return false;
        var key = (face, pixelSize, codepoint);
        if (!_glyphs.TryGetValue(key, out var cached))
        {
            cached = Rasterise(face, pixelSize, codepoint);
            _glyphs[key] = cached;
        }
        if (cached == null) return false;
        glyph = cached.Value;
        return true;
    }

    private GlyphMetrics? Rasterise(Face face, int pixelSize, int codepoint)
    {
        int cp = codepoint;
        int rasterSize = Math.Max(1, (int)MathF.Round(pixelSize * face.RasterScale));
        GlyphInfo* info = Raylib_cs.Raylib.LoadFontData(face.Data, face.Length, rasterSize, &cp, 1, FontType.Default);
        if (info == null) return null;
        try
        {
            var image = info->Image;
            bool blank = image.Data == null || image.Width <= 0 || image.Height <= 0;
            if (blank && info->AdvanceX <= 0) return null; // the typeface has no such glyph
            var g = new GlyphMetrics
            {
                Advance = info->AdvanceX,
                OffsetX = info->OffsetX,
                OffsetY = rasterSize * face.Ascent / face.RasterScale - info->OffsetY,
                Page = -1,
            };
            if (blank || codepoint == ' ') return g;
            if (!Place(image.Width, image.Height, out int page, out int x, out int y)) return g;
            // Coverage becomes alpha over white so the vertex colour tints the glyph.
            var pixels = new byte[image.Width * image.Height * 2];
            var src = (byte*)image.Data;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                pixels[i * 2] = 255;
                pixels[i * 2 + 1] = src[i];
            }
            fixed (byte* p = pixels)
            {
                Raylib_cs.Raylib.UpdateTextureRec(_pages[page], new Rectangle(x, y, image.Width, image.Height), p);
            }
            g.Width = image.Width;
            g.Height = image.Height;
            g.Page = page;
            g.UvMin = new Vector2(x / (float)PageSize, y / (float)PageSize);
            g.UvMax = new Vector2((x + image.Width) / (float)PageSize, (y + image.Height) / (float)PageSize);
            return g;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>Finds room on the atlas: rows filled left to right, a new page when the last is full.</summary>
    private bool Place(int w, int h, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (w + Padding > PageSize || h + Padding > PageSize) return false;
        if (_pages.Count == 0) NewPage();
        if (_penX + w + Padding > PageSize)
        {
            _penX = 0;
            _penY += _rowHeight;
            _rowHeight = 0;
        }
        if (_penY + h + Padding > PageSize)
        {
            NewPage();
        }
        page = _pages.Count - 1;
        x = _penX;
        y = _penY;
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h + Padding);
        return true;
    }

    private void NewPage()
    {
        var blank = new byte[PageSize * PageSize * 2];
        for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
        uint id;
        fixed (byte* p = blank)
        {
            id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        }
        var texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _penX = 0;
        _penY = 0;
        _rowHeight = 0;
    }

    private Face? FaceOf(Engine.UI.Font font)
    {
        if (_faces.TryGetValue(font, out var face)) return face;
        string? path = font.Path;
        if (path == null)
        {
            foreach (var candidate in DefaultFontCandidates)
            {
                if (File.Exists(candidate))
                {
                    path = candidate;
                    break;
                }
            }
            path ??= FindAnyFont();
        }
        face = path == null ? null : Load(path);
        if (face == null && font.Path != null && !ReferenceEquals(font, Engine.UI.Font.Default))
        {
            Log.Warning($"Font '{font.Name}' could not be read from {font.Path}; the default typeface is used.");
            face = FaceOf(Engine.UI.Font.Default);
        }
        if (face == null && !_reportedNoFont)
        {
            _reportedNoFont = true;
            Log.Error("No usable font file was found; texts are not drawn.");
        }
        _faces[font] = face;
        return face;
    }

    private static string? FindAnyFont()
    {
        const string root = "/usr/share/fonts";
        if (!Directory.Exists(root)) return null;
        try
        {
            foreach (var f in Directory.EnumerateFiles(root, "*.tt*", SearchOption.AllDirectories)) return f;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Reads a font file; a collection's first face is moved to the front so raylib reads it.</summary>
    private static Face? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Warning($"Font file {path} could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Font file {path} could not be read: {e.Message}");
            return null;
        }
        if (!OpenTypeHeader.TryRead(bytes, out int faceOffset, out var metrics))
        {
            Log.Warning($"Font file {path} is not a TrueType or OpenType font.");
            return null;
        }
        bytes = OpenTypeHeader.WithFaceAtFront(bytes, faceOffset);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        float em = metrics.UnitsPerEm > 0 ? metrics.UnitsPerEm : 1000;
        float height = metrics.Ascender - metrics.Descender;
        if (height <= 0) height = em;
        return new Face
        {
            Data = data,
            Length = bytes.Length,
            Ascent = metrics.Ascender / em,
            Descent = -metrics.Descender / em,
            LineGap = Math.Max((short)0, metrics.LineGap) / em,
            RasterScale = height / em,
            Path = path,
        };
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib_cs.Raylib.UnloadTexture(page);
        _pages.Clear();
        var freed = new HashSet<Face>();
        foreach (var face in _faces.Values)
        {
            if (face != null && freed.Add(face)) NativeMemory.Free(face.Data);
        }
        _faces.Clear();
        _glyphs.Clear();
    }
}
