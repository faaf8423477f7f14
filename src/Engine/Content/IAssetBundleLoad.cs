namespace Engine;

/// <summary>A bundle being opened over frames, from a file or through the bundle cache.</summary>
public interface IAssetBundleLoad
{
    /// <summary>True once the bundle is open or the load has failed.</summary>
    bool IsDone { get; }

    /// <summary>The opened bundle once done; null while running and when the load failed.</summary>
    AssetBundle? AssetBundle { get; }

    /// <summary>Why the load failed, once done; null while running and after success.</summary>
    string? Error { get; }
}
