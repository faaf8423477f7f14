using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>
/// A text drawn as a row of atlas sprites, the sprite of a character c being the one named
/// <see cref="prefix"/> + c; characters without a sprite are skipped. The row stands on the
/// label's lower edge, aligned left, centred or right on its pivot, and sizes the label.
/// </summary>
[NoHotfix]
public class LLabelAtlas : Behaviour
{
    public string? text;
    public string? atlas;
    public string prefix = string.Empty;
    public Sprite[]? sprites;
    private readonly Dictionary<string, Sprite> _spriteMap = new(StringComparer.Ordinal);
    private readonly List<LCacheElement> _cacheImg = new();
    public float lineSpacing;
    public int align;

    internal int PoolCount => _cacheImg.Count;

    protected override void Start() => reload();

    public void reload()
    {
        // A label without text draws nothing, as one with the empty text: the glyphs shown stay.
        if (string.IsNullOrEmpty(text)) return;
        sprites = LLoadBundle.GetInstance().GetSpritesByName(atlas ?? string.Empty, prefix);
        loadTexture();
        render();
    }

    public void loadTexture()
    {
        _spriteMap.Clear();
        foreach (var sprite in sprites ?? Array.Empty<Sprite>())
        {
            if (!_spriteMap.TryAdd(sprite.Name, sprite)) throw new InvalidOperationException("two sprites named " + sprite.Name + " in " + atlas);
        }
    }

    public SceneObject getCacheImage()
    {
        foreach (var entry in _cacheImg)
        {
            if (entry.isUse || entry.node.IsDestroyed) continue;
            entry.isUse = true;
            return entry.node;
        }
        var child = new SceneObject("glyph");
        child.Transform.SetParent(Transform, false);
        RectTransform.Of(child).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        child.AddComponent<Image>();
        var fitter = child.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _cacheImg.Add(new LCacheElement(child) { isUse = true });
        return child;
    }

    public void render()
    {
        foreach (var entry in _cacheImg)
        {
            entry.isUse = false;
            entry.node.SetActive(false);
        }
        string t = text ?? string.Empty;
        var row = new List<(SceneObject Glyph, Sprite Sprite)>();
        float sum = 0;
        for (int n = 0; n < t.Length; n++)
        {
            if (!_spriteMap.TryGetValue(prefix + t[n], out var sprite)) continue;
            var glyph = getCacheImage();
            glyph.GetComponent<Image>()!.Sprite = LSprites.ToImage(sprite);
            glyph.Transform.SetParent(Transform, false);
            glyph.SetActive(true);
            glyph.Transform.LocalScale = Vector3.One;
            row.Add((glyph, sprite));
            sum += sprite.Rect.Width + (n == t.Length - 1 ? 0 : lineSpacing);
        }
        var rect = RectTransform.Of(SceneObject);
        float height = 0;
        for (int i = 0; i < row.Count; i++) height = MathF.Max(height, row[i].Sprite.Rect.Height);
        switch (align)
        {
            case 0: rect.Pivot = Vector2.Zero; break;
            case 1: rect.Pivot = new Vector2(0.5f, 0); break;
            case 2: rect.Pivot = new Vector2(1, 0); break;
            default: height = 0; break;
        }
        rect.SizeDelta = new Vector2(sum, height);
        if (align is < 0 or > 2) return;
        // Glyphs hang from the label's lower-left corner, so the running x is their place whatever the
        // alignment; relative to the pivot that is x, x - sum / 2 or x - sum.
        float x = 0;
        for (int i = 0; i < row.Count; i++)
        {
            var sprite = row[i].Sprite;
            RectTransform.Of(row[i].Glyph).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(sprite.Rect.Width, sprite.Rect.Height), new Vector2(x, 0));
            x += sprite.Rect.Width + (i == row.Count - 1 ? 0 : lineSpacing);
        }
    }
}
