/*
 * Covers merging meshes, blend shapes and the binary mesh file. The tests start from the same
 * small quad, whose position, bone and bind pose count are chosen so that expected indices can be
 * worked out by hand. The file tests write a mesh to bytes and read it back, either intact or
 * damaged in one chosen way. Damaged bytes are also loaded through an asset bundle, which must log
 * the same reason the reader gives.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a unit square in the XY plane with its left edge at x, all four vertices bound to one
    /// bone. The second coordinate set carries 7 in X as a marker to look for after a merge, and
    /// bind pose i is a shift by -i, so no two are equal. The bone index is not checked against
    /// bindPoses here.
    /// </summary>
    private static Mesh Quad(string name, float x, int bone, int bindPoses)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = new[] { new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x + 1, 1, 0), new Vector3(x, 1, 0) },
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Uvs2 = new[] { new Vector2(7, 0), new Vector2(7, 0), new Vector2(7, 0), new Vector2(7, 0) },
            BoneWeights = Enumerable.Repeat(BoneWeight.Single(bone), 4).ToArray(),
            BindPoses = Enumerable.Range(0, bindPoses).Select(i => Matrix4x4.CreateTranslation(-i, 0, 0)).ToArray(),
        };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    [Fact]
    public void Merging_keeps_vertex_counts_moves_indices_and_bones_and_carries_the_texture_coordinates()
    {
        var a = Quad("a", 0, 1, 2);
        var b = Quad("b", 5, 0, 3);
        // Splits the second quad into one triangle per sub-mesh, so the merge can take them as two
        // separate instances of the same mesh.
        b.SubMeshCount = 2;
        b.SetTriangles(new[] { 0, 1, 2 }, 0);
        b.SetTriangles(new[] { 0, 2, 3 }, 1);

        var merged = new Mesh();
        merged.CombineMeshes(new[] { new CombineInstance(a, 0), new CombineInstance(b, 0), new CombineInstance(b, 1) }, mergeSubMeshes: true, useMatrices: false);

        Assert.Equal(4 + 4 + 4, merged.VertexCount); // each (mesh, sub-mesh) pair brings a whole copy
        Assert.Equal(1, merged.SubMeshCount);
        // Each instance's indices move up by the vertices before it: a stays as it is, b's first
        // triangle gains 4 to give 4, 5, 6, and its second, 0, 2, 3, gains 8 to give 8, 10, 11.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 8, 10, 11 }, merged.Triangles);
        Assert.Equal(a.Uvs.Concat(b.Uvs).Concat(b.Uvs), merged.Uvs);
        Assert.All(merged.Uvs2, uv => Assert.Equal(7, uv.X));
        // Bind poses come once per run of the same mesh, and bone indices move with them.
        Assert.Equal(5, merged.BindPoses.Length);
        // a has 2 bind poses and keeps bone 1, while b's bone 0 becomes 0 + 2 = 2. The second
        // instance of b adds no poses, so its bones also map to 2 and the total is 2 + 3 = 5.
        Assert.Equal(new[] { 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2 }, merged.BoneWeights.Select(w => w.BoneIndex0));
        Assert.Equal(new Vector3(0, 0, 0), merged.Bounds.Min);
        Assert.Equal(new Vector3(6, 1, 0), merged.Bounds.Max);

        var apart = new Mesh();
        apart.CombineMeshes(new[] { new CombineInstance(a, 0), new CombineInstance(b, 1) }, mergeSubMeshes: false, useMatrices: false);
        Assert.Equal(2, apart.SubMeshCount);
        // Kept apart, each instance becomes its own sub-mesh but the vertices still share one
        // list, so 0, 2, 3 moves past a's four vertices to 4, 6, 7.
        Assert.Equal(new[] { 4, 6, 7 }, apart.GetTriangles(1));
    }

    [Fact]
    public void Merged_coordinates_moved_into_packed_rectangles_sample_each_part_s_own_texture()
    {
        var a = Quad("a", 0, 0, 1);
        var b = Quad("b", 2, 0, 1);
        var texA = new Texture(8, 8);
        var texB = new Texture(32, 16);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) texA.SetPixel(x, y, new Color(1, 0, 0));
        for (int y = 0; y < 16; y++) for (int x = 0; x < 32; x++) texB.SetPixel(x, y, new Color(0, 0, 1));
        var merged = new Mesh();
        merged.CombineMeshes(new[] { new CombineInstance(a, 0), new CombineInstance(b, 0) });
        var atlas = new Texture(0, 0);
        var rects = atlas.PackTextures(new[] { texA, texB }, 0, 2048);

        var uv = merged.Uvs;
        for (int i = 0; i < uv.Length; i++)
        {
            // Each quad brings four vertices, so i / 4 gives 0 for the first part and 1 for the
            // second. This relies on the rectangles coming back in the order the textures were
            // passed.
            var r = rects[i / 4];
            uv[i] = new Vector2(r.X + r.Width * uv[i].X, r.Y + r.Height * uv[i].Y);
        }
        merged.Uvs = uv;

        Assert.Equal(8, merged.VertexCount);
        foreach (int part in new[] { 0, 1 })
        {
            // The middle of each part's quad, through the remapped coordinates, lands on its own colour.
            var mid = (merged.Uvs[part * 4] + merged.Uvs[part * 4 + 2]) / 2;
            // Corners 0 and 2 are diagonal, so their average is the centre of the part's
            // rectangle. That far from the edges, cutting the coordinates down to whole pixels
            // cannot land on the neighbour's colour.
            var c = atlas.GetPixel((int)(mid.X * atlas.Width), (int)(mid.Y * atlas.Height));
            Assert.Equal(part == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1), c);
        }
    }

    [Fact]
    public void Blend_shapes_keep_their_frames_and_bend_the_mesh_by_weight()
    {
        var mesh = Quad("q", 0, 0, 1);
        var up = Enumerable.Repeat(new Vector3(0, 0, 2), 4).ToArray();
        mesh.AddBlendShapeFrame("Puff", 100, up, null, null);
        // A frame needs one delta per vertex, and three for a mesh of four are refused. Neither
        // refused call leaves anything behind, as the count of 1 below shows.
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("Bad", 100, new Vector3[3], null, null));
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShapeFrame("Puff", 50, up, null, null)); // weights of one shape rise

        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal("Puff", mesh.GetBlendShapeName(0));
        Assert.Equal(0, mesh.GetBlendShapeIndex("Puff"));
        var back = new Vector3[4];
        var normals = new Vector3[4];
        // The frame was added without normal deltas, and these read back as zero. Passing null for
        // the last array skips that output.
        mesh.GetBlendShapeFrameVertices(0, 0, back, normals, null);
        Assert.Equal(up, back);
        Assert.All(normals, n => Assert.Equal(Vector3.Zero, n));

        var obj = new SceneObject("skin");
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        // The full frame at weight 100 moves each vertex by 2 in Z, so weight 50 moves it by 50 /
        // 100 * 2 = 1.
        skin.SetBlendShapeWeight(0, 50);
        skin.SkinVertices(out var bent, out _);
        Assert.Equal(4, bent.Length);
        Assert.All(bent.ToArray(), p => Assert.Equal(1f, p.Z, 5));

        var copy = mesh.Copy();
        mesh.ClearBlendShapes();
        Assert.Equal(0, mesh.BlendShapeCount);
        Assert.Equal(1, copy.BlendShapeCount); // a copy shares nothing
    }

    [Fact]
    public void The_mesh_file_reads_what_it_writes()
    {
        // Normals, colours, a second sub-mesh and a blend shape are added so that these optional
        // parts are in the file too. The comparisons are exact, so a colour value such as 0.5 must
        // survive without rounding to a byte.
        var mesh = Quad("q", 1, 1, 2);
        mesh.Normals = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray();
        mesh.Colors = Enumerable.Repeat(new Color(0.5f, 0.25f, 1, 1), 4).ToArray();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        mesh.AddBlendShapeFrame("Grow", 100, Enumerable.Repeat(Vector3.One, 4).ToArray(), null, null);

        var back = MeshFile.Read(MeshFile.Write(mesh), out var error)!;

        Assert.Null(error);
        Assert.Equal("q", back.Name);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Uvs, back.Uvs);
        Assert.Equal(mesh.Uvs2, back.Uvs2);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(mesh.GetTriangles(1), back.GetTriangles(1));
        Assert.Equal("Grow", back.GetBlendShapeName(0));
        Assert.Equal(mesh.Bounds, back.Bounds);
    }

    /// <summary>
    /// The first value selects the damage done in the test below, and the second is a fragment of
    /// the reason the reader must give. The numbers in them follow from that test's quad, which has
    /// 4 vertices and 2 bind poses.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "magic", "not a mesh file" },
        { "truncated", "truncated" },
        { "index", "names vertex 9 of 4" },
        { "bone", "names bone 5 of 2" },
        { "nan", "not a finite number" },
        { "count", "vertex count -3 is out of range" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_mesh_file_is_refused_with_its_reason_and_a_bundle_logs_it(string damage, string reason)
    {
        var mesh = Quad("q", 0, 1, 2);
        // These two kinds of damage are made on the mesh itself. Setting and writing the bad index
        // or bone succeeds, and it is the reader that refuses it.
        if (damage == "index") mesh.Triangles = new[] { 0, 1, 9 };
        if (damage == "bone") mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(5), 4).ToArray();
        var bytes = MeshFile.Write(mesh);
        // The other kinds patch the finished bytes. Offsets 10 and 14 hold only while the mesh
        // name is the single letter "q", because the name is stored before the count and a longer
        // one would push both along. The count takes 4 bytes, which puts the first vertex at 10 +
        // 4 = 14.
        switch (damage)
        {
            case "magic": bytes[0] = (byte)'X'; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "nan": BitConverter.TryWriteBytes(bytes.AsSpan(14), float.NaN); break; // first vertex x, after magic, version, flags, name and count
            case "count": BitConverter.TryWriteBytes(bytes.AsSpan(10), -3); break;
        }

        Assert.Null(MeshFile.Read(bytes, out var error));
        Assert.Contains(reason, error);

        var path = Path.Combine(_engine.DataPath, "meshes");
        new AssetBundleWriter("meshes").Add("Assets/Res/m.mesh", "Mesh", bytes).Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        _engine.ExpectError("Mesh 'Assets/Res/m.mesh' in bundle 'meshes' cannot be read");
        Assert.Null(bundle.LoadAsset<Mesh>("Assets/Res/m.mesh"));
        // The bundle's log entry must carry the reader's own reason, not just the general message
        // that the mesh cannot be read.
        Assert.Contains(_engine.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        bundle.Unload(true);
    }
}
