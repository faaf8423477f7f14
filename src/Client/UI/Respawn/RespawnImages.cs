using Engine;
using Common;
using Engine.UI;

/// <summary>Sets a widget's picture from a content path; a path that names no sprite leaves the picture as it was.</summary>
internal static class RespawnImages
{
    public static void Set(Image? image, string? path)
    {
        if (image == null || image.IsDestroyed || string.IsNullOrEmpty(path)) return;
        var sprite = Manager.Get<AssetsManager>()?.Load<Sprite>(path);
        if (sprite != null) image.Sprite = sprite;
    }
}
