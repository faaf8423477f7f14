using System.Numerics;

namespace Engine;

/// <summary>
/// How a surface is drawn: a shader (by name), named numbers, vectors, colours and textures
/// (with an offset and scale per texture), keywords, and a render queue. The colour is the
/// property "_Color" and the main texture "_MainTex". Blending and depth writing are the numbers
/// "_SrcBlend", "_DstBlend" (<see cref="BlendFactor"/> values) and "_ZWrite"; a property the
/// material does not set reads as the shader's default. Setting a property that is already set
/// allocates nothing.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader? _shader;
    private string _shaderName;
    private int _renderQueue = -1;

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(string shaderName = Shader.StandardName)
    {
        _shaderName = shaderName ?? Shader.StandardName;
        _shader = Shader.Find(_shaderName);
    }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        _shaderName = shader.Name;
    }

    /// <summary>A copy of another material: its shader, every property, keyword and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _shaderName = source._shaderName;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The shader, or null when the engine knows none of <see cref="ShaderName"/>.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            _shaderName = value?.Name ?? Shader.StandardName;
            Version++;
        }
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? Shader.StandardName;
            _shader = Shader.Find(_shaderName);
            Version++;
        }
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>Draw order: lower queues draw first (opaque 2000, alpha-tested 2450, transparent 3000, overlay 3500); the shader's unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader?.RenderQueue ?? 2000;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            Version++;
        }
    }

    /// <summary>True when the shader declares the property or the material has it set.</summary>
    public bool HasProperty(string name) =>
        name != null && (_shader?.HasProperty(name) == true || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name));

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        if (name != null && _floats.TryGetValue(name, out var v)) return v;
        return name != null && _shader != null && _shader.TryGetDefault(name, out var d) ? d.X : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name)
    {
        if (name != null && _vectors.TryGetValue(name, out var v)) return v;
        return name != null && _shader != null && _shader.TryGetDefault(name, out var d) ? d : Vector4.Zero;
    }

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name)
    {
        if (name != null && (_vectors.ContainsKey(name) || (_shader != null && _shader.TryGetDefault(name, out _))))
        {
            var v = GetVector(name);
            return new Color(v.X, v.Y, v.Z, v.W);
        }
        return Color.White;
    }

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures[name] = texture;
        Version++;
    }

    public Texture? GetTexture(string name)
    {
        if (name == null || !_textures.TryGetValue(name, out var t)) return null;
        return t is { IsDestroyed: true } ? null : t;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        _textureTransforms[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        _textureTransforms[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Scale (x, y) and offset (z, w) of a texture property.</summary>
    public Vector4 TextureTransform(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _textureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword != null && _keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && _keywords.Contains(keyword);

    /// <summary>The enabled keywords, sorted (a new array).</summary>
    public string[] ShaderKeywords
    {
        get
        {
            var list = _keywords.ToArray();
            Array.Sort(list, StringComparer.Ordinal);
            return list;
        }
        set
        {
            _keywords.Clear();
            if (value != null)
            {
                foreach (var k in value)
                {
                    if (!string.IsNullOrEmpty(k)) _keywords.Add(k);
                }
            }
            Version++;
        }
    }

    /// <summary>Copies every property, keyword and the render queue of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _floats.Clear();
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        _vectors.Clear();
        foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        _textures.Clear();
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
        _textureTransforms.Clear();
        foreach (var p in source._textureTransforms) _textureTransforms[p.Key] = p.Value;
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        Version++;
    }

    /// <summary>The blend the material asks for: factors from "_SrcBlend"/"_DstBlend", depth writing from "_ZWrite".</summary>
    public void GetBlend(out BlendFactor source, out BlendFactor destination, out bool depthWrite)
    {
        bool transparent = RenderQueue > 2500;
        source = Factor("_SrcBlend", transparent ? BlendFactor.SrcAlpha : BlendFactor.One);
        destination = Factor("_DstBlend", transparent ? BlendFactor.OneMinusSrcAlpha : BlendFactor.Zero);
        depthWrite = HasSetOrDefault("_ZWrite") ? GetFloat("_ZWrite") >= 0.5f : !transparent;
    }

    private BlendFactor Factor(string name, BlendFactor fallback)
    {
        if (!HasSetOrDefault(name)) return fallback;
        int v = GetInt(name);
        return v is >= 0 and <= 10 ? (BlendFactor)v : fallback;
    }

    private bool HasSetOrDefault(string name) => _floats.ContainsKey(name) || (_shader != null && _shader.TryGetDefault(name, out _));

    // The renderer walks these without copying them.
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, Texture?> Textures => _textures;
    internal HashSet<string> Keywords => _keywords;
}
