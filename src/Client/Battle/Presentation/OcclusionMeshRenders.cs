using Engine;

/// <summary>
/// Marks scenery that is drawn see-through while it stands between the followed actor and the
/// camera: the renderers to fade, their opaque materials, and the portals to open meanwhile.
/// </summary>
public class OcclusionMeshRenders : Behaviour
{
    public MeshRenderer?[]? meshRenderers;
    public Material?[]? sharedMaterials;
    public List<OcclusionPortal?> occlusionPortal = new();
    public bool _isActive = true;
    public float _Alpha = 0.2f;

    /// <summary>Own materials (true) or the fade copies (false); a repeated value changes nothing.</summary>
    public void SetActive(bool isActive)
    {
        if (isActive == _isActive || meshRenderers == null) return;
        _isActive = isActive;
        for (int i = 0; i < meshRenderers.Length; i++)
        {
            var renderer = meshRenderers[i];
            if (renderer == null || sharedMaterials == null || i >= sharedMaterials.Length) continue;
            renderer.SharedMaterial = isActive ? sharedMaterials[i] : OcclusionMeshRenderMaterial.GetMaterial(sharedMaterials[i]);
        }
    }

    public void SetOcclusionPortal(bool isOpen)
    {
        for (int i = 0; i < occlusionPortal.Count; i++)
        {
            if (occlusionPortal[i] is { } portal) portal.open = isOpen;
        }
    }

    /// <summary>Captures the renderers' current materials as the opaque ones.</summary>
    public void RefreshsharedMaterials()
    {
        if (meshRenderers == null) return;
        sharedMaterials = new Material?[meshRenderers.Length];
        for (int i = 0; i < meshRenderers.Length; i++) sharedMaterials[i] = meshRenderers[i]?.SharedMaterial;
    }
}

/// <summary>The alpha-blended fade copies of scenery materials, made once per colour texture and kept until the battle ends.</summary>
public static class OcclusionMeshRenderMaterial
{
    // Keyed by the texture itself: the engine's objects are their own identity.
    public static readonly Dictionary<Texture, Material> _cacheOcclusionMaterials = new(ReferenceEqualityComparer.Instance);
    public const float _alpha = 0.3f;

    // The engine addresses shader properties by name.
    public const string _colorTexId = "_ColorTex";

    public static Material? GetMaterial(Material? source)
    {
        if (source == null) return null;
        var texture = source.GetTexture(_colorTexId);
        if (texture == null) return source;
        if (_cacheOcclusionMaterials.TryGetValue(texture, out var cached)) return cached;
        var fade = new Material(source);
        fade.SetFloat("_Alpha", _alpha);
        // Alpha blending: blend mode 1, transparent queue, no alpha test, source alpha over one minus source alpha.
        fade.SetFloat("_BlendMode", 1);
        fade.RenderQueue = 3000;
        fade.DisableKeyword("_ALPHATEST_ON");
        fade.SetFloat("_SrcBlend", 5);
        fade.SetFloat("_DstBlend", 10);
        fade.SetFloat("_ZWrite", 0);
        _cacheOcclusionMaterials[texture] = fade;
        return fade;
    }

    public static void ClearWhenChangeScene() => _cacheOcclusionMaterials.Clear();
}
