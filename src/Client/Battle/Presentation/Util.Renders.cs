/// <summary>The script facade's render entry.</summary>
public static partial class Util
{
    /// <summary>Opaque (true) or faded (false) for every live group of the list, its portals closed while opaque.</summary>
    public static void SetRenders(List<OcclusionMeshRenders>? renders, bool enable)
    {
        if (renders == null) return;
        for (int i = 0; i < renders.Count; i++)
        {
            var r = renders[i];
            if (r == null || r.IsDestroyed) continue;
            r.SetActive(enable);
            r.SetOcclusionPortal(!enable);
        }
    }
}
