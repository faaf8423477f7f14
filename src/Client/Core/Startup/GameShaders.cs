using Engine;
using Engine.Scripting;

namespace Common;

/// <summary>
/// The shader names the game's content and code use, each drawn as one of the engine's shaders.
/// Materials in the content carry these names, so they stay as they are; the host is told them at
/// start-up.
/// </summary>
[NoHotfix]
public static class GameShaders
{
    public const string PlayerMatcapMask = "Korvane/Player_Matcap_Mask";
    public const string PlayerMatcapMaskXRay = "Korvane/Player_Matcap_Mask_XRay";
    public const string UIDefault = "Korvane/UI/Default";
    public const string BillboardBar = "Korvane/Billboard/Bar";
    public const string SceneDiffuse = "Korvane/Scene_Diffuse";

    /// <summary>Gives each name its engine shader in a host's options.</summary>
    public static void Configure(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ShaderNames[PlayerMatcapMask] = Shader.MatcapName;
        options.ShaderNames[PlayerMatcapMaskXRay] = Shader.MatcapXRayName;
        options.ShaderNames[UIDefault] = Shader.UIName;
        options.ShaderNames[BillboardBar] = Shader.BillboardBarName;
        options.ShaderNames[SceneDiffuse] = Shader.DiffuseName;
    }
}
