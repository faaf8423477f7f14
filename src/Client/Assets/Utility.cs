namespace Common;

/// <summary>Names of the bundle folder shared by the asset store and the hot update.</summary>
public static class Utility
{
    public const string AssetBundlesOutputPath = "AssetBundles";

    /// <summary>The platform folder name of the running platform; null for a platform without one.</summary>
    public static string? GetPlatformName() => GetPlatformName(Engine.Application.Platform);

    public static string? GetPlatformName(Engine.RuntimePlatform platform) => platform switch
    {
        Engine.RuntimePlatform.OSXPlayer => "OSX",
        Engine.RuntimePlatform.WindowsPlayer => "Windows",
        Engine.RuntimePlatform.LinuxPlayer => "Linux",
        _ => null,
    };
}
