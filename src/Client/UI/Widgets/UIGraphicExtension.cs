using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Switches graphics between their grey and soft-clipped looks without editing shared
/// materials: each look is a variant material from a process-wide cache, made on first need and
/// named after its key (base name, "_Gray", "_SoftClip_" and the size rounded to one decimal).
/// </summary>
[NoHotfix]
public static class UIGraphicExtension
{
    public const string DefaultShaderName = "Korvane/UI/Default";
    public const string DefaultMatName = "Common-UI-Default";

    private static readonly Dictionary<string, Material> matDict = new(StringComparer.Ordinal);
    private static readonly List<WeakReference<Material>> lossMatLst = new();

    /// <summary>Number of materials in the cache (bases and variants).</summary>
    public static int CachedCount => matDict.Count;

    /// <summary>The cached material under a key, or null.</summary>
    public static Material? Cached(string key) => matDict.TryGetValue(key, out var m) ? m : null;

    public static Material GetMat(string baseName, bool isGray, bool isSoftClip, Vector4 softClipSize)
    {
        string key = Key(baseName, isGray, isSoftClip, softClipSize);
        if (matDict.TryGetValue(key, out var found)) return found;
        if (!matDict.TryGetValue(baseName, out var baseMat))
        {
            if (baseName == DefaultMatName)
            {
                var created = new Material(DefaultShaderName) { Name = DefaultMatName };
                matDict[DefaultMatName] = created;
                if (key == DefaultMatName) return created;
            }
            return GetMat(DefaultMatName, isGray, isSoftClip, softClipSize);
        }
        var copy = new Material(baseMat);
        copy.SetGray(isGray);
        copy.SetSoftClip(isSoftClip, softClipSize);
        copy.Name = key;
        matDict[key] = copy;
        return copy;
    }

    /// <summary>
    /// Gives the graphic the variant of a look; <paramref name="gray"/> and <paramref name="softClip"/>
    /// are negative to keep the current state, 1 to turn the look on and anything else to turn it off.
    /// </summary>
    public static void ReplaceMat(Graphic? g, int gray, int softClip, Vector4 softClipSize)
    {
        if (g == null || g.IsDestroyed || (gray < 0 && softClip < 0)) return;
        var current = g.Material;
        bool curGray = current.IsGray();
        bool curClip = current.IsSoftClip();
        var curSize = current.GetSoftClipSize();
        if (softClip < 0) softClipSize = curSize;
        bool newGray = gray < 0 ? curGray : gray == 1;
        bool newClip = softClip < 0 ? curClip : softClip == 1;
        bool changed = newGray != curGray || newClip != curClip || (newClip && curClip && (softClipSize - curSize).LengthSquared() >= 1e-10f);
        if (!changed) return;

        string baseName = DefaultMatName;
        var mainTexture = current.MainTexture;
        if (current.Name.StartsWith("atlas_", StringComparison.Ordinal) && mainTexture != null)
        {
            baseName = mainTexture.Name;
            if (!matDict.ContainsKey(baseName))
            {
                var copy = new Material(current);
                copy.SetGray(false);
                copy.SetSoftClip(false, Vector4.Zero);
                copy.Name = baseName;
                matDict[baseName] = copy;
            }
        }
        g.Material = GetMat(baseName, newGray, newClip, softClipSize);
    }

    public static void SetGray(Graphic? g, bool isGray) => ReplaceMat(g, isGray ? 1 : 0, -1, Vector4.Zero);

    public static void SetSoftClip(Graphic? g, bool isSoftClip, Vector4 softClipSize) => ReplaceMat(g, -1, isSoftClip ? 1 : 0, softClipSize);

    /// <summary>Gives the graphic another atlas material and keeps its looks on it.</summary>
    public static void ChangeAtlasMaterial(Graphic? g, Material? newMat)
    {
        if (g == null || g.IsDestroyed || newMat == null) return;
        Material? old = g.HasOwnMaterial ? g.Material : null;
        bool gray = old.IsGray();
        bool clip = old.IsSoftClip();
        var size = old.GetSoftClipSize();
        g.Material = newMat;
        SetGray(g, gray);
        SetSoftClip(g, clip, size);
    }

    /// <summary>
    /// Empties the cache. Destroying: every cached material and every still-alive one of earlier
    /// clears goes at once (graphics left with one fall back to their default material). Not
    /// destroying: the materials stay with the graphics that use them; later requests make new ones.
    /// </summary>
    public static void ClearMaterialCache(bool isDestroyMat)
    {
        if (isDestroyMat)
        {
            foreach (var m in matDict.Values) EngineObject.DestroyImmediate(m);
            foreach (var weak in lossMatLst)
            {
                if (weak.TryGetTarget(out var m) && !m.IsDestroyed) EngineObject.DestroyImmediate(m);
            }
            lossMatLst.Clear();
        }
        else
        {
            foreach (var m in matDict.Values) lossMatLst.Add(new WeakReference<Material>(m));
            // References whose materials are gone are of no further use.
            lossMatLst.RemoveAll(static w => !w.TryGetTarget(out var m) || m.IsDestroyed);
        }
        matDict.Clear();
    }

    /// <summary>The cache key of a look on a base.</summary>
    public static string Key(string baseName, bool isGray, bool isSoftClip, Vector4 softClipSize)
    {
        if (!isGray && !isSoftClip) return baseName;
        string key = isGray ? baseName + "_Gray" : baseName;
        if (isSoftClip)
        {
            key += string.Format(CultureInfo.InvariantCulture, "_SoftClip_({0:F1}, {1:F1}, {2:F1}, {3:F1})",
                softClipSize.X, softClipSize.Y, softClipSize.Z, softClipSize.W);
        }
        return key;
    }

    // Run-wide state goes with the client's reset.
    internal static void Reset()
    {
        matDict.Clear();
        lossMatLst.Clear();
    }
}
