using Common;
using Engine;
using Engine.UI;

/// <summary>
/// Sets a widget's picture from a content path; an empty path or one that names no sprite leaves
/// the picture as it was. The sprite a path gave is kept: the respawn screens show the same
/// flags, heads and weapons at every death, and showing one again needs no load.
/// </summary>
internal static class RespawnImages
{
    private static readonly Dictionary<string, Sprite> Loaded = new(64, StringComparer.Ordinal);

    /// <summary>The path's sprite, loaded and kept the first time (and again once destroyed); null for a path that loads none.</summary>
    public static Sprite? Prepare(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Loaded.TryGetValue(path, out var sprite) && !sprite.IsDestroyed) return sprite;
        if (Manager.Get<AssetsManager>()?.Load(path, typeof(Sprite)) is not Sprite loaded) return null;
        Loaded[path] = loaded;
        return loaded;
    }

    /// <summary>Forgets the kept sprites, as at program start (the reset destroys them).</summary>
    internal static void Reset() => Loaded.Clear();

    public static void Set(Image? image, string? path)
    {
        if (image == null || image.IsDestroyed || string.IsNullOrEmpty(path)) return;
        if (Prepare(path) is not { } sprite) return;
        image.Sprite = sprite;
        Util.CheckImageMaterial(image);
    }
}
