using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name, with the properties it declares (and their defaults), the keywords it
/// knows and the render queue its materials start in. The engine knows a closed set of shaders
/// (the ones the content names); the windowed backend carries a program for each. Materials of
/// a name the engine does not know still work: they are drawn with the standard program.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Definition> Known = BuildKnown();

    private readonly Definition _definition;

    private Shader(Definition definition)
    {
        _definition = definition;
        Name = definition.Name;
    }

    internal sealed class Definition
    {
        public required string Name;
        public int RenderQueue = 2000;
        public readonly Dictionary<string, Vector4> Defaults = new(StringComparer.Ordinal);
        public readonly HashSet<string> Textures = new(StringComparer.Ordinal);
        public readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
    }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue => _definition.RenderQueue;

    /// <summary>True when the shader declares the property (a number, vector, colour or texture).</summary>
    public bool HasProperty(string name) => name != null && (_definition.Defaults.ContainsKey(name) || _definition.Textures.Contains(name));

    /// <summary>True when the shader declares the keyword.</summary>
    public bool HasKeyword(string keyword) => keyword != null && _definition.Keywords.Contains(keyword);

    internal bool TryGetDefault(string name, out Vector4 value) => _definition.Defaults.TryGetValue(name, out value);

    /// <summary>The shader of that name, or null when the engine knows none (a fresh object each time; compare by name).</summary>
    public static Shader? Find(string name) => name != null && Known.TryGetValue(name, out var d) ? new Shader(d) : null;

    /// <summary>True when the engine knows a shader of that name.</summary>
    public static bool Exists(string name) => name != null && Known.ContainsKey(name);

    /// <summary>The canonical name for a name or alias ("UI/Default" is the UI shader).</summary>
    public static string CanonicalName(string name) => name != null && Known.TryGetValue(name, out var d) ? d.Name : name ?? string.Empty;

    // Names of the shaders the content uses.
    public const string StandardName = "Standard";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string UnlitTransparentName = "Unlit/Transparent";
    public const string MatcapMaskName = "Korvane/Player_Matcap_Mask";
    public const string MatcapMaskXRayName = "Korvane/Player_Matcap_Mask_XRay";
    public const string UIDefaultName = "Korvane/UI/Default";

    // Properties of the UI shader beyond its keywords.
    public const string UIFillAmount = "fillAmount";
    public const string UITextureClip = "_TextureClip";
    public const string UIOffsetX = "_OffsetX";
    public const string UIOffsetY = "_OffsetY";
    public const string UIEnableMask = "_EnableMask";
    public const string BillboardBarName = "Korvane/Billboard/Bar";

    /// <summary>Lit scenery that can be drawn see-through: its colour texture, an alpha and the blend numbers.</summary>
    public const string SceneDiffuseName = "Korvane/Scene_Diffuse";
    public const string ParticleAdditiveName = "Particles/Additive";
    public const string ParticleAlphaBlendedName = "Particles/Alpha Blended";

    private static Dictionary<string, Definition> BuildKnown()
    {
        var all = new Dictionary<string, Definition>(StringComparer.Ordinal);
        Definition Add(string name, int queue, string[] textures, string[] keywords, (string Name, float X, float Y, float Z, float W)[] values)
        {
            var d = new Definition { Name = name, RenderQueue = queue };
            foreach (var t in textures) d.Textures.Add(t);
            foreach (var k in keywords) d.Keywords.Add(k);
            foreach (var v in values) d.Defaults[v.Name] = new Vector4(v.X, v.Y, v.Z, v.W);
            all[name] = d;
            return d;
        }

        (string, float, float, float, float) white = ("_Color", 1f, 1f, 1f, 1f);
        (string, float, float, float, float)[] opaqueBlend = [("_SrcBlend", 1f, 0f, 0f, 0f), ("_DstBlend", 0f, 0f, 0f, 0f), ("_ZWrite", 1f, 0f, 0f, 0f)];
        (string, float, float, float, float)[] alphaBlend = [("_SrcBlend", 5f, 0f, 0f, 0f), ("_DstBlend", 10f, 0f, 0f, 0f), ("_ZWrite", 0f, 0f, 0f, 0f)];
        string[] none = [];
        Add(StandardName, 2000, ["_MainTex"], none, [white]);
        Add(UnlitColorName, 2000, none, none, [white]);
        Add(UnlitTextureName, 2000, ["_MainTex"], none, [white]);
        Add(UnlitTransparentName, 3000, ["_MainTex"], none, [white, .. alphaBlend]);
        (string, float, float, float, float)[] matcap =
        [
            white, ("_Alpha", 1f, 0f, 0f, 0f), ("_AlphaScale", 1f, 0f, 0f, 0f), ("_Cutoff", 0.5f, 0f, 0f, 0f), ("_BlendMode", 0f, 0f, 0f, 0f),
            .. opaqueBlend,
        ];
        Add(MatcapMaskName, 2000, ["_MainTex", "_MatCapTex", "_MaskTex", "_ColorTex"], ["_ALPHATEST_ON"], matcap);
        Add(MatcapMaskXRayName, 2450, ["_MainTex", "_MatCapTex", "_MaskTex", "_ColorTex"], ["_ALPHATEST_ON"], [("_XRayColor", 0.3f, 0.75f, 1f, 0.6f), .. matcap]);
        Add(SceneDiffuseName, 2000, ["_MainTex", "_ColorTex"], ["_ALPHATEST_ON"], matcap);
        // Besides its keywords the UI shader reads a horizontal cut ("fillAmount", a texture u: the
        // sliced progress bar) and a sweeping highlight over a sprite ("_TextureClip" the sprite's
        // rectangle in its texture, "_OffsetX"/"_OffsetY" where the highlight stands, "_EnableMask"
        // whether it shows); their defaults draw the whole sprite with no highlight.
        var ui = Add(UIDefaultName, 3000, ["_MainTex", "_AlphaTex"], ["_GRAY", "_SOFTCLIP", "_ATLASMODE_RGBA", "_ATLASMODE_ALPHA", "_ATLASMODE_MASK"],
            [white, ("_Gray", 1f, 0f, 0f, 0f), ("_SoftClipSize", 0f, 0f, 0f, 0f), ("_SrcBlend", 5f, 0f, 0f, 0f), ("_DstBlend", 10f, 0f, 0f, 0f),
                (UIFillAmount, 1f, 0f, 0f, 0f), (UITextureClip, 0f, 0f, 1f, 1f), (UIOffsetX, 0f, 0f, 0f, 0f), (UIOffsetY, 0f, 0f, 0f, 0f),
                (UIEnableMask, 0f, 0f, 0f, 0f)]);
        all["UI/Default"] = ui;
        Add(BillboardBarName, 3000, ["_MainTex"], none, [white, .. alphaBlend]);
        Add(ParticleAdditiveName, 3000, ["_MainTex"], none,
            [("_TintColor", 1f, 1f, 1f, 1f), ("_SrcBlend", 5f, 0f, 0f, 0f), ("_DstBlend", 1f, 0f, 0f, 0f), ("_ZWrite", 0f, 0f, 0f, 0f)]);
        Add(ParticleAlphaBlendedName, 3000, ["_MainTex"], none, [("_TintColor", 1f, 1f, 1f, 1f), .. alphaBlend]);
        return all;
    }
}
