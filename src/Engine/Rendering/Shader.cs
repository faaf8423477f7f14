using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name, with the properties it declares (and their defaults), the keywords it
/// knows and the render queue its materials start in. The engine knows a closed set of shaders;
/// the windowed backend carries a program for each. A game names the shaders its content uses
/// when its host starts (<see cref="HostOptions.ShaderNames"/>), each drawn as one of the engine's.
/// Materials of a name nobody knows still work: they are drawn with the standard program.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Definition> BuiltIn = BuildKnown();

    // The engine's shaders, then the game's names; read from any thread, written only while a host starts.
    private static readonly Dictionary<string, Definition> Known = new(BuiltIn, StringComparer.Ordinal);

    private readonly Definition _definition;

    private Shader(Definition definition)
    {
        _definition = definition;
        Name = definition.Name;
    }

    internal sealed class Definition
    {
        public required string Name;

        // The engine shader this one is drawn as (its own name for an engine shader).
        public required string BaseName;
        public int RenderQueue = 2000;
        public Dictionary<string, Vector4> Defaults = new(StringComparer.Ordinal);
        public HashSet<string> Textures = new(StringComparer.Ordinal);
        public HashSet<string> Keywords = new(StringComparer.Ordinal);
    }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue => _definition.RenderQueue;

    /// <summary>True when the shader declares the property (a number, vector, colour or texture).</summary>
    public bool HasProperty(string name) => name != null && (_definition.Defaults.ContainsKey(name) || _definition.Textures.Contains(name));

    /// <summary>True when the shader declares the keyword.</summary>
    public bool HasKeyword(string keyword) => keyword != null && _definition.Keywords.Contains(keyword);

    internal bool TryGetDefault(string name, out Vector4 value) => _definition.Defaults.TryGetValue(name, out value);

    /// <summary>The shader of that name, or null when nobody knows one (a fresh object each time; compare by name).</summary>
    public static Shader? Find(string name) => name != null && Known.TryGetValue(name, out var d) ? new Shader(d) : null;

    /// <summary>True when a shader of that name is known.</summary>
    public static bool Exists(string name) => name != null && Known.ContainsKey(name);

    /// <summary>The engine shader a name is drawn as: an engine shader's own name, the one a game's shader name was given, or the name itself when nobody knows it.</summary>
    public static string BaseName(string name) => name != null && Known.TryGetValue(name, out var d) ? d.BaseName : name ?? string.Empty;

    // Names of the engine's shaders.
    public const string StandardName = "Standard";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string UnlitTransparentName = "Unlit/Transparent";
    public const string MatcapName = "Matcap/Mask";
    public const string MatcapXRayName = "Matcap/Mask XRay";
    public const string UIName = "UI/Default";

    // Properties of the UI shader beyond its keywords.
    public const string UIFillAmount = "fillAmount";
    public const string UITextureClip = "_TextureClip";
    public const string UIOffsetX = "_OffsetX";
    public const string UIOffsetY = "_OffsetY";
    public const string UIEnableMask = "_EnableMask";
    public const string BillboardBarName = "Billboard/Bar";

    /// <summary>A lit, textured surface that can be drawn see-through: its colour texture, an alpha and the blend numbers.</summary>
    public const string DiffuseName = "Diffuse";
    public const string ParticleAdditiveName = "Particles/Additive";
    public const string ParticleAlphaBlendedName = "Particles/Alpha Blended";

    /// <summary>
    /// Takes the game's shader names from the host options: each declares what its engine shader
    /// declares and keeps its own name. A name of an engine shader, or one given an engine shader
    /// that does not exist, is refused.
    /// </summary>
    internal static void Apply(HostOptions options)
    {
        foreach (var (name, drawnAs) in options.ShaderNames)
        {
            if (string.IsNullOrEmpty(name) || BuiltIn.ContainsKey(name) || drawnAs == null || !BuiltIn.TryGetValue(drawnAs, out var engine))
            {
                Log.Error($"Shader name '{name}' cannot be drawn as '{drawnAs}': a game's shader takes a new name and one of the engine's shaders.");
                continue;
            }
            Known[name] = new Definition
            {
                Name = name,
                BaseName = engine.BaseName,
                RenderQueue = engine.RenderQueue,
                Defaults = engine.Defaults,
                Textures = engine.Textures,
                Keywords = engine.Keywords,
            };
        }
    }

    /// <summary>Forgets the game's shader names.</summary>
    internal static void Reset()
    {
        if (Known.Count == BuiltIn.Count) return;
        Known.Clear();
        foreach (var (name, d) in BuiltIn) Known[name] = d;
    }

    private static Dictionary<string, Definition> BuildKnown()
    {
        var all = new Dictionary<string, Definition>(StringComparer.Ordinal);
        Definition Add(string name, int queue, string[] textures, string[] keywords, (string Name, float X, float Y, float Z, float W)[] values)
        {
            var d = new Definition { Name = name, BaseName = name, RenderQueue = queue };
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
        Add(MatcapName, 2000, ["_MainTex", "_MatCapTex", "_MaskTex", "_ColorTex"], ["_ALPHATEST_ON"], matcap);
        Add(MatcapXRayName, 2450, ["_MainTex", "_MatCapTex", "_MaskTex", "_ColorTex"], ["_ALPHATEST_ON"], [("_XRayColor", 0.3f, 0.75f, 1f, 0.6f), .. matcap]);
        Add(DiffuseName, 2000, ["_MainTex", "_ColorTex"], ["_ALPHATEST_ON"], matcap);
        // Besides its keywords the UI shader reads a horizontal cut ("fillAmount", a texture u: the
        // sliced progress bar) and a sweeping highlight over a sprite ("_TextureClip" the sprite's
        // rectangle in its texture, "_OffsetX"/"_OffsetY" where the highlight stands, "_EnableMask"
        // whether it shows); their defaults draw the whole sprite with no highlight.
        Add(UIName, 3000, ["_MainTex", "_AlphaTex"], ["_GRAY", "_SOFTCLIP", "_ATLASMODE_RGBA", "_ATLASMODE_ALPHA", "_ATLASMODE_MASK"],
            [white, ("_Gray", 1f, 0f, 0f, 0f), ("_SoftClipSize", 0f, 0f, 0f, 0f), ("_SrcBlend", 5f, 0f, 0f, 0f), ("_DstBlend", 10f, 0f, 0f, 0f),
                (UIFillAmount, 1f, 0f, 0f, 0f), (UITextureClip, 0f, 0f, 1f, 1f), (UIOffsetX, 0f, 0f, 0f, 0f), (UIOffsetY, 0f, 0f, 0f, 0f),
                (UIEnableMask, 0f, 0f, 0f, 0f)]);
        Add(BillboardBarName, 3000, ["_MainTex"], none, [white, .. alphaBlend]);
        Add(ParticleAdditiveName, 3000, ["_MainTex"], none,
            [("_TintColor", 1f, 1f, 1f, 1f), ("_SrcBlend", 5f, 0f, 0f, 0f), ("_DstBlend", 1f, 0f, 0f, 0f), ("_ZWrite", 0f, 0f, 0f, 0f)]);
        Add(ParticleAlphaBlendedName, 3000, ["_MainTex"], none, [("_TintColor", 1f, 1f, 1f, 1f), .. alphaBlend]);
        return all;
    }
}
