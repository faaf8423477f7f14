/*
 * Covers materials from three sides: the values set on them, the shader names they resolve
 * through, and the JSON they are read from. The fixture registers one game shader name through its
 * host options, and tests that build a material from that name or read it from JSON depend on this
 * registration. The shader name test also ends that fixture early and starts others, to show that
 * registered names last only as long as their run. The malformed JSON cases go through the reader
 * directly and then through an asset bundle.
 */
using System.Numerics;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    // A game's name for the matcap shader, as a game gives its shaders names at start-up.
    private const string Hero = "Test/Hero";

    /// <summary>
    /// The callback fills the host options while the fixture is being constructed, so the name
    /// already resolves when a test body starts.
    /// </summary>
    private readonly EngineFixture _engine = new(o => o.ShaderNames[Hero] = Shader.MatcapName);

    /// <summary>
    /// The shader name test has already disposed the fixture when xUnit calls this, so a second
    /// Dispose on the fixture must do no harm.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Keywords_and_properties_read_back_what_was_set_and_copies_are_independent()
    {
        var m = new Material(Shader.UIName);
        m.EnableKeyword("_SOFTCLIP");
        m.EnableKeyword("_GRAY");
        m.EnableKeyword("_GRAY");
        m.DisableKeyword("_ATLASMODE_MASK");
        Assert.True(m.IsKeywordEnabled("_GRAY"));
        Assert.False(m.IsKeywordEnabled("_ATLASMODE_MASK"));
        // The comparison is by order: _SOFTCLIP was enabled first yet comes second, and _GRAY,
        // enabled twice, is listed once. Disabling a keyword that was never enabled leaves no
        // trace.
        Assert.Equal(new[] { "_GRAY", "_SOFTCLIP" }, m.ShaderKeywords);

        var tex = new Texture(2, 2);
        m.SetFloat("_Gray", 0.25f);
        m.SetInt("_ZWrite", 1);
        m.SetVector("_SoftClipSize", new Vector4(1, 2, 3, 4));
        m.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetTexture("_AlphaTex", tex);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        m.MainTextureScale = new Vector2(2, 1);
        m.RenderQueue = 3500;
        Assert.Equal(0.25f, m.GetFloat("_Gray"));
        Assert.Equal(1, m.GetInt("_ZWrite"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_SoftClipSize"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.Color);
        Assert.Same(tex, m.GetTexture("_AlphaTex"));
        // Scale fills X and Y and offset fills Z and W, so scale (2, 1) with offset (0.5, 0) reads
        // as (2, 1, 0.5, 0).
        Assert.Equal(new Vector4(2, 1, 0.5f, 0), m.TextureTransform("_MainTex"));
        Assert.Equal(3500, m.RenderQueue);

        // The copy has its own keywords and numbers, so changing them leaves the source as it was.
        // Textures are carried over by reference: both materials hold the same object.
        var copy = new Material(m);
        copy.DisableKeyword("_GRAY");
        copy.SetFloat("_Gray", 1f);
        Assert.True(m.IsKeywordEnabled("_GRAY"));
        Assert.Equal(0.25f, m.GetFloat("_Gray"));
        Assert.Equal(new[] { "_SOFTCLIP" }, copy.ShaderKeywords);
        Assert.Same(tex, copy.GetTexture("_AlphaTex"));
        Assert.Equal(3500, copy.RenderQueue);
    }

    [Fact]
    public void Unset_properties_read_as_the_shader_s_defaults_and_blending_follows_the_queue()
    {
        var matcap = new Material(Shader.MatcapName);
        Assert.True(matcap.HasProperty("_MatCapTex"));
        Assert.True(matcap.HasProperty("_AlphaScale"));
        Assert.False(new Material(Shader.StandardName).HasProperty("_MatCapTex"));
        // Nothing has been set yet, so 1 is the default the shader declares, while a name it does
        // not declare reads as 0.
        Assert.Equal(1f, matcap.GetFloat("_Alpha"));
        Assert.Equal(0f, matcap.GetFloat("_Nothing"));
        Assert.Equal(2000, matcap.RenderQueue);

        // At queue 2000 with no blend properties set, the material is opaque: the source replaces
        // the target and depth is written.
        matcap.GetBlend(out var src, out var dst, out bool zWrite);
        Assert.Equal((BlendFactor.One, BlendFactor.Zero, true), (src, dst, zWrite));
        // The occlusion fade makes an actor transparent through its properties.
        matcap.SetFloat("_SrcBlend", (int)BlendFactor.SrcAlpha);
        matcap.SetFloat("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
        matcap.SetFloat("_ZWrite", 0);
        matcap.RenderQueue = 3000;
        matcap.GetBlend(out src, out dst, out zWrite);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false), (src, dst, zWrite));

        // Here no blend property is set at all. Queue 3000 alone turns on alpha blending and turns
        // off depth writes.
        var plain = new Material(Shader.StandardName) { RenderQueue = 3000 };
        plain.GetBlend(out src, out dst, out zWrite);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false), (src, dst, zWrite));
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Equal(Shader.UIName, new Material("UI/Default").Shader!.Name);
    }

    [Fact]
    public void A_game_s_shader_name_declares_what_its_engine_shader_declares_keeps_its_name_and_goes_with_the_run()
    {
        // The material reports the game's name, while its properties, keywords, defaults and queue
        // are those of the matcap shader behind it. BaseName gives the engine name for a
        // registered name and returns an engine name or an unknown one unchanged.
        var hero = new Material(Hero);
        Assert.Equal(Hero, hero.Shader!.Name);
        Assert.Equal(Shader.MatcapName, Shader.BaseName(Hero));
        Assert.True(hero.HasProperty("_MatCapTex"));
        Assert.True(hero.Shader.HasKeyword("_ALPHATEST_ON"));
        Assert.Equal(1f, hero.GetFloat("_AlphaScale"));
        Assert.Equal(Shader.Find(Shader.MatcapName)!.RenderQueue, hero.RenderQueue);
        Assert.Equal(Shader.UIName, Shader.BaseName(Shader.UIName));
        Assert.Equal("No/Such/Shader", Shader.BaseName("No/Such/Shader"));
        // Ends the run that registered the name before another fixture is built, so the later
        // checks can show that the name went with it.
        _engine.Dispose();

        // An engine shader cannot be renamed, nor a name given a shader the engine lacks; and a
        // host that names no shaders knows the engine's alone.
        using (var refusing = new EngineFixture(o =>
        {
            o.ShaderNames[Shader.StandardName] = Shader.UIName;
            o.ShaderNames["Test/Nothing"] = "No/Such/Shader";
        }))
        {
            Assert.Equal(Shader.StandardName, Shader.BaseName(Shader.StandardName));
            Assert.False(Shader.Find(Shader.StandardName)!.HasKeyword("_GRAY"));
            Assert.False(Shader.Exists("Test/Nothing"));
        }
        // The block above has disposed its fixture by now, so this one starts with no names from
        // either earlier run. A material can still be built from an unknown name; its Shader is
        // then null.
        using var plain = new EngineFixture();
        Assert.False(Shader.Exists(Hero));
        Assert.Null(new Material(Hero).Shader);
    }

    [Fact]
    public void A_renderer_copies_its_shared_material_once_on_first_use()
    {
        var shared = new Material(Shader.StandardName) { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material is what makes the copy, and the copy also becomes this renderer's
        // SharedMaterial. The second read returns the same object, and the other renderer still
        // points at the untouched red original.
        var own = a.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
    }

    [Fact]
    public void The_material_file_reads_every_member()
    {
        var json = """
            { "shader": "Test/Hero", "color": {"r":1,"g":0.5,"b":0,"a":1}, "texture": "main", "renderQueue": 2450,
              "floats": {"_Alpha": 0.5}, "vectors": {"_V": {"x":1,"y":2,"z":3,"w":4}}, "colors": {"_XRayColor": {"r":0,"g":1,"b":0}},
              "textures": {"_MaskTex": "mask", "_MatCapTex": "gone"}, "keywords": ["_ALPHATEST_ON"] }
            """;
        var main = new Texture(1, 1);
        var mask = new Texture(1, 1);
        var warnings = new List<string>();

        // The lookup answers null for "gone", which costs a warning and leaves that texture unset,
        // but the material is still returned and error stays null.
        var m = MaterialFile.Read("m", Encoding.UTF8.GetBytes(json), n => n == "main" ? main : n == "mask" ? mask : null, warnings, out var error)!;

        Assert.Null(error);
        Assert.Equal(Hero, m.ShaderName);
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        Assert.Same(main, m.MainTexture);
        Assert.Same(mask, m.GetTexture("_MaskTex"));
        Assert.Null(m.GetTexture("_MatCapTex"));
        Assert.Equal(2450, m.RenderQueue);
        Assert.Equal(0.5f, m.GetFloat("_Alpha"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_V"));
        // The JSON gives this colour no "a", and alpha then reads as 1.
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_XRayColor"));
        Assert.True(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(new[] { "texture 'gone' of _MatCapTex is not in the bundle" }, warnings);
    }

    /// <summary>
    /// Each row pairs a JSON text with a fragment its error message must contain. The rows run from
    /// broken syntax through a wrong root type to single members of the wrong kind.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"shader\": ", "bad JSON" },
        { "[1, 2]", "a material is a JSON object" },
        { "{ \"floats\": [1] }", "\"floats\" maps property names to values" },
        { "{ \"floats\": { \"_A\": \"x\" } }", "" },
        { "{ \"keywords\": \"_A\" }", "\"keywords\" is a list of names" },
        { "{ \"color\": 3 }", "a colour is" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_material_content_is_refused_and_a_bundle_logs_it(string json, string reason)
    {
        // A refusal is a null result with the reason in error; no exception reaches the caller.
        Assert.Null(MaterialFile.Read("m", Encoding.UTF8.GetBytes(json), _ => null, new List<string>(), out var error));
        Assert.NotNull(error);
        Assert.Contains(reason, error);

        // The same bytes now go through a bundle saved under the fixture's data path. The bundle
        // itself loads, and only the request for the asset gives null and logs an error, which is
        // announced to the fixture beforehand.
        var path = Path.Combine(_engine.DataPath, "mats");
        new AssetBundleWriter("mats").Add("Assets/Res/m.mat", "Material", Encoding.UTF8.GetBytes(json)).Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        _engine.ExpectError("Material 'Assets/Res/m.mat' in bundle 'mats' cannot be read");
        Assert.Null(bundle.LoadAsset<Material>("Assets/Res/m.mat"));
        bundle.Unload(true);
    }
}
