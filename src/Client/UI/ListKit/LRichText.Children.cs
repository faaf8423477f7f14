/*
 * Shows a finished layout by filling pooled child objects and answers clicks on them. Realise
 * walks the lines, takes a label, image or animation child for each visible piece, places it and
 * stores its payload in _objectDataMap, where ClickOn later looks it up. Pool entries stay marked
 * as used until removeAllElements releases them, so that call has to precede a new layout if its
 * children are to be reused. LTextGenerator supplies character sizes, and LSprites converts
 * sprites into the form the image widgets accept.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

// The children that show a layout: pooled text labels, images (inline images and underline bars)
// and frame animations, placed from the widget's top-left corner, and the click on them.
public partial class LRichText
{
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Children are hidden and kept for reuse, not destroyed. Clearing the payload map with them
    /// keeps a reused child from reporting its former payload.
    /// </summary>
    public void removeAllElements()
    {
        Release(_cacheLabElements);
        Release(_cacheImgElements);
        Release(_cacheFramAnimElements);
        _elemRenderArr.Clear();
        _objectDataMap.Clear();
    }

    private static void Release(List<LRichCacheElement> pool)
    {
        foreach (var entry in pool)
        {
            entry.isUse = false;
            entry.node.SetActive(false);
        }
    }

    /// <summary>
    /// Marks the entry as used before returning it, so a second request in the same layout gets
    /// another child. Destroyed nodes are passed over, and null tells the caller to build a new
    /// one.
    /// </summary>
    private static SceneObject? TakeFree(List<LRichCacheElement> pool)
    {
        foreach (var entry in pool)
        {
            if (entry.isUse || entry.node.IsDestroyed) continue;
            entry.isUse = true;
            return entry.node;
        }
        return null;
    }

    private SceneObject NewChild(string name, List<LRichCacheElement> pool)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        RectTransform.Of(child).SetLayout(TopLeft, TopLeft, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fitter = child.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // Enters the pool already taken, since the caller uses it at once.
        pool.Add(new LRichCacheElement(child) { isUse = true });
        return child;
    }

    public SceneObject getCacheLabel()
    {
        var child = TakeFree(_cacheLabElements);
        if (child != null) return child;
        child = NewChild("lab", _cacheLabElements);
        child.AddComponent<Text>();
        return child;
    }

    /// <summary>
    /// Serves inline images, which fit their sprite, and underline bars, which need a fixed size.
    /// The fitter is switched on each request because a pooled child may have served the other
    /// purpose before.
    /// </summary>
    public SceneObject getCacheImage(bool isFitSize)
    {
        var child = TakeFree(_cacheImgElements);
        if (child == null)
        {
            child = NewChild("img", _cacheImgElements);
            child.AddComponent<Image>();
        }
        var fitter = child.GetComponent<ContentSizeFitter>()!;
        fitter.Enabled = isFitSize;
        return child;
    }

    public SceneObject getCacheFramAnim()
    {
        var child = TakeFree(_cacheFramAnimElements);
        if (child != null) return child;
        child = NewChild("anim", _cacheFramAnimElements);
        // LMovieClip draws its frames on this Image, which it looks up on its own object.
        child.AddComponent<Image>();
        child.AddComponent<LMovieClip>();
        return child;
    }

    /// <summary>
    /// Sets the label's whole look anew, because a pooled label still carries the font, colour and
    /// outline of its last piece. A font size of 0 or less becomes 1.
    /// </summary>
    public void makeLabel(SceneObject lab, LRenderElement elem)
    {
        var text = lab.GetComponent<Text>()!;
        text.Value = elem.strChar ?? string.Empty;
        text.Font = elem.font;
        text.FontSize = Math.Max(1, elem.fontSize);
        text.FontStyle = FontStyle.Normal;
        text.Color = elem.color;
        text.LineSpacing = 0;
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Alignment = TextAnchor.LowerLeft;
        var outline = lab.GetComponent<LOutline>();
        if (elem.isOutLine)
        {
            outline ??= lab.AddComponent<LOutline>();
            outline.EffectColor = elem.outLineColor;
        }
        else if (outline != null)
        {
            // Left by an earlier outlined piece; without removal this plain text would be drawn
            // outlined.
            DestroyImmediate(outline);
        }
        // The bar is as wide as the text, so it comes after the text and font are set. A preferred
        // width of 57.8 gives a bar 57 wide and 1 high.
        if (elem.isUnderLine)
        {
            var bar = getCacheImage(false);
            var image = bar.GetComponent<Image>()!;
            // A pooled image may still hold an inline picture; without a sprite the bar shows as
            // plain colour.
            image.Sprite = null;
            image.Color = elem.color;
            bar.SetActive(true);
            bar.Transform.SetParent(Transform, false);
            bar.Transform.LocalScale = Vector3.One;
            RectTransform.Of(bar).SetLayout(TopLeft, TopLeft, Vector2.Zero, new Vector2((int)text.PreferredWidth, 1), elem.pos);
        }
    }

    public void makeImage(SceneObject img, LRenderElement elem)
    {
        var image = img.GetComponent<Image>()!;
        image.Sprite = LSprites.ToImage(FindSprite(elem.path));
        // Undoes the tint left when this child last served as an underline bar.
        image.Color = Color.White;
    }

    public void makeFramAnim(SceneObject anim, LRenderElement elem)
    {
        var clip = anim.GetComponent<LMovieClip>()!;
        clip.path = elem.path;
        clip.fps = elem.fs;
        // Reads the path, so the path must be set first; it also puts the clip back on its first
        // frame, which matters for a reused child.
        clip.loadTexture();
        clip.play();
    }

    /// <summary>
    /// Measures while it places: realLineWidth ends as the widest line, so lines of 120 and 80 give
    /// 120. realLineHeight is only read here and must be set beforehand.
    /// </summary>
    private void Realise(List<List<LRenderElement>> lines)
    {
        realLineWidth = 0;
        foreach (var line in lines)
        {
            int w = 0;
            foreach (var piece in line)
            {
                SceneObject child;
                Vector2 size;
                switch (piece.type)
                {
                    case RichType.TEXT:
                        child = getCacheLabel();
                        // Fill the label before reading its preferred size, which depends on the
                        // text and font.
                        makeLabel(child, piece);
                        var text = child.GetComponent<Text>()!;
                        size = new Vector2(text.PreferredWidth, text.PreferredHeight);
                        // Truncated per piece, so two labels 10.7 wide add 20, not 21.
                        w += (int)size.X;
                        break;
                    case RichType.IMAGE:
                        child = getCacheImage(true);
                        makeImage(child, piece);
                        var image = child.GetComponent<Image>()!;
                        size = new Vector2(image.PreferredWidth, image.PreferredHeight);
                        w += (int)size.X;
                        break;
                    case RichType.ANIM:
                        child = getCacheFramAnim();
                        makeFramAnim(child, piece);
                        // Uses the size already stored in the piece, unlike text and images, which
                        // are measured from their child.
                        size = new Vector2(piece.width, piece.height);
                        w += piece.width;
                        break;
                    // A line break has nothing to show, so it takes no child and adds no width.
                    default:
                        continue;
                }
                child.SetActive(true);
                child.Transform.SetParent(Transform, false);
                child.Transform.LocalScale = Vector3.One;
                RectTransform.Of(child).SetLayout(TopLeft, TopLeft, Vector2.Zero, size, piece.pos);
                _objectDataMap[child] = piece.data;
            }
            realLineWidth = Math.Max(realLineWidth, w);
        }
        // LEFT_TOP shrinks the widget to its content, DESIGN_CENTER keeps the full maxLineWidth,
        // and other alignments leave its size alone.
        if (alignType == RichAlignType.LEFT_TOP) Rect.SizeDelta = new Vector2(realLineWidth, realLineHeight);
        else if (alignType == RichAlignType.DESIGN_CENTER) Rect.SizeDelta = new Vector2(maxLineWidth, realLineHeight);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Falls back to the object the pointer entered when the raycast names none.
        var target = eventData.PointerCurrentRaycast.SceneObject ?? eventData.PointerEnter;
        ClickOn(target);
    }

    /// <summary>Reports the payload of a shown child, when it has one.</summary>
    internal void ClickOn(SceneObject? target)
    {
        if (target == null || onClickHandler == null) return;
        // Pieces without a payload are in the map with an empty string, so the length test keeps
        // them silent.
        if (_objectDataMap.TryGetValue(target, out var payload) && payload.Length > 0) onClickHandler(payload);
    }
}

/// <summary>Measures single characters of one font and size, as a text of that one character would be sized.</summary>
internal readonly struct LTextGenerator
{
    private readonly Font _font;
    private readonly int _size;
    private readonly int _lineHeight;

    public LTextGenerator(Font font, int size)
    {
        _font = font;
        _size = Math.Max(1, size);
        // Read once per font and size; all characters measured here share this height.
        _lineHeight = (int)FontEngine.Provider.GetFaceMetrics(font, _size).LineHeight;
    }

    /// <summary>
    /// The advance is cut to whole units, so 9.6 counts as 9, and a character without a glyph has
    /// width 0.
    /// </summary>
    public void Measure(char c, out int width, out int height)
    {
        width = FontEngine.Provider.TryGetGlyph(_font, _size, c, out var g) ? (int)g.Advance : 0;
        height = _lineHeight;
    }
}

/// <summary>The sprites of bundles and atlases as the image widgets take them.</summary>
[NoHotfix]
internal static class LSprites
{
    /// <summary>
    /// Holds its keys weakly, so a cached conversion does not by itself keep a sprite alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, UISprite> Converted = new();

    /// <summary>
    /// Converts a sprite on first request and returns the same UISprite afterwards; null stays
    /// null, which leaves the image without a sprite.
    /// </summary>
    public static UISprite? ToImage(Sprite? sprite)
    {
        if (sprite == null) return null;
        return Converted.GetValue(sprite, static s => new UISprite(s.Name, s.Texture, new UIRect(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height), s.Border, s.Pivot));
    }
}
