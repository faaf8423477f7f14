/*
 * Keeps the shader keywords, float properties and render queue of a material in step, so that a
 * look is switched by one call. The grey and soft-clip getters read the keywords, which makes
 * those the deciding state. SetBlendMode stores the mode and hands the matching render state to
 * Apply, while CopyAtlasModeFrom carries atlas state from one material to another through Copy.
 * Changes go straight into the material passed in, so whatever shares it changes too.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;

/// <summary>Reading and writing the UI looks of one material: grey, soft clip, blend mode and atlas mode.</summary>
[NoHotfix]
public static class MaterialExtension
{
    public const string KeywordGray = "_GRAY";
    public const string KeywordSoftClip = "_SOFTCLIP";
    public const string KeywordAtlasRgba = "_ATLASMODE_RGBA";
    public const string KeywordAtlasAlpha = "_ATLASMODE_ALPHA";
    public const string KeywordAtlasMask = "_ATLASMODE_MASK";

    // The engine addresses properties by name; the names are the ids.
    public const string nameID_Gray = "_Gray";
    public const string nameID_SoftClipSize = "_SoftClipSize";
    public const string nameID_BlendMode = "_BlendMode";
    public const string nameID_SrcBlend = "_SrcBlend";
    public const string nameID_DstBlend = "_DstBlend";
    public const string nameID_AtlasMode = "_AtlasMode";
    public const string nameID_AlphaTex = "_AlphaTex";

    public static bool IsGray(this Material? mat) => mat != null && mat.IsKeywordEnabled(KeywordGray);

    public static void SetGray(this Material? mat, bool isGray)
    {
        if (mat == null) return;
        if (isGray) mat.EnableKeyword(KeywordGray);
        else mat.DisableKeyword(KeywordGray);
        // The float mirrors the keyword as 1 or 0; IsGray looks at the keyword alone.
        mat.SetFloat(nameID_Gray, isGray ? 1f : 0f);
    }

    public static bool IsSoftClip(this Material? mat) => mat != null && mat.IsKeywordEnabled(KeywordSoftClip);

    /// <summary>Turning the clip off keeps the size; turning it on sets the size where the shader has the property.</summary>
    public static void SetSoftClip(this Material? mat, bool isSoftClip, Vector4 softness)
    {
        if (mat == null) return;
        if (!isSoftClip)
        {
            mat.DisableKeyword(KeywordSoftClip);
            return;
        }
        mat.EnableKeyword(KeywordSoftClip);
        // The keyword is already on at this point, so a shader without the size property still
        // counts as soft-clipped.
        if (mat.Shader?.HasProperty(nameID_SoftClipSize) == true) mat.SetVector(nameID_SoftClipSize, softness);
    }

    /// <summary>
    /// A zero vector stands for a null material or a missing property, so it can't be told apart
    /// from a stored size of zero.
    /// </summary>
    public static Vector4 GetSoftClipSize(this Material? mat) =>
        mat != null && mat.HasProperty(nameID_SoftClipSize) ? mat.GetVector(nameID_SoftClipSize) : Vector4.Zero;

    /// <summary>
    /// The float is cut to an integer and cast unchecked, so a number outside the named modes comes
    /// back as an unnamed enum value.
    /// </summary>
    public static ShaderBlendMode GetBlendMode(this Material? mat) =>
        mat == null ? ShaderBlendMode.Invalid : (ShaderBlendMode)(int)mat.GetFloat(nameID_BlendMode);

    public static void SetBlendMode(this Material? mat, ShaderBlendMode blendMode)
    {
        if (mat == null) return;
        // Stored for every mode, while Invalid or an unlisted number matches no case below and
        // leaves queue, keyword and factors as they were.
        mat.SetFloat(nameID_BlendMode, (float)blendMode);
        switch (blendMode)
        {
            case ShaderBlendMode.Opaque:
                Apply(mat, 2000, false, BlendFactor.One, BlendFactor.Zero);
                break;
            case ShaderBlendMode.AlphaBlend:
                // The source is weighted by its alpha and the target by the rest: alpha 0.25 gives
                // a quarter of the new colour and three quarters of the old.
                Apply(mat, 3000, false, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
                break;
            case ShaderBlendMode.AlphaTest:
                // Uses the opaque factors, since the keyword selects alpha testing instead of
                // blending; its queue lies between those of the opaque and blended modes.
                Apply(mat, 2450, true, BlendFactor.One, BlendFactor.Zero);
                break;
            case ShaderBlendMode.Additive:
                Apply(mat, 3000, false, BlendFactor.SrcAlpha, BlendFactor.One);
                break;
        }
    }

    private static void Apply(Material mat, int queue, bool alphaTest, BlendFactor src, BlendFactor dst)
    {
        mat.RenderQueue = queue;
        // The keyword must also be switched off, or a material leaving AlphaTest would keep
        // testing alpha in its new mode.
        if (alphaTest) mat.EnableKeyword("_ALPHATEST_ON");
        else mat.DisableKeyword("_ALPHATEST_ON");
        mat.SetFloat(nameID_SrcBlend, (float)src);
        mat.SetFloat(nameID_DstBlend, (float)dst);
    }

    /// <summary>Copies the atlas keywords and the alpha texture of <paramref name="src"/>.</summary>
    public static void CopyAtlasModeFrom(this Material mat, Material src)
    {
        // Unlike the setters above, which ignore a null material, this throws for either argument.
        ArgumentNullException.ThrowIfNull(mat);
        ArgumentNullException.ThrowIfNull(src);
        Copy(mat, src, KeywordAtlasRgba);
        Copy(mat, src, KeywordAtlasAlpha);
        Copy(mat, src, KeywordAtlasMask);
        mat.SetTexture(nameID_AlphaTex, src.GetTexture(nameID_AlphaTex));
    }

    private static void Copy(Material mat, Material src, string keyword)
    {
        // Disabling matters as much as enabling: a keyword left over on the target would otherwise
        // join the copied one, leaving two atlas modes on.
        if (src.IsKeywordEnabled(keyword)) mat.EnableKeyword(keyword);
        else mat.DisableKeyword(keyword);
    }
}
