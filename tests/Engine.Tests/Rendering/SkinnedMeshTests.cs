/*
 * Checks CPU skinning on a small two-bone arm built from scene objects. Arm assembles the bones,
 * mesh and renderer; the tests then pose the bones, call SkinVertices and compare positions and
 * normals with values worked out by hand, or count the bytes allocated. The engine fixture must
 * exist before the scene objects do, so it is a field that xUnit creates afresh for each test.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A two-bone arm: vertex 0 on the first bone, 1 on the second, 2 shared half and half.</summary>
    private static (SkinnedMeshRenderer Skin, Transform Upper, Transform Lower) Arm()
    {
        var root = new SceneObject("model");
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(root.Transform, false);
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(upper, false);
        lower.LocalPosition = new Vector3(1, 0, 0);
        // BoneWeights and BindPoses refer to bones by position in the Bones array, so index 1 must
        // stay the lower bone in all three. Its bind pose is the inverse of its rest placement at
        // x = 1.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0.5f, 0, 0), new Vector3(1.5f, 0, 0), new Vector3(1f, 0, 0) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Blend(0, 1, 0.5f) },
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2 };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new Transform?[] { upper, lower };
        return (skin, upper, lower);
    }

    [Fact]
    public void Vertices_follow_their_bones_and_a_missing_bone_holds_the_renderer_s_placement()
    {
        var (skin, upper, lower) = Arm();
        skin.Transform.Position = new Vector3(0, 0, 5);
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // the forearm points up

        skin.SkinVertices(out var p, out var n);

        Assert.Equal(new Vector3(0.5f, 0, 5), p[0]);
        // The bind pose takes x 1.5 to 0.5 in the forearm's space, the quarter turn makes that (0,
        // 0.5), and the bone's placement adds (1, 0, 5). Vertex 2 sits on the joint, so both bones
        // agree on it.
        AssertNear(new Vector3(1f, 0.5f, 5), p[1]);
        AssertNear(new Vector3(1f, 0, 5), p[2]);
        AssertNear(new Vector3(-1, 0, 0), n[1]);

        // The bones change after a skinning call, so a frame passes first; the allocation test
        // stays within one frame and passes force instead.
        _engine.Step();
        skin.Bones = new Transform?[] { upper, null };
        skin.SkinVertices(out p, out _);
        AssertNear(new Vector3(1.5f, 0, 5), p[1]); // bind pose undone by nothing: the renderer's own space
    }

    [Fact]
    public void Skinning_an_actor_every_frame_allocates_nothing_once_warmed()
    {
        var (skin, _, lower) = Arm();
        for (int i = 0; i < 3; i++)
        {
            _engine.Step();
            skin.UpdateSkinMatrices();
            skin.SkinVertices(out _, out _);
        }
        // Kept outside the lambda so the angle runs on across the rounds and no pose repeats.
        int frame = 0;
        // The fewest of three rounds: a cost per frame shows in every one, the runtime's own
        // one-off work on a loaded machine (tiering a method up) in one only.
        long bytes = TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame++ * 0.01f);
                skin.UpdateSkinMatrices(force: true);
                skin.SkinVertices(out _, out _, force: true);
            }
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Tolerates rounding: the sine and cosine of a quarter turn are not exact in floats.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
