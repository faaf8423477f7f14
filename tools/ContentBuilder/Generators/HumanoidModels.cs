using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The sample actors: a low-poly humanoid skeleton, the skin part models the skin table names
/// (two heads and a uniform, each one skinned mesh over the whole skeleton), and for each
/// playable actor a render model wearing its default skin, with the nodes the battle code looks
/// up and an animator playing the actor's default battle controller. The skeleton's rest pose is
/// every bone unrotated: the actor faces +Z, +Y is up, the arms and legs hang straight down and the
/// Root bone is at the model's origin, so the clips' rotations are turns away from that pose. The
/// weapon mounts under the hands are turned so that a mounted model (held at its origin, barrel
/// along its +Z) points ahead when the clips hold the weapon (<see cref="WeaponHold"/>). Bones are
/// scene objects below the render model's "ModelNode" at the paths of <see cref="BonePaths"/>;
/// animation clips name them so.
/// </summary>
public static class HumanoidModels
{
    public const string Folder = "Prefab/Models/Humanoid/";
    public const string MatCapImage = "Image/MatCap_01.png";
    public const string XRayShaderAsset = "Shader/Player_Matcap_Mask_XRay.shader";

    /// <summary>Bone paths below the model node and their rest positions relative to the parent bone, parents first.</summary>
    public static readonly (string Path, Vector3 Local)[] Bones = BuildBones();

    public static IEnumerable<string> BonePaths => Bones.Select(b => b.Path);

    /// <summary>Names of the mount nodes under the hands that weapon skins name.</summary>
    public const string RightMount = "Weapon_R";
    public const string LeftMount = "Weapon_L";

    private static (string, Vector3)[] BuildBones()
    {
        var list = new List<(string, Vector3)>
        {
            ("Root", Vector3.Zero),
            ("Root/Hips", new(0, 0.95f, 0)),
            ("Root/Hips/Spine", new(0, 0.12f, 0)),
            ("Root/Hips/Spine/Chest", new(0, 0.2f, 0)),
            ("Root/Hips/Spine/Chest/Neck", new(0, 0.22f, 0)),
            ("Root/Hips/Spine/Chest/Neck/Head", new(0, 0.1f, 0)),
        };
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            string shoulder = $"Root/Hips/Spine/Chest/{side}Shoulder";
            list.Add((shoulder, new(0.08f * sign, 0.16f, 0)));
            list.Add(($"{shoulder}/{side}UpperArm", new(0.16f * sign, -0.02f, 0)));
            list.Add(($"{shoulder}/{side}UpperArm/{side}LowerArm", new(0, -0.29f, 0)));
            list.Add(($"{shoulder}/{side}UpperArm/{side}LowerArm/{side}Hand", new(0, -0.26f, 0)));
        }
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            string leg = $"Root/Hips/{side}UpperLeg";
            list.Add((leg, new(0.1f * sign, -0.05f, 0)));
            list.Add(($"{leg}/{side}LowerLeg", new(0, -0.42f, 0)));
            list.Add(($"{leg}/{side}LowerLeg/{side}Foot", new(0, -0.4f, 0)));
        }
        return list.ToArray();
    }

    private static int Bone(string name)
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            var path = Bones[i].Path;
            if (path == name || path.EndsWith("/" + name, StringComparison.Ordinal)) return i;
        }
        throw new ArgumentException("no bone " + name);
    }

    /// <summary>Rest position of a bone in the model node's space.</summary>
    public static Vector3 WorldOf(int bone)
    {
        var path = Bones[bone].Path;
        var sum = Vector3.Zero;
        for (int i = 0; i <= bone; i++)
        {
            if (path == Bones[i].Path || path.StartsWith(Bones[i].Path + "/", StringComparison.Ordinal)) sum += Bones[i].Local;
        }
        return sum;
    }

    /// <summary>Rest position of a bone, by name, in the model node's space.</summary>
    public static Vector3 RestPosition(string bone) => WorldOf(Bone(bone));

    private static Matrix4x4[] BindPoses() => Enumerable.Range(0, Bones.Length).Select(i => Matrix4x4.CreateTranslation(-WorldOf(i))).ToArray();

    private static Vector3 W(string bone) => WorldOf(Bone(bone));

    /// <summary>The skeleton as template nodes (mount nodes under the hands).</summary>
    private static ModelKit.Node Skeleton()
    {
        var root = new ModelKit.Node("Root");
        foreach (var (path, local) in Bones.Skip(1))
        {
            var parentPath = path[..path.LastIndexOf('/')];
            var parent = parentPath == "Root" ? root : root.Find(parentPath["Root/".Length..])!;
            parent.Add(new ModelKit.Node(path[(path.LastIndexOf('/') + 1)..]) { Position = local });
        }
        // The mounts sit in the palms, turned so a held model points ahead when the arms hold it.
        var rightHand = root.Find("Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand")!;
        rightHand.Add(new ModelKit.Node(RightMount) { Position = WeaponHold.MountOffset, Rotation = WeaponHold.RightMount });
        var leftHand = root.Find("Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand")!;
        leftHand.Add(new ModelKit.Node(LeftMount) { Position = WeaponHold.MountOffset, Rotation = WeaponHold.LeftMount });
        return root;
    }

    private static JsonArray BoneRefs(string prefix) => new(Bones.Select(b => (JsonNode)ModelKit.ObjectRef(prefix + b.Path)).ToArray());

    // ---- skin parts ----

    private sealed record Part(string Name, Mesh Mesh, Texture Texture, Texture Mask);

    private static Part UniformBody()
    {
        var pal = new ModelKit.Palette(4, 16);
        var cloth = pal.Swatch(0, new Color(0.3f, 0.36f, 0.27f), 0.35f, stripes: true);
        var clothDark = pal.Swatch(1, new Color(0.22f, 0.26f, 0.2f), 0.3f);
        var belt = pal.Swatch(2, new Color(0.45f, 0.33f, 0.2f), 0.6f);
        var boots = pal.Swatch(3, new Color(0.1f, 0.09f, 0.08f), 0.8f);
        var gloves = pal.Swatch(4, new Color(0.18f, 0.18f, 0.2f), 0.7f);
        var vest = pal.Swatch(5, new Color(0.4f, 0.42f, 0.36f), 0.5f);
        var skin = pal.Swatch(6, new Color(0.86f, 0.67f, 0.54f), 0.2f);
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.93f, 0), new Vector3(0.34f, 0.18f, 0.2f), clothDark, BoneWeight.Single(Bone("Hips")));
        b.Box(new Vector3(0, 1.02f, 0), new Vector3(0.35f, 0.05f, 0.21f), belt, BoneWeight.Single(Bone("Hips")));
        b.Tube(new Vector3(0, 1.0f, 0), new Vector3(0, 1.22f, 0), 0.15f, 0.16f, 8, cloth, Bone("Spine"), Bone("Chest"));
        b.Box(new Vector3(0, 1.33f, 0.01f), new Vector3(0.4f, 0.26f, 0.24f), vest, BoneWeight.Single(Bone("Chest")));
        b.Box(new Vector3(0, 1.3f, -0.16f), new Vector3(0.28f, 0.3f, 0.1f), clothDark, BoneWeight.Single(Bone("Chest")));
        b.Tube(new Vector3(0, 1.44f, 0), new Vector3(0, 1.56f, 0), 0.055f, 0.05f, 8, skin, Bone("Neck"), Bone("Neck"));
        foreach (var side in new[] { "Left", "Right" })
        {
            b.Ball(W(side + "UpperArm") + new Vector3(0, -0.01f, 0), 0.085f, vest, BoneWeight.Single(Bone(side + "UpperArm")));
            b.Tube(W(side + "UpperArm"), W(side + "LowerArm"), 0.062f, 0.052f, 8, cloth, Bone(side + "UpperArm"), Bone(side + "LowerArm"));
            b.Tube(W(side + "LowerArm"), W(side + "Hand") + new Vector3(0, 0.02f, 0), 0.052f, 0.042f, 8, cloth, Bone(side + "LowerArm"), Bone(side + "Hand"));
            // The hand hangs with the palm towards the thigh: thin across, wide front to back.
            b.Box(W(side + "Hand") - new Vector3(0, WeaponHold.Palm, 0), new Vector3(0.05f, 0.11f, 0.09f), gloves, BoneWeight.Single(Bone(side + "Hand")));
            b.Tube(W(side + "UpperLeg") + new Vector3(0, 0.02f, 0), W(side + "LowerLeg"), 0.088f, 0.066f, 8, cloth, Bone(side + "UpperLeg"), Bone(side + "LowerLeg"));
            b.Tube(W(side + "LowerLeg"), W(side + "Foot") + new Vector3(0, 0.06f, 0), 0.064f, 0.052f, 8, cloth, Bone(side + "LowerLeg"), Bone(side + "Foot"));
            b.Box(W(side + "Foot") + new Vector3(0, -0.02f, 0.04f), new Vector3(0.11f, 0.12f, 0.25f), boots, BoneWeight.Single(Bone(side + "Foot")));
        }
        return new Part("Uniform_Body", b.Build("Uniform_Body", BindPoses()), pal.Texture, pal.Mask);
    }

    private static Part RangerHead()
    {
        var pal = new ModelKit.Palette(4, 16);
        var skin = pal.Swatch(0, new Color(0.86f, 0.67f, 0.54f), 0.25f);
        var helmet = pal.Swatch(1, new Color(0.33f, 0.4f, 0.22f), 0.85f);
        var dark = pal.Swatch(2, new Color(0.08f, 0.08f, 0.1f), 0.4f);
        var strap = pal.Swatch(3, new Color(0.36f, 0.28f, 0.18f), 0.5f);
        int head = Bone("Head");
        var b = new MeshBuilder();
        var c = W("Head") + new Vector3(0, 0.1f, 0.01f);
        b.Ball(c, 0.12f, skin, BoneWeight.Single(head), new Vector3(0.92f, 1.08f, 1f));
        b.Ball(c + new Vector3(0, 0.035f, -0.005f), 0.138f, helmet, BoneWeight.Single(head), new Vector3(1.05f, 0.9f, 1.12f), lowest: -0.05f);
        b.Box(c + new Vector3(0, 0.02f, 0.13f), new Vector3(0.26f, 0.025f, 0.06f), helmet, BoneWeight.Single(head));
        b.Box(c + new Vector3(-0.045f, -0.005f, 0.112f), new Vector3(0.035f, 0.02f, 0.01f), dark, BoneWeight.Single(head));
        b.Box(c + new Vector3(0.045f, -0.005f, 0.112f), new Vector3(0.035f, 0.02f, 0.01f), dark, BoneWeight.Single(head));
        b.Box(c + new Vector3(0, -0.04f, 0.118f), new Vector3(0.03f, 0.04f, 0.03f), skin, BoneWeight.Single(head));
        b.Box(c + new Vector3(0, -0.115f, 0.03f), new Vector3(0.2f, 0.015f, 0.16f), strap, BoneWeight.Single(head));
        return new Part("Ranger_Head", b.Build("Ranger_Head", BindPoses()), pal.Texture, pal.Mask);
    }

    private static Part ScoutHead()
    {
        var pal = new ModelKit.Palette(4, 16);
        var skin = pal.Swatch(0, new Color(0.62f, 0.45f, 0.33f), 0.25f);
        var cap = pal.Swatch(1, new Color(0.85f, 0.42f, 0.12f), 0.55f);
        var glass = pal.Swatch(2, new Color(0.15f, 0.55f, 0.85f), 1f);
        var frame = pal.Swatch(3, new Color(0.12f, 0.12f, 0.14f), 0.6f);
        var hair = pal.Swatch(4, new Color(0.16f, 0.11f, 0.07f), 0.3f);
        int head = Bone("Head");
        var b = new MeshBuilder();
        var c = W("Head") + new Vector3(0, 0.1f, 0.01f);
        b.Ball(c, 0.118f, skin, BoneWeight.Single(head), new Vector3(0.9f, 1.1f, 1f));
        b.Ball(c + new Vector3(0, -0.01f, -0.02f), 0.124f, hair, BoneWeight.Single(head), new Vector3(0.95f, 1f, 0.95f), lowest: -0.3f);
        b.Ball(c + new Vector3(0, 0.05f, 0), 0.126f, cap, BoneWeight.Single(head), new Vector3(1f, 0.75f, 1.05f), lowest: 0.1f);
        b.Box(c + new Vector3(0, 0.065f, 0.15f), new Vector3(0.2f, 0.018f, 0.12f), cap, BoneWeight.Single(head), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
        b.Box(c + new Vector3(0, 0.015f, 0.112f), new Vector3(0.21f, 0.055f, 0.03f), frame, BoneWeight.Single(head));
        b.Box(c + new Vector3(-0.05f, 0.015f, 0.128f), new Vector3(0.07f, 0.04f, 0.012f), glass, BoneWeight.Single(head));
        b.Box(c + new Vector3(0.05f, 0.015f, 0.128f), new Vector3(0.07f, 0.04f, 0.012f), glass, BoneWeight.Single(head));
        return new Part("Scout_Head", b.Build("Scout_Head", BindPoses()), pal.Texture, pal.Mask);
    }

    public static void AddMissing(SortedDictionary<string, byte[]> files, string contentFolder)
    {
        var matcap = ModelKit.MatCap(64, new Color(0.95f, 0.93f, 0.88f), new Color(0.35f, 0.38f, 0.45f));
        ModelKit.AddTexture(files, MatCapImage, matcap);
        // The part materials carry their own capture copy: a template reaches assets of its own bundle only.
        ModelKit.AddTexture(files, Folder + "MatCap_01.png", matcap);
        ModelKit.AddJson(files, XRayShaderAsset, new JsonObject { ["name"] = GameShaders.PlayerMatcapMaskXRay });

        var body = UniformBody();
        var ranger = RangerHead();
        var scout = ScoutHead();
        foreach (var part in new[] { body, ranger, scout }) AddPart(files, part);
        AddBoundPart(files, PackPart(), PackPath);
        ActorHud.AddShared(files);
        AddRenderModel(files, "Role01", new[] { ranger, body }, new Color(1f, 1f, 1f), contentFolder);
        AddRenderModel(files, "Role02", new[] { scout, body }, new Color(0.95f, 0.97f, 1f), contentFolder);
    }

    /// <summary>The lobby character's pack: a part made against its own copy of the skeleton, which its binder ties to the wearer's.</summary>
    public const string PackPath = "Prefab/Lobby/Pack";

    // A pack on the back with a rolled blanket over it, both on the chest bone.
    private static Part PackPart()
    {
        var pal = new ModelKit.Palette(4, 16);
        var canvas = pal.Swatch(0, new Color(0.45f, 0.36f, 0.22f), 0.4f, stripes: true);
        var flap = pal.Swatch(1, new Color(0.34f, 0.27f, 0.17f), 0.45f);
        var roll = pal.Swatch(2, new Color(0.55f, 0.18f, 0.14f), 0.3f);
        var strap = pal.Swatch(3, new Color(0.12f, 0.11f, 0.1f), 0.7f);
        int chest = Bone("Chest");
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.27f, -0.27f), new Vector3(0.26f, 0.3f, 0.12f), canvas, BoneWeight.Single(chest));
        b.Box(new Vector3(0, 1.38f, -0.28f), new Vector3(0.27f, 0.08f, 0.13f), flap, BoneWeight.Single(chest));
        b.Tube(new Vector3(-0.16f, 1.45f, -0.26f), new Vector3(0.16f, 1.45f, -0.26f), 0.05f, 0.05f, 8, roll, chest, chest);
        foreach (float x in new[] { -0.09f, 0.09f })
            b.Box(new Vector3(x, 1.3f, -0.2f), new Vector3(0.03f, 0.3f, 0.02f), strap, BoneWeight.Single(chest));
        return new Part("Lobby_Pack", b.Build("Lobby_Pack", BindPoses()), pal.Texture, pal.Mask);
    }

    // A part as a template of its own: its skeleton copy, its skinned mesh on that copy, and the
    // binder that ties the mesh to the skeleton of the model it is put on ("main", set by whoever puts it on).
    private static void AddBoundPart(SortedDictionary<string, byte[]> files, Part part, string path)
    {
        ModelKit.AddMesh(files, path + ".mesh", part.Mesh);
        ModelKit.AddTexture(files, path + ".png", part.Texture);
        ModelKit.AddTexture(files, path + "_Mask.png", part.Mask);
        ModelKit.AddJson(files, path + ".mat", ModelKit.Material(GameShaders.PlayerMatcapMask, Color.White, path + ".png",
            textures: new() { ["_MaskTex"] = path + "_Mask.png", ["_MatCapTex"] = path + "_MatCap.png" }));
        ModelKit.AddTexture(files, path + "_MatCap.png", ModelKit.MatCap(64, new Color(0.95f, 0.93f, 0.88f), new Color(0.35f, 0.38f, 0.45f)));
        var root = new ModelKit.Node(part.Name);
        root.Add(Skeleton());
        root.Add(new ModelKit.Node(part.Name + "_Mesh").Component("SkinnedMeshRenderer", new JsonObject
        {
            ["SharedMesh"] = ModelKit.AssetRef(path + ".mesh"),
            ["Bones"] = BoneRefs(string.Empty),
            ["RootBone"] = ModelKit.ObjectRef("Root/Hips"),
            ["SharedMaterial"] = ModelKit.AssetRef(path + ".mat"),
        }));
        root.Component("SkinCtrl", new JsonObject { ["skins"] = new JsonArray(ModelKit.ObjectRef(string.Empty)) });
        ModelKit.AddJson(files, path + ".prefab", root.ToJson());
    }

    private static JsonObject MatcapMaterial(string texture, string mask, Color tint) =>
        ModelKit.Material(GameShaders.PlayerMatcapMask, tint, texture, textures: new() { ["_MaskTex"] = mask, ["_MatCapTex"] = Folder + "MatCap_01.png" });

    private static void AddPart(SortedDictionary<string, byte[]> files, Part part)
    {
        string dir = Folder + part.Name;
        ModelKit.AddMesh(files, dir + ".mesh", part.Mesh);
        ModelKit.AddTexture(files, dir + ".png", part.Texture);
        ModelKit.AddTexture(files, dir + "_Mask.png", part.Mask);
        ModelKit.AddJson(files, dir + ".mat", MatcapMaterial(dir + ".png", dir + "_Mask.png", Color.White));

        var root = new ModelKit.Node(part.Name);
        root.Add(Skeleton());
        root.Add(new ModelKit.Node(part.Name + "_Mesh").Component("SkinnedMeshRenderer", new JsonObject
        {
            ["SharedMesh"] = ModelKit.AssetRef(dir + ".mesh"),
            ["Bones"] = BoneRefs(string.Empty),
            ["RootBone"] = ModelKit.ObjectRef("Root/Hips"),
            ["SharedMaterial"] = ModelKit.AssetRef(dir + ".mat"),
        }));
        ModelKit.AddJson(files, "Prefab/Skins/" + part.Name + ".prefab", root.ToJson());
    }

    /// <summary>
    /// The parts merged into one skinned mesh, their textures and masks packed into atlases and
    /// their texture coordinates moved into their rectangles (bones: the skeleton once per part).
    /// </summary>
    private static (Mesh Mesh, Texture Atlas, Texture MaskAtlas) Combine(string name, Part[] parts)
    {
        var mesh = new Mesh { Name = name };
        mesh.CombineMeshes(parts.Select(p => new CombineInstance(p.Mesh, 0)).ToList(), mergeSubMeshes: true, useMatrices: false);
        var atlas = new Texture(0, 0) { Name = name };
        var rects = atlas.PackTextures(parts.Select(p => (Texture?)p.Texture).ToList(), 0, 2048);
        var maskAtlas = new Texture(atlas.Width, atlas.Height) { Name = name + "_Mask" };
        maskAtlas.PackTextures(parts.Select(p => (Texture?)p.Mask).ToList(), 0, 2048);
        var uv = mesh.Uvs;
        int offset = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var r = rects[i];
            for (int j = 0; j < parts[i].Mesh.VertexCount; j++)
            {
                var u = uv[offset + j];
                uv[offset + j] = new Vector2(r.X + r.Width * Math.Clamp(u.X, 0, 1), r.Y + r.Height * Math.Clamp(u.Y, 0, 1));
            }
            offset += parts[i].Mesh.VertexCount;
        }
        mesh.Uvs = uv;
        return (mesh, atlas, maskAtlas);
    }

    private static void AddRenderModel(SortedDictionary<string, byte[]> files, string avatar, Part[] defaultSkin, Color tint, string contentFolder)
    {
        string name = avatar + "_Render";
        string dir = Folder + name;
        var (mesh, atlas, mask) = Combine(name + "_Skin", defaultSkin);
        ModelKit.AddMesh(files, dir + "_Skin.mesh", mesh);
        ModelKit.AddTexture(files, dir + "_Skin.png", atlas);
        ModelKit.AddTexture(files, dir + "_Skin_Mask.png", mask);
        ModelKit.AddJson(files, dir + "_Skin.mat", MatcapMaterial(dir + "_Skin.png", dir + "_Skin_Mask.png", tint));
        ModelKit.AddMesh(files, Folder + "Shadow.mesh", ShadowDisc());
        ModelKit.AddJson(files, Folder + "Shadow.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(0, 0, 0, 0.35f)));

        var root = new ModelKit.Node(name);
        var middle = root.Add(new ModelKit.Node("MiddleNode") { Position = new Vector3(0, 1.0f, 0) });
        middle.Add(new ModelKit.Node("Root")).Add(new ModelKit.Node("Pelvis") { Position = new Vector3(0, -0.05f, 0) });
        var model = root.Add(new ModelKit.Node("ModelNode"));
        model.Add(Skeleton());
        // Bones repeat once per merged part, as the bone list of a combined skin does.
        var bones = new JsonArray();
        foreach (var _ in defaultSkin)
        {
            foreach (var b in Bones) bones.Add(ModelKit.ObjectRef("ModelNode/" + b.Path));
        }
        model.Component("SkinnedMeshRenderer", new JsonObject
        {
            ["SharedMesh"] = ModelKit.AssetRef(dir + "_Skin.mesh"),
            ["Bones"] = bones,
            ["RootBone"] = ModelKit.ObjectRef("ModelNode/Root/Hips"),
            ["SharedMaterial"] = ModelKit.AssetRef(dir + "_Skin.mat"),
        });
        // A placed actor idles, and moves on "AxisX"/"AxisZ", with the controller of its default weapon.
        if (ActorAnimations.DefaultBattleController(contentFolder, avatar) is { } controller)
        {
            model.Component("Animator", new JsonObject { ["Controller"] = ModelKit.AssetRef(controller) });
        }
        root.Add(new ModelKit.Node("KillCamera") { Position = new Vector3(0, 2.4f, -3.2f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f) });
        root.Add(new ModelKit.Node("ChangeRendererNode"));
        root.Add(new ModelKit.Node("Billboard") { Position = new Vector3(0, 2.05f, 0) }).Add(new ModelKit.Node("HPPanel"));
        root.Add(new ModelKit.Node("PlayerInfoRoot") { Position = new Vector3(0, 2.25f, 0) });
        root.Add(new ModelKit.Node("HpInfo") { Position = new Vector3(0, 2.15f, 0) });
        root.Add(new ModelKit.Node("ShadowPlane") { Position = new Vector3(0, 0.02f, 0) })
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "Shadow.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Shadow.mat") });
        root.Add(EffectModels.FootDust("FootDust", new Vector3(0, 0.05f, -0.1f)));
        ModelKit.AddJson(files, "Prefab/Actors/" + name + ".prefab", root.ToJson());
    }

    private static Mesh ShadowDisc()
    {
        const int n = 16;
        var v = new Vector3[n + 1];
        var normals = new Vector3[n + 1];
        var colors = new Color[n + 1];
        var tris = new int[n * 3];
        v[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            v[i + 1] = new Vector3(MathF.Cos(a) * 0.38f, 0, MathF.Sin(a) * 0.32f);
            colors[i + 1] = new Color(1, 1, 1, 0);
            tris[i * 3] = 0;
            tris[i * 3 + 1] = 1 + (i + 1) % n;
            tris[i * 3 + 2] = 1 + i;
        }
        for (int i = 0; i <= n; i++) normals[i] = Vector3.UnitY;
        var mesh = new Mesh { Name = "ShadowPlane", Vertices = v, Normals = normals, Colors = colors };
        mesh.Triangles = tris;
        return mesh;
    }
}
