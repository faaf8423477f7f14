using Engine.Scripting;

namespace Lui;

/// <summary>The toolkit's process-wide state: its single instances, forgotten between runs.</summary>
[NoHotfix]
internal static class ListKitRuntime
{
    public static void Reset()
    {
        LGameConfig.DestroyInstance();
        LLoadBundle.ResetInstance();
        LFPSView.ResetInstance();
        LListView.HorizontalNodeAnchorPoint = System.Numerics.Vector2.Zero;
        LListView.VerticalNodeAnchorPoint = System.Numerics.Vector2.Zero;
    }
}
