/*
 * Checks the sample models of the built prefabs bundle against the node paths, bones, materials
 * and animator states that are looked up by name. The constructor opens the bundle once the engine
 * host exists, Load fetches templates from it, and Dispose unloads the bundle before the host
 * goes. Tests that pose or animate a model do so on an instantiated copy. BonePaths is read by
 * index in several tests, so its order is part of what they rely on.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.AssetLayer;

/// <summary>The sample models of the built content: what the battle code and the animation clips look up in them.</summary>
[Collection("Engine")]
public sealed class GeneratedModelTests : IDisposable
{
    private const string Res = "Assets/Res/";
    private static readonly string Bundles = Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles", "Linux");

    /// <summary>
    /// Paths are relative to ModelNode. Tests pick entries by position: 5 is the head, 6 the left
    /// hand, 7 the right hand and 8 the left foot, so a new bone belongs at the end.
    /// </summary>
    private static readonly string[] BonePaths =
    [
        "Root", "Root/Hips", "Root/Hips/Spine", "Root/Hips/Spine/Chest", "Root/Hips/Spine/Chest/Neck", "Root/Hips/Spine/Chest/Neck/Head",
        "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand", "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand",
        "Root/Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", "Root/Hips/RightUpperLeg/RightLowerLeg/RightFoot",
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up by the time the
    /// bundle is loaded.
    /// </summary>
    private readonly ClientTestHost _engine = new();
    private readonly AssetBundle _prefabs;

    public GeneratedModelTests() => _prefabs = AssetBundle.LoadFromFile(Path.Combine(Bundles, "prefabs"), out _)!;

    public void Dispose()
    {
        // The bundle goes first, while the engine it was loaded under still exists.
        _prefabs.Unload(true);
        _engine.Dispose();
    }

    /// <summary>
    /// Takes a path without the common prefix and the .prefab suffix. A missing template throws
    /// with its path, so a test fails on the name and not on a later null.
    /// </summary>
    private SceneObject Load(string path) => _prefabs.LoadAsset<SceneObject>(Res + path + ".prefab") ?? throw new InvalidOperationException("missing " + path);

    [Theory]
    [InlineData("Prefab/Items/Medkit_Render", "ModelNode")]
    [InlineData("Prefab/Items/EnergyChest_Render", "ModelNode")]
    [InlineData("Prefab/Items/EnergyChest", "Model")]
    [InlineData("Prefab/Bullets/Tracer", "")]
    [InlineData("Prefab/Bullets/Pellet", "")]
    public void Items_and_projectile_bodies_show_a_mesh_with_a_material(string path, string look)
    {
        var model = SceneObject.Instantiate(Load(path)).Transform;
        // An empty look means the mesh sits on the root itself, as with the projectile bodies;
        // otherwise it names the child that carries it.
        var node = look.Length == 0 ? model : model.Find(look)!;
        Assert.True(node.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0);
        Assert.NotNull(node.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        if (path.StartsWith("Prefab/Items/", StringComparison.Ordinal)) Assert.NotNull(model.Find("ShadowPlane"));
    }

    [Theory]
    [InlineData("Prefab/Actors/Role01_Render")]
    [InlineData("Prefab/Actors/Role02_Render")]
    public void A_render_model_has_the_named_nodes_the_skeleton_and_a_skin_moved_by_its_bones(string path)
    {
        var model = SceneObject.Instantiate(Load(path)).Transform;
        foreach (var node in new[] { "MiddleNode", "KillCamera", "ModelNode", "MiddleNode/Root/Pelvis", "ChangeRendererNode", "Billboard/HPPanel", "PlayerInfoRoot", "HpInfo", "FootDust", "ShadowPlane" })
        {
            Assert.True(model.Find(node) != null, $"{path} lacks {node}");
        }
        var modelNode = model.Find("ModelNode")!;
        foreach (var bone in BonePaths) Assert.True(modelNode.Find(bone) != null, $"{path} lacks the bone {bone}");
        Assert.Equal("Weapon_R", modelNode.Find(BonePaths[7] + "/Weapon_R")!.SceneObject.Name);
        Assert.NotNull(modelNode.Find(BonePaths[6] + "/Weapon_L"));

        var skin = modelNode.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(skin.IsSkinned);
        // The bones must lie in this copy's own hierarchy. Bones that still pointed into the
        // template would leave the skin still when the copy is posed.
        Assert.All(Enumerable.Range(0, skin.BoneCount), i => Assert.True(skin.GetBone(i)!.IsChildOf(modelNode)));
        // Skinning pairs bone i with bind pose i, so the two counts have to agree.
        Assert.Equal(skin.SharedMesh!.BindPoses.Length, skin.BoneCount);
        Assert.NotNull(skin.SharedMaterial!.MainTexture);
        Assert.NotNull(skin.SharedMaterial.GetTexture("_MaskTex"));
        Assert.Equal(GameShaders.PlayerMatcapMask, skin.SharedMaterial.ShaderName);

        // Bending the head bone moves the head's vertices and nothing below the neck.
        skin.SkinVertices(out var rest, out _);
        // Copied before the second skinning, so the comparison holds even if both calls fill the
        // same buffer.
        var restCopy = rest.ToArray();
        modelNode.Find(BonePaths[5])!.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 0.8f);
        skin.SkinVertices(out var bent, out _, force: true);
        int moved = 0;
        for (int i = 0; i < restCopy.Length; i++)
        {
            if (System.Numerics.Vector3.Distance(restCopy[i], bent[i]) > 1e-3f)
            {
                moved++;
                // The height comes from the rest pose, because the bent position has already been
                // changed by the rotation of about 46 degrees.
                Assert.True(restCopy[i].Y > 1.45f, "only the head moves with the head bone");
            }
        }
        // Without this the loop would also pass when no vertex moved at all.
        Assert.True(moved > 20);
    }

    /// <summary>Largest angle (degrees) between a held weapon's muzzle and the actor's facing while it fires.</summary>
    private const float AimTolerance = 20f;

    [Theory]
    [InlineData("Role01", "Rifle")]
    [InlineData("Role02", "Shotgun")]
    public void A_placed_actor_idles_walks_on_AxisZ_and_fires_its_default_weapon_ahead(string avatar, string weapon)
    {
        // Turned, so that "ahead" is the actor's own facing and not the world's +Z.
        var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 2.2f);
        // 2.2 radians is about 126 degrees, and the position is off the origin too, so a check
        // made in world space would not pass by luck.
        var actor = SceneObject.Instantiate(Load($"Prefab/Actors/{avatar}_Render"), new System.Numerics.Vector3(3, 0, -2), turn).Transform;
        var modelNode = actor.Find("ModelNode")!;
        var animator = modelNode.SceneObject.GetComponent<Animator>();
        Assert.True(animator?.Controller != null, "the model node carries an animator with a controller");
        Assert.Equal($"AC_{avatar}_{weapon}", animator!.Controller!.Name);
        // Parented to the hand's weapon node, so the gun and its muzzle follow every pose of the
        // arm.
        var gun = SceneObject.Instantiate(Load("Prefab/Weapons/" + weapon), modelNode.Find(BonePaths[7] + "/Weapon_R")!);
        var muzzle = gun.Transform.Find("Muzzle")!;
        var foot = modelNode.Find(BonePaths[8])!;

        // The dot product of two unit vectors is the cosine of their angle: 1 gives 0 degrees, 0
        // gives 90. The clamp keeps a rounding overshoot just above 1 from turning Acos into NaN.
        float Off() => MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(muzzle.Forward, actor.Forward), -1f, 1f)) * 180f / MathF.PI;
        void AssertHeldAhead(string when)
        {
            // In the actor's own space Z runs along its facing and Y is the height above its
            // origin, so the same limits hold wherever it stands and however it is turned.
            var at = actor.InverseTransformPoint(muzzle.Position);
            Assert.True(Off() < AimTolerance, $"{when}: the muzzle points {Off():0.0} degrees off the actor's facing");
            Assert.True(at.Z > 0.6f && at.Y is > 1f and < 1.8f, $"{when}: the muzzle is at {at}, not ahead of the chest");
        }

        _engine.Step();
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        AssertHeldAhead("idle");
        var standing = actor.InverseTransformPoint(foot.Position);
        Assert.True(standing.Y < 0.15f && MathF.Abs(standing.Z) < 0.1f, $"the idle foot is at {standing}");

        // Walking: the left foot swings back and forth under the body.
        animator.SetFloat("AxisZ", 0.5f);
        // Half a second leaves time for the change from idle to move, so the swing below is
        // measured on the walk.
        _engine.Host.StepSeconds(0.5f);
        Assert.Equal("move", animator.GetCurrentStateName(0));
        // The extremes start at the opposite ends of the range, so the first sample sets both.
        // Over 60 frames the foot must get more than 0.1 in front of the actor's origin and more
        // than 0.1 behind it.
        float ahead = float.MinValue, behind = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            _engine.Step();
            float z = actor.InverseTransformPoint(foot.Position).Z;
            ahead = MathF.Max(ahead, z);
            behind = MathF.Min(behind, z);
        }
        Assert.True(ahead > 0.1f && behind < -0.1f, $"the walking foot swings between {behind} and {ahead}");
        AssertHeldAhead("walking");

        animator.SetFloat("AxisZ", 0f);
        // Waits until idle is reached with no transition left, so the poses checked while firing
        // hold no remains of the walk.
        Assert.True(_engine.StepUntil(() => animator.IsInState(0, "idle") && !animator.IsInTransition(0), 50));
        animator.SetTrigger("Fire");
        // Firing runs on layer 1, apart from the idle and move states of layer 0.
        Assert.True(_engine.StepUntil(() => animator.IsInState(1, "fire"), 5));
        int frames = 0;
        // The aim is checked on each frame of the shot, not only at its start. If the state never
        // ended, the loop would stop at 100 frames and the range check after it, which allows 99
        // at most, would fail.
        while (animator.IsInState(1, "fire") && frames < 100)
        {
            AssertHeldAhead($"firing, frame {frames}");
            _engine.Step();
            frames++;
        }
        Assert.InRange(frames, 5, 99);
    }

    [Theory]
    [InlineData("Ranger_Head")]
    [InlineData("Scout_Head")]
    [InlineData("Uniform_Body")]
    public void A_skin_part_is_one_skinned_mesh_over_bones_named_as_the_model_s(string part)
    {
        var copy = SceneObject.Instantiate(Load("Prefab/Skins/" + part));
        var skins = copy.GetComponentsInChildren<SkinnedMeshRenderer>();
        var skin = Assert.Single(skins);
        Assert.NotNull(skin.SharedMaterial!.MainTexture);
        var model = Load("Prefab/Actors/Role01_Render").Transform.Find("ModelNode")!;
        for (int i = 0; i < skin.BoneCount; i++)
        {
            // Bones are matched by name anywhere below ModelNode and not by path, so a part may
            // nest them differently from the model.
            var name = skin.GetBone(i)!.SceneObject.Name;
            Assert.True(FindByName(model, name), $"bone {name} of {part} has no namesake in the render model");
        }
    }

    [Theory]
    [InlineData("Rifle", true)]
    [InlineData("Rifle_Low", true)]
    [InlineData("Shotgun", true)]
    [InlineData("Sniper_Low", true)]
    [InlineData("Grenade", false)]
    public void A_weapon_model_has_its_muzzle_and_clip_nodes(string weapon, bool fires)
    {
        var model = Load("Prefab/Weapons/" + weapon);
        Assert.NotNull(model.GetComponent<MeshRenderer>()!.Mesh);
        // The expected flag is compared with the presence of the node, so the grenade row proves
        // that both nodes are absent.
        Assert.Equal(fires, model.Transform.Find("Muzzle") != null);
        Assert.Equal(fires, model.Transform.Find("Clip") != null);
    }

    [Fact]
    public void The_effects_carry_particle_systems_that_wait_for_their_caller_and_the_band_has_four_corners()
    {
        foreach (var fx in new[] { "Prefab/Effects/Muzzle_Rifle", "Prefab/Effects/Muzzle_Shotgun", "Prefab/Effects/Muzzle_Sniper", "Prefab/Effects/Impact", "Prefab/Effects/Shell", "Prefab/GFX/Game/GFX_Hit_01", "Prefab/GFX/Game/GFX_Jump_02", "Prefab/GFX/Game/GFX_Blood_01", "Prefab/GFX/Game/GFX_FootDust" })
        {
            var ps = Load(fx).GetComponent<ParticleSystem>();
            Assert.True(ps != null, fx);
            // An effect that played on awake would start as soon as its object became active,
            // before its caller asked for it.
            Assert.False(ps!.PlayOnAwake, fx);
            Assert.NotNull(ps.SharedMaterial?.MainTexture);
        }
        var band = Load("Prefab/GFX/Game/GFX_HealBand").GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(band.VertexCount >= 4);
        var wall = Load("Prefab/DrugCircleMesh").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(wall.RenderQueue > 2500);

        var images = AssetBundle.LoadFromFile(Path.Combine(Bundles, "images"))!;
        var shaders = AssetBundle.LoadFromFile(Path.Combine(Bundles, "shaders"))!;
        Assert.NotNull(images.LoadAsset<Texture>(Res + "Image/MatCap_01.png"));
        Assert.Equal(GameShaders.PlayerMatcapMaskXRay, shaders.LoadAsset<Shader>(Res + "Shader/Player_Matcap_Mask_XRay.shader")!.Name);
        // These two bundles are opened by this test alone, and Dispose only covers the prefabs
        // bundle.
        images.Unload(true);
        shaders.Unload(true);
    }

    /// <summary>
    /// Searches depth first, start node included, and stops at the first exact match.
    /// </summary>
    private static bool FindByName(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return true;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindByName(t.GetChild(i), name)) return true;
        }
        return false;
    }
}
