/// <summary>How a material blends: its number is the material's "_BlendMode" float.</summary>
public enum ShaderBlendMode
{
    Invalid = -1,
    Opaque = 0,
    AlphaBlend = 1,
    AlphaTest = 2,
    Additive = 3,
}
