/*
 * Turns a sprite, a colour and a fill setting into the quads and triangles of a rectangular
 * graphic. Property setters store their value and mark the vertices dirty when it has changed;
 * OnPopulateMesh later reads those fields and builds the mesh. It takes the override sprite before
 * the plain one, then hands over to Sliced, Tiled or Filled, or adds a single quad. Filled cuts a
 * quad for the straight methods and leaves partial radial fills to RadialFill, which builds a
 * triangle fan. The layout sizes at the end come from the same sprite and pixel multiplier.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Chooses the branch in OnPopulateMesh and whether the preferred size is the whole sprite or just
/// its borders.
/// </summary>
public enum ImageType
{
    Simple,
    /// <summary>
    /// Needs a sprite with a border; without one it is drawn as Simple.
    /// </summary>
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>
    /// A quarter turn about a corner of the rectangle.
    /// </summary>
    Radial90,
    /// <summary>
    /// A half turn about the middle of an edge.
    /// </summary>
    Radial180,
    /// <summary>
    /// A full turn about the centre, starting towards the origin edge.
    /// </summary>
    Radial360,
}

/// <summary>
/// Draws a sprite (or plain colour without one) over its rectangle:
/// simple (stretched), sliced (the sprite's borders keep their size, the middle stretches),
/// tiled (the sprite repeats at its own size, the last tiles cut) or filled (a part of the
/// rectangle by <see cref="FillAmount"/>: horizontally, vertically or radially from
/// <see cref="FillOrigin"/>). One sprite pixel is one canvas unit, divided by
/// <see cref="PixelsPerUnitMultiplier"/>.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so assigning the same sprite again costs no mesh rebuild.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The sprite that drawing, texture and layout all work from; null means plain colour.
    /// </summary>
    private Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type { get => _type; set => Set(ref _type, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>Part filled, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamp lets NaN through, so NaN is turned into 0 first and the mesh code can count on
            // a number from 0 to 1.
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Set(ref _fillAmount, v);
        }
    }

    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial90: the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
    /// Radial180 and Radial360: the edge 0 bottom, 1 left, 2 top, 3 right.
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value & 3); }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }

    /// <summary>A simple or filled image keeps the sprite's proportions inside its rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // Sizes are divided by this value, so zero, negative, NaN and infinite input falls back to
        // 1.
        set => Set(ref _pixelsPerUnitMultiplier, value > 0 && float.IsFinite(value) ? value : 1f);
    }

    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var rt = RectTransform;
        // With both anchors at one point SizeDelta is the whole size, not a difference from the
        // parent's size. A 64 by 32 sprite at multiplier 2 gives 32 by 16.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / _pixelsPerUnitMultiplier;
    }

    /// <summary>
    /// Shared by the setters: an equal value returns early, so setting a property each frame to
    /// what it already holds does not dirty the mesh.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>
    /// Without a sprite just Filled keeps its shape; the other types become one plain quad.
    /// PreserveAspect reaches the filled and default branches, not the sliced and tiled ones.
    /// </summary>
    protected internal override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var sprite = ActiveSprite;
        var rect = GetPixelAdjustedRect();
        Color32 color = Color;
        if (sprite == null)
        {
            // V runs down while y runs up, so the bottom-left corner gets v = 1 and the top-right
            // one v = 0.
            if (_type == ImageType.Filled) Filled(mesh, rect, new Vector2(0, 1), new Vector2(1, 0), color);
            else mesh.AddQuad(rect.Min, rect.Max, new Vector2(0, 1), new Vector2(1, 0), color);
            return;
        }
        sprite.GetUv(out var uvMin, out var uvMax);
        switch (_type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                Sliced(mesh, rect, sprite, color);
                break;
            case ImageType.Tiled:
                Tiled(mesh, rect, sprite, color);
                break;
            case ImageType.Filled:
                Filled(mesh, Aspect(rect, sprite), uvMin, uvMax, color);
                break;
            default:
                var r = Aspect(rect, sprite);
                mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>
    /// Fits the largest rectangle of the sprite's proportions inside the given one and shares out
    /// the spare space by the pivot. A square sprite in a 200 by 100 rectangle becomes 100 by 100;
    /// pivot x 0 puts it at the left, 0.5 moves it 50 in. A zero or negative size returns the
    /// rectangle unchanged, which also avoids dividing by zero.
    /// </summary>
    private Rect Aspect(Rect rect, Sprite sprite)
    {
        if (!_preserveAspect || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// Cuts rectangle and sprite at the same four lines per axis and draws the nine cells between
    /// them. Corners keep their size because the positions use the border in canvas units while the
    /// texture coordinates use it in sprite pixels.
    /// </summary>
    private void Sliced(UIMeshBuilder mesh, Rect rect, Sprite sprite, Color32 color)
    {
        // Border in canvas units (left, bottom, right, top); shrunk evenly when the rectangle is
        // smaller than the two borders of an axis, so corners never overlap.
        var b = sprite.Border / _pixelsPerUnitMultiplier;
        // Borders of 30 and 30 on a width of 40 give 40 / 60, so both shrink to 20 and the middle
        // column has no width left.
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[4] { rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[4] { rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax };
        var sr = sprite.Rect;
        var px = new Rect(sr.X, sr.Y, sr.Width, sr.Height);
        sprite.GetUv(px, out var uv0, out var uv3);
        // The sprite's inner part without its borders; its corners give the two middle texture
        // lines of each axis.
        sprite.GetUv(new Rect(sr.X + sprite.Border.X, sr.Y + sprite.Border.Y, sr.Width - sprite.Border.X - sprite.Border.Z, sr.Height - sprite.Border.Y - sprite.Border.W), out var uv1, out var uv2);
        Span<float> us = stackalloc float[4] { uv0.X, uv1.X, uv2.X, uv3.X };
        Span<float> vs = stackalloc float[4] { uv0.Y, uv1.Y, uv2.Y, uv3.Y };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Skips cells without area, such as the column of a zero border or a middle
                // squeezed away by the shrinking above.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>
    /// Lays tiles from the bottom-left corner, row by row, and cuts the last column and row at the
    /// rectangle's edge together with their texture coordinates.
    /// </summary>
    private void Tiled(UIMeshBuilder mesh, Rect rect, Sprite sprite, Color32 color)
    {
        sprite.GetUv(out var uvMin, out var uvMax);
        float tw = sprite.Rect.Width / _pixelsPerUnitMultiplier;
        float th = sprite.Rect.Height / _pixelsPerUnitMultiplier;
        if (tw <= 0 || th <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // A bound on the tile count keeps a tiny sprite on a huge rectangle from exploding.
        const int MaxTiles = 16384;
        if ((rect.Width / tw) * (rect.Height / th) > MaxTiles)
        {
            // Growing both sides by the square root of the excess brings the count back to about
            // the limit. One-unit tiles on 1000 by 1000 are 1,000,000, about 61 times too many, so
            // tiles grow to 7.8125 and 128 by 128 of them fit.
            float k = MathF.Sqrt((rect.Width / tw) * (rect.Height / th) / MaxTiles);
            tw *= k;
            th *= k;
        }
        // The small margin stops rounding from adding a sliver of a tile at the far edge.
        for (float y = rect.YMin; y < rect.YMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, rect.YMax);
            float fv = (y1 - y) / th;
            for (float x = rect.XMin; x < rect.XMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, rect.XMax);
                // Share of the tile that is visible: tiles of 40 on a width of 100 start at 0, 40
                // and 80, and the last shows 20 / 40 = 0.5 of the sprite.
                float fu = (x1 - x) / tw;
                var uvEnd = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fu, uvMin.Y + (uvMax.Y - uvMin.Y) * fv);
                mesh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), uvMin, uvEnd, color);
            }
        }
    }

    /// <summary>
    /// An amount of 0 adds no geometry. The straight methods trim position and texture alike, so
    /// the sprite is uncovered rather than squeezed.
    /// </summary>
    private void Filled(UIMeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float t = amount;
                // The lowest bit decides, so origins 2 and 3 act like 0 and 1 here.
                bool fromRight = (_fillOrigin & 1) == 1;
                float x0 = fromRight ? rect.XMax - rect.Width * t : rect.XMin;
                float x1 = fromRight ? rect.XMax : rect.XMin + rect.Width * t;
                // On a width of 200 filled 0.25 from the right, x0 lies 150 in, so u0 is three
                // quarters of the way from uvMin to uvMax.
                float u0 = Lerp(uvMin.X, uvMax.X, (x0 - rect.XMin) / rect.Width);
                float u1 = Lerp(uvMin.X, uvMax.X, (x1 - rect.XMin) / rect.Width);
                mesh.AddQuad(new Vector2(x0, rect.YMin), new Vector2(x1, rect.YMax), new Vector2(u0, uvMin.Y), new Vector2(u1, uvMax.Y), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float t = amount;
                bool fromTop = (_fillOrigin & 1) == 1;
                float y0 = fromTop ? rect.YMax - rect.Height * t : rect.YMin;
                float y1 = fromTop ? rect.YMax : rect.YMin + rect.Height * t;
                float v0 = Lerp(uvMin.Y, uvMax.Y, (y0 - rect.YMin) / rect.Height);
                float v1 = Lerp(uvMin.Y, uvMax.Y, (y1 - rect.YMin) / rect.Height);
                mesh.AddQuad(new Vector2(rect.XMin, y0), new Vector2(rect.XMax, y1), new Vector2(uvMin.X, v0), new Vector2(uvMax.X, v1), color);
                return;
            }
        }
        // A full radial fill is the whole rectangle, so one quad does; RadialFill can then rely on
        // a sweep shorter than its range.
        if (amount >= 1)
        {
            mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax, color);
            return;
        }
        RadialFill(mesh, rect, uvMin, uvMax, color, amount);
    }

    /// <summary>
    /// Builds a fan around the centre: a point on the boundary where the sweep starts, the corners
    /// it passes, and a point where it ends. Radial360 on a square from the bottom, clockwise at
    /// 0.5, starts at 630 degrees and sweeps 180; it passes the bottom-left corner at 45 and the
    /// top-left at 135, which makes three triangles.
    /// </summary>
    private void RadialFill(UIMeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color, float amount)
    {
        // Centre of the sweep and the counter-clockwise range of directions that covers the rectangle.
        Vector2 centre;
        float rangeStart;
        float range;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                (centre, rangeStart) = _fillOrigin switch
                {
                    0 => (rect.Min, 0f),
                    1 => (new Vector2(rect.XMin, rect.YMax), 270f),
                    2 => (rect.Max, 180f),
                    _ => (new Vector2(rect.XMax, rect.YMin), 90f),
                };
                range = 90;
                break;
            case FillMethod.Radial180:
                (centre, rangeStart) = _fillOrigin switch
                {
                    0 => (new Vector2(rect.Center.X, rect.YMin), 0f),
                    1 => (new Vector2(rect.XMin, rect.Center.Y), 270f),
                    2 => (new Vector2(rect.Center.X, rect.YMax), 180f),
                    _ => (new Vector2(rect.XMax, rect.Center.Y), 90f),
                };
                range = 180;
                break;
            default:
                centre = rect.Center;
                // Start pointing at the origin edge.
                rangeStart = _fillOrigin switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                range = 360;
                break;
        }
        float sweep = range * amount;
        // Clockwise starts at the far end of the range and turns back.
        float start = _fillClockwise ? rangeStart + range : rangeStart;
        float dir = _fillClockwise ? -1f : 1f;

        int centreIndex = mesh.CurrentVertCount;
        mesh.AddVert(centre, color, UvAt(rect, uvMin, uvMax, centre));
        // The fan's leading vertex; each triangle joins the centre, this one and the next, so
        // vertices must be added in sweep order.
        int prev = AddRayVertex(mesh, rect, uvMin, uvMax, color, centre, start);
        // Rectangle corners strictly inside the sweep, in sweep order.
        Span<float> cornerParams = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4] { rect.Min, new Vector2(rect.XMax, rect.YMin), rect.Max, new Vector2(rect.XMin, rect.YMax) };
        int count = 0;
        Span<Vector2> chosen = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // In Radial90 the centre is itself a corner and has no direction from there.
            if (d.LengthSquared() < 1e-8f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees turned from the start in the sweep's own direction, so one comparison serves
            // both directions.
            float p = Normalize((angle - start) * dir);
            // Corners on the first or last ray are left out, since AddRayVertex already puts a
            // vertex there and a second would make an empty triangle.
            if (p > 1e-4f && p < sweep - 1e-4f)
            {
                int j = count++;
                // Insertion sort by turn; the corner table has a fixed order that need not match
                // where the sweep begins or which way it goes.
                while (j > 0 && cornerParams[j - 1] > p)
                {
                    cornerParams[j] = cornerParams[j - 1];
                    chosen[j] = chosen[j - 1];
                    j--;
                }
                cornerParams[j] = p;
                chosen[j] = corners[i];
            }
        }
        for (int i = 0; i < count; i++)
        {
            int v = mesh.CurrentVertCount;
            mesh.AddVert(chosen[i], color, UvAt(rect, uvMin, uvMax, chosen[i]));
            mesh.AddTriangle(centreIndex, prev, v);
            prev = v;
        }
        // Closes the fan; with no corner inside the sweep this is its one triangle.
        int last = AddRayVertex(mesh, rect, uvMin, uvMax, color, centre, start + dir * sweep);
        mesh.AddTriangle(centreIndex, prev, last);
    }

    /// <summary>
    /// Brings an angle into one turn from 0. The remainder keeps the sign of its input, so -90 has
    /// to be lifted to 270.
    /// </summary>
    private static float Normalize(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>
    /// Adds a vertex where a ray from the centre leaves the rectangle and returns its index. The
    /// nearer of the two walls it heads for wins: at 45 degrees from the centre of 200 by 100 the
    /// side is 141.4 away and the top 70.7, so it ends on the top.
    /// </summary>
    private static int AddRayVertex(UIMeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color, Vector2 centre, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Distance along d to the rectangle's boundary.
        float t = float.MaxValue;
        // A direction component near zero never meets that pair of walls and would make the
        // division blow up, so it is skipped.
        if (d.X > 1e-6f) t = MathF.Min(t, (rect.XMax - centre.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (rect.XMin - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (rect.YMax - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (rect.YMin - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = centre + d * t;
        // Takes away rounding that could put the point just outside the rectangle.
        p = Vector2.Clamp(p, rect.Min, rect.Max);
        int index = mesh.CurrentVertCount;
        mesh.AddVert(p, color, UvAt(rect, uvMin, uvMax, p));
        return index;
    }

    /// <summary>
    /// Maps a point to the texture by its relative place in the rectangle, so the sprite stays
    /// still as the sweep moves. An axis without length uses the minimum edge.
    /// </summary>
    private static Vector2 UvAt(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 p)
    {
        float fx = rect.Width > 0 ? (p.X - rect.XMin) / rect.Width : 0;
        float fy = rect.Height > 0 ? (p.Y - rect.YMin) / rect.Height : 0;
        return new Vector2(Lerp(uvMin.X, uvMax.X, fx), Lerp(uvMin.Y, uvMax.Y, fy));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ---- layout ----

    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images ask just for their borders, as the middle adapts to any size: a
    /// sprite 64 wide with side borders of 8 prefers 16, a simple one 64.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite == null ? 0 : (_type is ImageType.Sliced or ImageType.Tiled ? (ActiveSprite.Border.X + ActiveSprite.Border.Z) : ActiveSprite.Rect.Width) / _pixelsPerUnitMultiplier;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => ActiveSprite == null ? 0 : (_type is ImageType.Sliced or ImageType.Tiled ? (ActiveSprite.Border.Y + ActiveSprite.Border.W) : ActiveSprite.Rect.Height) / _pixelsPerUnitMultiplier;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
