using Engine.UI;

/// <summary>Sets a widget's picture from a content path; an empty path or one that names no sprite leaves the picture as it was.</summary>
internal static class RespawnImages
{
    public static void Set(Image? image, string? path)
    {
        if (image == null || image.IsDestroyed || string.IsNullOrEmpty(path)) return;
        Util.SetImage(image, path);
    }
}
