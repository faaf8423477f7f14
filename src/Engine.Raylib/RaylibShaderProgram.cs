using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>What an engine shader's program reads from a material.</summary>
internal enum ProgramKind
{
    Standard,
    Matcap,
    Bar,
    Particle,
    UI,
}

/// <summary>
/// One compiled program with its uniform locations looked up once by name, and the raylib
/// material that carries it into a draw. Setting a material's properties walks fixed lists of
/// names, so a draw allocates nothing.
/// </summary>
internal sealed unsafe class RaylibShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Raylib_cs.Material _material;

    public RaylibShaderProgram(ProgramKind kind, string vertex, string fragment, string[] floats, string[] vectors, string[] keywords, string[] globalArrays)
    {
        Kind = kind;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        Valid = Raylib_cs.Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid)
        {
            Log.Error($"The {kind} shader program could not be built; its materials are drawn with the default program.");
            Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        Floats = floats;
        Vectors = vectors;
        Keywords = keywords;
        GlobalArrays = globalArrays;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        foreach (var n in floats) Location(n);
        foreach (var n in vectors) Location(n);
        foreach (var n in keywords) Location(n);
        foreach (var n in globalArrays) Location(n);
        BoneMatrices = Location("boneMatrices");
        Skinned = Location("skinned");
        MainTexST = Location("_MainTex_ST");
        TexFlip = Location("texFlip");
        LightDir = Location("lightDir");
        Unlit = Location("unlit");
        HasMatcap = Location("hasMatcap");
        HasMask = Location("hasMask");
        XRayPass = Location("xrayPass");
        ClipRect = Location("clipRect");
    }

    public ProgramKind Kind { get; }
    public Raylib_cs.Shader Shader { get; }
    public bool Valid { get; }
    public string[] Floats { get; }
    public string[] Vectors { get; }
    public string[] Keywords { get; }
    public string[] GlobalArrays { get; }
    public int GlobalArrayVersion { get; set; } = -1;

    public int BoneMatrices { get; }
    public int Skinned { get; }
    public int MainTexST { get; }
    public int TexFlip { get; }
    public int LightDir { get; }
    public int Unlit { get; }
    public int HasMatcap { get; }
    public int HasMask { get; }
    public int XRayPass { get; }
    public int ClipRect { get; }

    public ref Raylib_cs.Material Material => ref _material;

    /// <summary>The uniform's location (-1 when the program has none), looked up once.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
        _locations[name] = loc;
        return loc;
    }

    public void SetFloat(int loc, float value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void SetInt(int loc, int value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);
    }

    public void SetVector(int loc, Vector4 value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void SetVector3(int loc, Vector3 value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
    }

    /// <summary>Hands the material's numbers, vectors and keywords (shader defaults where unset) to the program.</summary>
    public void ApplyProperties(Engine.Material material)
    {
        foreach (var name in Floats) SetFloat(Location(name), material.GetFloat(name));
        foreach (var name in Vectors) SetVector(Location(name), material.GetVector(name));
        foreach (var name in Keywords) SetInt(Location(name), material.IsKeywordEnabled(name) ? 1 : 0);
    }

    /// <summary>Uploads the global float arrays the program declares when they changed since the last upload.</summary>
    public void UploadGlobals()
    {
        if (GlobalArrays.Length == 0 || GlobalArrayVersion == ShaderGlobals.FloatArrayVersion) return;
        GlobalArrayVersion = ShaderGlobals.FloatArrayVersion;
        foreach (var name in GlobalArrays)
        {
            var values = ShaderGlobals.GetFloatArray(name);
            int loc = Location(name);
            if (values == null || values.Length == 0 || loc < 0) continue;
            fixed (float* p = values) Raylib_cs.Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Float, values.Length);
        }
    }

    public void Dispose()
    {
        // The material's maps are freed here; the program itself only when it is ours.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _material.Maps = null;
        if (Valid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
