using Engine;

namespace Common;

/// <summary>Gives back one reference of an asset record when its object is destroyed.</summary>
public class ReleaseAssetOnDestroy : Behaviour
{
    public Asset? asset;

    public static ReleaseAssetOnDestroy Register(SceneObject go, Asset asset)
    {
        var component = go.GetComponent<ReleaseAssetOnDestroy>() ?? go.AddComponent<ReleaseAssetOnDestroy>();
        component.asset = asset;
        return component;
    }

    protected override void OnDestroy()
    {
        if (asset == null) return;
        asset.Release();
        asset = null;
    }
}
