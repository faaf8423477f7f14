namespace Engine.Raylib;

/// <summary>
/// The GLSL 330 programs behind the engine's shaders. One vertex stage serves the 3D programs
/// (bones optional); each fragment stage is one look. Keywords are int uniforms named as the
/// keyword. Texture v runs from the bottom of the image in mesh data and from the top in the
/// uploaded pixels, so the vertex stage flips it (not for render textures, which GL stores bottom-up).
/// </summary>
internal static class RaylibShaderSources
{
    /// <summary>Bones one draw can bend the mesh with; renderers with more are bent on the CPU.</summary>
    public const int MaxGpuBones = 64;

    public static readonly string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 boneMatrices[64];
        uniform int skinned;
        uniform vec4 _MainTex_ST;
        uniform float texFlip;
        out vec2 fragTexCoord;
        out vec2 fragRawTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragViewNormal;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec4 normal = vec4(vertexNormal, 0.0);
            if (skinned == 1)
            {
                mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                          + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                          + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                          + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                position = skin * position;
                normal = skin * normal;
            }
            vec2 st = _MainTex_ST.xy == vec2(0.0) ? vec2(1.0) : _MainTex_ST.xy;
            vec2 uv = vertexTexCoord * st + _MainTex_ST.zw;
            fragRawTexCoord = vertexTexCoord;
            fragTexCoord = vec2(uv.x, texFlip > 0.5 ? 1.0 - uv.y : uv.y);
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            vec3 worldNormal = mat3(matModel) * normal.xyz;
            fragNormal = worldNormal;
            fragViewNormal = mat3(matView) * worldNormal;
            gl_Position = mvp * position;
        }
        """;

    private const string FragmentHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragRawTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragViewNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        float lambert()
        {
            vec3 n = normalize(fragNormal);
            // Two-sided: a face seen from behind is lit as its front.
            float d = abs(dot(n, -lightDir));
            return 0.45 + 0.55 * d;
        }

        """;

    /// <summary>Textured, coloured, lit by one directional light unless "unlit" is set.</summary>
    public static readonly string Standard = FragmentHeader + """
        uniform int unlit;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit == 0) c.rgb *= lambert();
            finalColor = c;
        }
        """;

    /// <summary>Main texture lit by a material capture (sampled by the view-space normal) where the mask's red channel says.</summary>
    public static readonly string Matcap = FragmentHeader + """
        uniform int hasMatcap;
        uniform int hasMask;
        uniform float _Alpha;
        uniform float _AlphaScale;
        uniform float _Cutoff;
        uniform int _ALPHATEST_ON;
        uniform int xrayPass;
        uniform vec4 _XRayColor;
        void main()
        {
            vec3 vn = normalize(fragViewNormal);
            if (xrayPass == 1)
            {
                float rim = 1.0 - abs(vn.z);
                finalColor = vec4(_XRayColor.rgb, _XRayColor.a * (0.35 + 0.65 * rim));
                return;
            }
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb * lambert();
            if (hasMatcap == 1)
            {
                vec2 muv = vn.xy * 0.5 + 0.5;
                vec3 cap = texture(texture1, vec2(muv.x, 1.0 - muv.y)).rgb;
                float mask = hasMask == 1 ? texture(texture2, fragTexCoord).r : 1.0;
                rgb = mix(rgb, base.rgb * cap * 1.6, mask);
            }
            float a = base.a * _Alpha * _AlphaScale;
            if (_ALPHATEST_ON == 1 && a < _Cutoff) discard;
            finalColor = vec4(rgb, a);
        }
        """;

    /// <summary>A health bar: the slot in the second texture coordinate picks the fill from the global table; texels right of it are cut.</summary>
    public static readonly string Bar = FragmentHeader + """
        uniform float _BloodValue[41];
        void main()
        {
            int slot = clamp(int(fragTexCoord2.x + 0.5), 0, 40);
            if (fragRawTexCoord.x > _BloodValue[slot]) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Particles, trails and lines: texture times vertex colour times tint; the blend decides additive or alpha.</summary>
    public static readonly string Particle = FragmentHeader + """
        uniform vec4 _TintColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _TintColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    /// <summary>The UI's vertex stage (positions already on the screen).</summary>
    public static readonly string UIVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The UI default: grey mode, soft clipping at the clip rectangle's edges, the atlas modes
    /// (alpha or mask from a second texture), a cut at a texture u ("fillAmount": nothing right of
    /// it is drawn) and a slanted band of light over the sprite ("_EnableMask" on), standing at
    /// ("_OffsetX", "_OffsetY") in the sprite's own 0..1 square, which "_TextureClip" (x, y, width,
    /// height in texture units, y from the bottom) places in the texture.
    /// </summary>
    public static readonly string UIFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform int _GRAY;
        uniform float _Gray;
        uniform int _SOFTCLIP;
        uniform vec4 _SoftClipSize;
        uniform vec4 clipRect;
        uniform int _ATLASMODE_RGBA;
        uniform int _ATLASMODE_ALPHA;
        uniform int _ATLASMODE_MASK;
        uniform float fillAmount;
        uniform vec4 _TextureClip;
        uniform float _OffsetX;
        uniform float _OffsetY;
        uniform float _EnableMask;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x > fillAmount) discard;
            vec4 c = texture(texture0, fragTexCoord);
            if (_ATLASMODE_ALPHA == 1) c.a = texture(texture1, fragTexCoord).r;
            else if (_ATLASMODE_MASK == 1) c.a *= texture(texture1, fragTexCoord).a;
            c *= fragColor * colDiffuse;
            if (_GRAY == 1)
            {
                float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(c.rgb, vec3(g), clamp(_Gray, 0.0, 1.0));
            }
            if (_SOFTCLIP == 1)
            {
                vec2 p = gl_FragCoord.xy;
                vec2 soft = max(_SoftClipSize.xy, vec2(0.0001));
                vec2 inside = min(p - clipRect.xy, clipRect.zw - p) / soft;
                c.a *= clamp(min(inside.x, inside.y), 0.0, 1.0);
            }
            if (_EnableMask > 0.5)
            {
                vec2 size = max(_TextureClip.zw, vec2(0.0001));
                vec2 p = vec2(fragTexCoord.x - _TextureClip.x, (1.0 - fragTexCoord.y) - _TextureClip.y) / size;
                vec2 q = p - vec2(_OffsetX, _OffsetY);
                float band = 1.0 - smoothstep(0.0, 0.14, abs(q.x + (q.y - 0.5) * 0.5));
                c.rgb = min(c.rgb + vec3(0.75 * band), vec3(1.0));
            }
            finalColor = c;
        }
        """;
}
