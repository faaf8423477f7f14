using Common;
using Engine;
using Engine.UI;

/// <summary>The UI material looks and the memory clean-up, for scripts and the window manager.</summary>
public static partial class Util
{
    /// <summary>Clears the UI material cache without destroying what graphics still use.</summary>
    public static void CleanUnUsedUIMat() => ClearMemoryInternal(false);

    /// <summary>Clears the UI material cache, then lets the engine sweep unreferenced assets and collects memory.</summary>
    public static void ClearMemoryInternal(bool isDestroyCacheMat)
    {
        UIGraphicExtension.ClearMaterialCache(isDestroyCacheMat);
        _ = AssetSweep.UnloadUnusedAssets();
        GC.Collect();
        Manager.Get<LuaManager>()?.LuaGC();
    }

    /// <summary>Greys a graphic or takes the grey off it; anything else does nothing.</summary>
    public static void SetImgGray(object? img, bool gray)
    {
        if (img is Graphic g) UIGraphicExtension.SetGray(g, gray);
    }

    /// <summary>
    /// Gives an image the material of the atlas its sprite now comes from ("Atlas/{prefix}/{texture}_mat"),
    /// keeping its looks; an image whose sprite left the atlases drops its atlas material.
    /// </summary>
    public static void CheckImageMaterial(Image? image)
    {
        if (image == null || image.IsDestroyed) return;
        var sprite = image.Sprite ?? image.OverrideSprite;
        var texture = sprite?.Texture;
        if (sprite == null || texture == null) return;
        string textureName = texture.Name;
        var material = image.HasOwnMaterial ? image.Material : null;
        if (textureName.Contains(AtlasMarker, StringComparison.Ordinal))
        {
            if (material != null && material.Name.Contains(textureName, StringComparison.Ordinal)) return;
            if (AtlasMaterialOf(texture) is { } atlas) UIGraphicExtension.ChangeAtlasMaterial(image, atlas);
        }
        else if (material != null && material.Name.Contains(AtlasMarker, StringComparison.Ordinal))
        {
            image.Material = Graphic.DefaultMaterial;
        }
    }
}
