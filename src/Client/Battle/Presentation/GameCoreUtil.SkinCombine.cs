using System.Numerics;
using System.Text;
using Engine;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>The combined geometry and atlases of one skin list, shared by every actor that wears it.</summary>
public sealed class combineData
{
    public Mesh? mesh;
    public Texture? skinnedMeshAtlas;
    public Rect[]? rects;
    public Texture? maskeAtlas;

    public void ClearData()
    {
        mesh = null;
        skinnedMeshAtlas = null;
        rects = null;
        maskeAtlas = null;
    }
}

/// <summary>The first frame of one blend shape of one part.</summary>
public sealed class ShapItem
{
    public string name = string.Empty;
    public Vector3[] deltaVertxlist = Array.Empty<Vector3>();
    public Vector3[] deltaNormalslist = Array.Empty<Vector3>();
    public Vector3[] deltaTagentslist = Array.Empty<Vector3>();
}

public static partial class GameCoreUtil
{
    public const int COMBINE_TEXTURE_MAX = 2048;
    private const string MatCapProperty = "_MatCapTex";
    private const string MaskProperty = "_MaskTex";

    /// <summary>Combined skins by skin list; lives for the run.</summary>
    public static readonly Dictionary<string, combineData> combineDataDic = new(StringComparer.Ordinal);

    private static readonly List<Transform?> ScratchBones = new();
    private static readonly List<CombineInstance> ScratchCombines = new();
    private static readonly List<Texture?> ScratchTextures = new();
    private static readonly List<Texture?> ScratchMasks = new();

    // The combined skins and the parts of the last combination (destroyed with the run's objects) go with the run.
    internal static void ResetCombineState()
    {
        combineDataDic.Clear();
        ScratchBones.Clear();
        ScratchCombines.Clear();
        ScratchTextures.Clear();
        ScratchMasks.Clear();
    }
    private static readonly List<(Vector2[] Uv, int Rect)> ScratchCopies = new();
    private static readonly List<(int Start, List<ShapItem> Items)> ScratchShapes = new();

    /// <summary>"combineModelData_" and every row id of the list in order; empty for no list.</summary>
    public static string generateEquipmentsKey(List<SkinInfosData>? equipments)
    {
        if (equipments == null) return string.Empty;
        var sb = new StringBuilder("combineModelData_");
        for (int i = 0; i < equipments.Count; i++) sb.Append(equipments[i]?.tblId ?? 0);
        return sb.ToString();
    }

    /// <summary>The smallest power of two above <paramref name="into"/>, at least 2 and at most 1024.</summary>
    public static int get2Pow(int into)
    {
        int value = 1;
        for (int i = 0; i < 10; i++)
        {
            value *= 2;
            if (value > into) break;
        }
        return value;
    }

    /// <summary>
    /// Merges the parts' skinned meshes into the skinned renderer on <paramref name="root"/>: one mesh,
    /// one bone list (bones found by name under the root), one new material over an atlas of the
    /// parts' textures (and of their masks for a matcap shader), UVs moved into the atlas and blend
    /// shapes carried over. The result is cached under the skin list, so the next actor wearing the
    /// same list takes the same mesh and atlas.
    /// </summary>
    public static void Combine(SceneObject root, SkinnedMeshRenderer?[] meshes, string shaderName, List<SkinInfosData>? equipments, bool isShadow)
    {
        string key = generateEquipmentsKey(equipments);
        var all = root.GetComponentsInChildren<Transform>();
        var target = root.GetComponent<SkinnedMeshRenderer>();
        if (target == null)
        {
            Engine.Log.Error("Combine: no skinned mesh renderer on " + root.Name);
            return;
        }
        var shader = Shader.Find(shaderName);
        var material = shader != null ? new Material(shader) : new Material(shaderName);
        // The material is made for this actor alone, so it is the renderer's own: a change of it
        // later (the x-ray shader, say) needs no copy of it.
        target.Material = material;
        bool matcap = material.HasProperty(MatCapProperty);

        combineDataDic.TryGetValue(key, out var cached);
        int vertexOffset = 0, sumWidth = 0, sumHeight = 0;
        // Scratch lists reused by every combine (main thread only); a cached skin list reads no
        // geometry beyond what it needs for the bones and the sizes.
        var bones = ScratchBones;
        var combines = ScratchCombines;
        var textures = ScratchTextures;
        var masks = ScratchMasks;
        bones.Clear();
        combines.Clear();
        textures.Clear();
        masks.Clear();
        // Every vertex copy with the atlas rectangle of its part (-1 for a part without a texture),
        // so a part with two sub-meshes or without a texture shifts no later part's coordinates.
        var copies = ScratchCopies;
        var shapes = ScratchShapes;
        copies.Clear();
        shapes.Clear();
        foreach (var part in meshes)
        {
            var m = part?.SharedMesh;
            if (part == null || m == null) continue;
            for (int b = 0; b < part.BoneCount; b++)
            {
                var bone = part.GetBone(b);
                if (bone == null) continue;
                for (int k = 0; k < all.Length; k++)
                {
                    if (all[k].SceneObject.Name != bone.SceneObject.Name) continue;
                    bones.Add(all[k]);
                    break;
                }
            }
            var partMaterial = part.SharedMaterial;
            var main = partMaterial?.MainTexture;
            int rect = main != null ? textures.Count : -1;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                if (cached == null)
                {
                    copies.Add((m.Uvs, rect));
                    if (m.BlendShapeCount > 0) shapes.Add((vertexOffset, ReadShapes(m)));
                }
                combines.Add(new CombineInstance(m, s));
                vertexOffset += m.VertexCount;
            }
            if (main != null)
            {
                textures.Add(main);
                sumWidth += main.Width;
                sumHeight += main.Height;
                if (matcap && partMaterial!.GetTexture(MaskProperty) is { } mask) masks.Add(mask);
            }
        }

        Mesh mesh;
        if (cached?.mesh != null)
        {
            mesh = cached.mesh;
        }
        else
        {
            mesh = new Mesh { Name = key };
            mesh.CombineMeshes(combines, mergeSubMeshes: true, useMatrices: false);
        }
        target.SharedMesh = mesh;
        target.ShadowCastingMode = isShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
        target.ReceiveShadows = isShadow;
        target.Bones = bones.ToArray();

        Texture atlas;
        Rect[] rects;
        if (cached?.skinnedMeshAtlas != null && cached.rects != null)
        {
            atlas = cached.skinnedMeshAtlas;
            rects = cached.rects;
        }
        else
        {
            atlas = new Texture(get2Pow(sumWidth), get2Pow(sumHeight)) { Name = key };
            rects = atlas.PackTextures(textures, 0, COMBINE_TEXTURE_MAX);
        }
        Texture? maskAtlas = null;
        if (matcap)
        {
            if (cached != null)
            {
                maskAtlas = cached.maskeAtlas;
            }
            else
            {
                maskAtlas = new Texture(get2Pow(sumWidth), get2Pow(sumHeight)) { Name = key + "_Mask" };
                maskAtlas.PackTextures(masks, 0, COMBINE_TEXTURE_MAX);
            }
            material.SetTexture(MaskProperty, maskAtlas);
        }
        material.SetTexture(MatCapProperty, Common.Manager.Get<Common.AssetsManager>()?.Load("Image/MatCap_01", typeof(Texture)) as Texture);
        material.MainTexture = atlas;

        if (cached == null)
        {
            RemapUvs(mesh, copies, rects);
            CarryShapes(mesh, shapes);
            copies.Clear();
            shapes.Clear();
        }
        root.SetActive(false);
        root.SetActive(true);
        var bounds = target.LocalBounds;
        bounds.Center = new Vector3(0, bounds.Center.Y, 0);
        target.SetLocalBounds(bounds);
        if (equipments != null && key.Length > 0 && !combineDataDic.ContainsKey(key))
        {
            combineDataDic[key] = new combineData { mesh = mesh, skinnedMeshAtlas = atlas, rects = rects, maskeAtlas = maskAtlas };
        }
    }

    private static List<ShapItem> ReadShapes(Mesh m)
    {
        var items = new List<ShapItem>(m.BlendShapeCount);
        for (int i = 0; i < m.BlendShapeCount; i++)
        {
            var item = new ShapItem
            {
                name = m.GetBlendShapeName(i),
                deltaVertxlist = new Vector3[m.VertexCount],
                deltaNormalslist = new Vector3[m.VertexCount],
                deltaTagentslist = new Vector3[m.VertexCount],
            };
            m.GetBlendShapeFrameVertices(i, 0, item.deltaVertxlist, item.deltaNormalslist, item.deltaTagentslist);
            items.Add(item);
        }
        return items;
    }

    // Each copy's UVs, wrapped into 0..1 above 1 and clamped below 0, land in its part's atlas rectangle.
    private static void RemapUvs(Mesh mesh, List<(Vector2[] Uv, int Rect)> copies, Rect[] rects)
    {
        var uv = new Vector2[mesh.VertexCount];
        int offset = 0;
        foreach (var (a, rectIndex) in copies)
        {
            bool mapped = rectIndex >= 0 && rectIndex < rects.Length;
            var r = mapped ? rects[rectIndex] : default;
            for (int j = 0; j < a.Length && offset + j < uv.Length; j++)
            {
                if (!mapped)
                {
                    uv[offset + j] = a[j];
                    continue;
                }
                float u = a[j].X, v = a[j].Y;
                if (u > 1) u -= MathF.Floor(u);
                if (v > 1) v -= MathF.Floor(v);
                uv[offset + j] = new Vector2(r.X + r.Width * Math.Clamp(u, 0, 1), r.Y + r.Height * Math.Clamp(v, 0, 1));
            }
            offset += a.Length;
        }
        mesh.Uvs = uv;
    }

    // A shape name met again (a later part or a second sub-mesh copy) is not added twice.
    private static void CarryShapes(Mesh mesh, List<(int Start, List<ShapItem> Items)> shapes)
    {
        mesh.ClearBlendShapes();
        if (shapes.Count == 0) return;
        int n = mesh.VertexCount;
        foreach (var (start, items) in shapes)
        {
            foreach (var item in items)
            {
                if (mesh.GetBlendShapeIndex(item.name) >= 0) continue;
                var dv = new Vector3[n];
                var dn = new Vector3[n];
                var dt = new Vector3[n];
                int count = item.deltaVertxlist.Length;
                for (int x = start; x < start + count && x < n; x++)
                {
                    dv[x] = item.deltaVertxlist[x - start];
                    dn[x] = item.deltaNormalslist[x - start];
                    dt[x] = item.deltaTagentslist[x - start];
                }
                mesh.AddBlendShapeFrame(item.name, 100f, dv, dn, dt);
            }
        }
    }

    /// <summary>Drops the cache entry of the skin list; its mesh and textures stay with the renderers that use them.</summary>
    public static void ClearCombineDataDic(List<SkinInfosData>? equipments)
    {
        string key = generateEquipmentsKey(equipments);
        if (!combineDataDic.TryGetValue(key, out var data)) return;
        data.ClearData();
        combineDataDic.Remove(key);
    }

    /// <summary>Empties the cache; nothing is destroyed.</summary>
    public static void ClearAllCombineData()
    {
        foreach (var data in combineDataDic.Values) data.ClearData();
        combineDataDic.Clear();
    }

    /// <summary>
    /// Copies each part texture into the target at its rectangle (pixels, lower-left corner, y up)
    /// and applies the target; the result holds each part's rectangle in order, or a zero
    /// rectangle for a part that is missing, differs in size from its rectangle or does not fit
    /// into the target (logged). Textures here are uncompressed four-byte pixels, so a part is
    /// copied row by row into rows of the target's width. Null when either argument is missing.
    /// </summary>
    public static Rect[]? CombineTexture(KeyValuePair<Rect, Texture?>[]? textures, Texture? texture)
    {
        if (textures == null || texture == null) return null;
        var result = new Rect[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            var (rect, tex) = (textures[i].Key, textures[i].Value);
            int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
            if (tex == null || tex.Width != w || tex.Height != h)
            {
                Engine.Log.Error(tex != null ? "texture size is not equal rect size :" + tex.Name : "texture is null" + texture.Name);
                continue;
            }
            if (x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
            {
                Engine.Log.Error("texture does not fit the atlas at its rect :" + tex.Name);
                continue;
            }
            Engine.Log.Info("combine texture format: RGBA32 " + tex.Name);
            CopyPixels(tex, texture, x, y);
            result[i] = rect;
        }
        texture.Apply(false, false);
        Engine.Log.Info("combine texture format: RGBA32 " + texture.Name);
        return result;
    }

    // Both images keep their rows from the top; the target rectangle is counted from the bottom.
    private static void CopyPixels(Texture part, Texture target, int x, int y)
    {
        int w = part.Width, h = part.Height, stride = target.Width * 4;
        var src = part.GetRawTextureData();
        var dst = target.GetRawTextureData();
        for (int r = 0; r < h; r++)
        {
            int dstRow = target.Height - 1 - (y + (h - 1 - r));
            Buffer.BlockCopy(src, r * w * 4, dst, dstRow * stride + x * 4, w * 4);
        }
    }

    /// <summary>The pixel rectangle of a skin classification in a 1024 by 1024 atlas; zero for an unknown one.</summary>
    public static Rect GetRectByClassify(int classfiy) => classfiy switch
    {
        1 => new Rect(0, 512, 512, 512),
        2 => new Rect(512, 0, 512, 512),
        3 => new Rect(512, 512, 512, 512),
        4 => new Rect(512, 256, 256, 512),
        5 => new Rect(256, 512, 256, 256),
        6 => new Rect(0, 0, 512, 512),
        _ => default,
    };

    /// <summary>Copies a square block-compressed image into a larger one whose rows are <paramref name="length"/> pixels wide.</summary>
    public static void CombineBlocks(byte[] src, byte[] dst, int dstx, int dsty, int width, int block, int bytes, int length)
    {
        int bx = dstx / block, by = dsty / block, n = width / block;
        for (int i = 0; i < n; i++)
        {
            Buffer.BlockCopy(src, i * n * bytes, dst, bytes * (bx + (by + i) * (length / block)), n * bytes);
        }
    }
}
