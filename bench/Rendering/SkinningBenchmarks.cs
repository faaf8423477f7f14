using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// One skinned actor of 30 bones (a bending column of 31 rings, 775 vertices, each ring shared
/// by two bones), headless: the bones are turned as an animation would, then the skin matrices
/// are made (all the CPU does for skinning on the graphics device) or the whole mesh is bent
/// (skinning on the CPU). Both must allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private const int BoneCount = 30;
    private HeadlessHost _host = null!;
    private SkinnedMeshRenderer _skin = null!;
    private readonly Transform[] _bones = new Transform[BoneCount];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "skin-bench") }));
        Log.Output = TextWriter.Null;
        var actor = new SceneObject("Actor");
        Transform parent = actor.Transform;
        var bind = new Matrix4x4[BoneCount];
        const float segment = 0.06f;
        for (int i = 0; i < BoneCount; i++)
        {
            var bone = new SceneObject("Bone" + i).Transform;
            bone.SetParent(parent, keepWorldPlacement: false);
            bone.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, segment, 0);
            bind[i] = Matrix4x4.CreateTranslation(0, -segment * i, 0);
            _bones[i] = bone;
            parent = bone;
        }
        const int rings = BoneCount + 1, sides = 24;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight>();
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s <= sides; s++)
            {
                float a = MathF.Tau * s / sides;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                v.Add(dir * 0.1f + new Vector3(0, r * segment, 0));
                n.Add(dir);
                int lower = Math.Min(r, BoneCount - 1);
                w.Add(r == 0 || r >= BoneCount ? BoneWeight.Single(lower) : BoneWeight.Blend(r - 1, r, 0.5f));
            }
        }
        for (int r = 0; r < rings - 1; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int i0 = r * (sides + 1) + s, i2 = i0 + sides + 1;
                tris.AddRange(new[] { i0, i2, i0 + 1, i0 + 1, i2, i2 + 1 });
            }
        }
        var mesh = new Mesh { Name = "Column", Vertices = v.ToArray(), Normals = n.ToArray(), BoneWeights = w.ToArray(), BindPoses = bind };
        mesh.Triangles = tris.ToArray();
        _skin = actor.AddComponent<SkinnedMeshRenderer>();
        _skin.SharedMesh = mesh;
        _skin.Bones = _bones;
        // First runs size the kept arrays.
        Pose();
        _skin.UpdateSkinMatrices(force: true);
        _skin.SkinVertices(out _, out _, force: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Pose()
    {
        _t += 0.016f;
        for (int i = 0; i < BoneCount; i++) _bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * MathF.Sin(_t + i * 0.2f));
    }

    /// <summary>The CPU side of skinning on the graphics device: 30 skin matrices from the moved bones.</summary>
    [Benchmark(Baseline = true)]
    public float SkinMatrices()
    {
        Pose();
        _skin.UpdateSkinMatrices(force: true);
        return _skin.SkinMatrices[BoneCount - 1].M42;
    }

    /// <summary>Skinning on the CPU: the matrices and every vertex and normal bent by up to two bones.</summary>
    [Benchmark]
    public float CpuSkinning()
    {
        Pose();
        _skin.SkinVertices(out var positions, out _, force: true);
        return positions[^1].Y;
    }
}
