using Common;
using Engine;
using Engine.UI;

/// <summary>Images, sprites and their materials, outlines and text measuring, for scripts and the screens.</summary>
public static partial class Util
{
    private const string AtlasMarker = "atlas_";
    private static readonly string[] AtlasKeywords = ["_ATLASMODE_RGBA", "_ATLASMODE_ALPHA", "_ATLASMODE_MASK"];

    /// <summary>Destroys the UI material cache outright, then sweeps unreferenced assets and collects memory.</summary>
    public static void ClearMemory() => ClearMemoryInternal(true);

    /// <summary>Lets the engine unload unreferenced assets, then collects memory.</summary>
    public static void UnLoadAndTryToGC()
    {
        _ = AssetSweep.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Lets the engine unload unreferenced assets.</summary>
    public static void UnloadUnusedAssets() => _ = AssetSweep.UnloadUnusedAssets();

    /// <summary>Releases every loaded asset of the lifetime class; only content from bundles is held that way.</summary>
    public static void ReleaseBySign(AssetSign sign)
    {
        if (AppParams.loadFromBundles) Assets.Unload(sign);
    }

    /// <summary>Shows the sprite at the content path on the image, on its atlas material; a missing sprite or image changes nothing.</summary>
    public static void SetImage(Image? img, string path) => SetSprite(img, path);

    /// <summary>As <see cref="SetImage"/>; a simple image also takes the sprite's size.</summary>
    public static void SetImageAndFitSize(Image? img, string path)
    {
        var sprite = SetSprite(img, path);
        if (sprite == null || img!.Type != ImageType.Simple) return;
        var rect = img.RectTransform;
        if (rect == null) return;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, sprite.Rect.Width);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, sprite.Rect.Height);
    }

    private static Sprite? SetSprite(Image? img, string path)
    {
        if (Manager.Get<AssetsManager>()?.Load(path, typeof(Sprite)) is not Sprite sprite || img == null || img.IsDestroyed) return null;
        img.Sprite = sprite;
        CheckImageMaterial(img);
        return sprite;
    }

    /// <summary>Shows the whole texture at the content path on the image (pivot at the bottom left), without a material check.</summary>
    public static void GetImage(Image? img, string path)
    {
        if (Manager.Get<AssetsManager>()?.Load(path, typeof(Texture)) is not Texture texture)
            throw new ArgumentException("no texture at \"" + path + "\"", nameof(path));
        var sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), default, System.Numerics.Vector2.Zero);
        if (img != null && !img.IsDestroyed) img.Sprite = sprite;
    }

    /// <summary>A new sprite of the whole texture, pivot in the middle; null for no texture.</summary>
    public static Sprite? Texture2dToSprite(Texture? texture) =>
        texture == null || texture.IsDestroyed ? null : new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    /// <summary>Gives the transform's sprite renderer the sprite at the content path; its material is left alone.</summary>
    public static void SetSpriteRender(Transform? transform, string path)
    {
        if (transform == null || transform.IsDestroyed) return;
        var renderer = transform.SceneObject.GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        if (Manager.Get<AssetsManager>()?.Load(path, "Sprite") is Sprite sprite) renderer.Sprite = sprite;
    }

    /// <summary>Gives the image the material, first enabling on it the atlas keywords the image's current material has.</summary>
    public static void ConvertMaterial(Image img, Material material)
    {
        ArgumentNullException.ThrowIfNull(img);
        ArgumentNullException.ThrowIfNull(material);
        if (img.HasOwnMaterial)
        {
            var current = img.Material;
            foreach (string keyword in AtlasKeywords)
            {
                if (current.IsKeywordEnabled(keyword)) material.EnableKeyword(keyword);
            }
        }
        img.Material = material;
    }

    /// <summary>The atlas material of the sprite's texture; null for a texture outside the atlases or when none loads.</summary>
    public static Material? GetSpriteMaterial(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return AtlasMaterialOf(sprite.Texture);
    }

    /// <summary>The atlas material of the sprite's texture, else the shared sprite-renderer material.</summary>
    public static Material GetMaterialForSpriteRenderer(Sprite? sprite)
    {
        var atlas = sprite == null ? null : AtlasMaterialOf(sprite.Texture);
        if (atlas != null) return atlas;
        if (defaultSpriteRendererMat == null || defaultSpriteRendererMat.IsDestroyed)
            defaultSpriteRendererMat = new Material(Shader.Find("Sprites/Default") ?? Shader.Find(Shader.StandardName)!) { Name = "Sprites/Default" };
        return defaultSpriteRendererMat;
    }

    /// <summary>Destroys the shared sprite-renderer material; the next need makes a new one.</summary>
    public static void ReleaseDefaultSpriteRendererMaterial()
    {
        if (defaultSpriteRendererMat != null && !defaultSpriteRendererMat.IsDestroyed) EngineObject.Destroy(defaultSpriteRendererMat);
        defaultSpriteRendererMat = null;
    }

    /// <summary>Gives the graphic its own copy of the grey material "Material/Gray".</summary>
    public static void SetImageGrayFx(Graphic? graphic)
    {
        if (Manager.Get<AssetsManager>()?.Load("Material/Gray", typeof(Material)) is not Material gray)
            throw new InvalidOperationException("the grey material \"Material/Gray\" did not load");
        var copy = new Material(gray);
        if (graphic != null && !graphic.IsDestroyed) graphic.Material = copy;
    }

    /// <summary>Gives the graphic back its default material.</summary>
    public static void SetImageOriginalFx(Graphic? graphic)
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.Material = Graphic.DefaultMaterial;
    }

    public static void SetOutlineColor(Outline outline, Color color)
    {
        ArgumentNullException.ThrowIfNull(outline);
        outline.EffectColor = color;
    }

    public static Color GetOutlineColor(Outline outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        return outline.EffectColor;
    }

    /// <summary>Width of the widget's own text on one line, without wrapping.</summary>
    public static float GetPreferredWidth(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.PreferredWidth;
    }

    /// <summary>Height of the widget's own text wrapped at <paramref name="width"/>.</summary>
    public static float GetPreferredHeight(Text text, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.GetPreferredHeight(width);
    }

    /// <summary>The characters of the widget's latest layout: where each starts and how far it advances.</summary>
    public static List<UICharInfo> GetUICharInfos(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var infos = new List<UICharInfo>(text.Characters.Length);
        for (int i = 0; text.GetCharacterPlacement(i, out var cursor, out float advance); i++)
            infos.Add(new UICharInfo { cursorPos = cursor, charWidth = advance });
        return infos;
    }

    /// <summary>"Atlas/{prefix}/{texture}_mat" for an atlas texture (prefix: the name up to its first '-'); null otherwise or when it does not load.</summary>
    private static Material? AtlasMaterialOf(Texture? texture)
    {
        if (texture == null) return null;
        string name = texture.Name;
        if (!name.Contains(AtlasMarker, StringComparison.Ordinal)) return null;
        int dash = name.IndexOf('-');
        string prefix = dash >= 0 ? name[..dash] : name;
        return Manager.Get<AssetsManager>()?.Load("Atlas/" + prefix + "/" + name + "_mat", typeof(Material)) as Material;
    }
}
