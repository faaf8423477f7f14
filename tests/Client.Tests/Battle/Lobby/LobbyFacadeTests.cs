/*
 * Exercises, on a booted client, how SkinCtrl rebinds bones and what the static Util entries do to
 * colours, layers, the joystick canvas, lobby models, weapons and legacy clips. xUnit makes a new
 * instance for each test, so the constructor boots a fresh host and Dispose ends it. An expected
 * error is announced with ExpectError before the call that logs it, and most are then looked up
 * with Logged. One test drives the same lobby entries from a Lua chunk to show that scripts can
 * reach them.
 */
using Common;
using Engine;
using Korvane.ECS.GameCore;
using TestSupport;

namespace Client.Tests.Battle.Lobby;

/// <summary>Skin control and the script facade's lobby entries on a booted client.</summary>
[Collection("Engine")]
public sealed class LobbyFacadeTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public LobbyFacadeTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void SkinControlRebindsPartsToTheMainSkeletonByName()
    {
        // Main skeleton: Root/Hips/Spine and a second "Spine" met later in depth-first order.
        var main = Node("Root");
        var hips = Node("Hips", main);
        var spine = Node("Spine", hips);
        // Attached after Hips, so a depth-first walk meets Hips/Spine first. Creating this branch
        // earlier would change which Spine wins the name.
        Node("Spine", Node("Other", main));
        // A part with its own copy of the skeleton, one bone the main one lacks, the renderer one level down.
        var part = Node("Part");
        var ownRoot = Node("Root", part);
        var ownHips = Node("Hips", ownRoot);
        var ownSpine = Node("Spine", ownHips);
        var tail = Node("Tail", ownHips);
        // The renderer is on a child of the part, so it is found only by searching below the
        // part's root.
        var mesh = Node("Part_Mesh", part).SceneObject.AddComponent<SkinnedMeshRenderer>();
        mesh.Bones = [ownRoot, ownHips, ownSpine, tail];

        _client.ExpectError("Can't find Tail in bones");
        var holder = new SceneObject("Holder");
        // The holder is off while the component is added and its fields are set, so activation
        // finds main and skins already filled in.
        holder.SetActive(false);
        var ctrl = holder.AddComponent<SkinCtrl>();
        ctrl.main = main;
        // The null entry checks that an empty skin slot is passed over without stopping the
        // rebind.
        ctrl.skins = [part, null];
        holder.SetActive(true);
        _client.Step();

        // Bone order must survive, because mesh weights refer to bones by index. The first three
        // slots now point into the main skeleton, while Tail has no match there and keeps the
        // part's own bone.
        Assert.Equal(new Transform?[] { main, hips, spine, tail }, mesh.Bones);
        Assert.Same(spine, ctrl.bones["Spine"]);
        Assert.True(_client.Logged(LogType.Error, "Can't find Tail in bones"));
    }

    [Fact]
    public void ColoursLayersJoystickCanvasAndServices()
    {
        // Colours by class type, white for unknown types.
        foreach (var (type, r, g, b) in new[] { (0, 1f, 1f, 1f), (1, 1f, 0.5f, 0.715f), (2, 0.53515625f, 0.7890625f, 0.390625f), (3, 0.94921875f, 0.765625f, 0.4453125f), (4, 0.28515625f, 0.671875f, 0.9375f), (5, 1f, 1f, 1f), (-1, 1f, 1f, 1f) })
        {
            Assert.Equal(new Engine.Color(r, g, b, 1f), Util.GetTankColor(type));
        }

        // Layers: the root and its active descendants; an inactive one keeps its layer.
        var root = Node("LayerRoot");
        var active = Node("Active", root);
        var hidden = Node("Hidden", root);
        hidden.SceneObject.SetActive(false);
        // A grandchild of the root, so layer 5 reaches it only if the call goes deeper than the
        // direct children.
        var under = Node("Under", active);
        Util.SetLayerAndAllChildren(root, 5);
        Assert.Equal((5, 5, 5, 0), (root.SceneObject.Layer, active.SceneObject.Layer, under.SceneObject.Layer, hidden.SceneObject.Layer));

        // The joystick canvas: made once, removed by name.
        Util.InitThirdPersonController();
        Util.InitThirdPersonController();
        _client.Step();
        var canvas = SceneObject.Find("ThirdPersonController");
        Assert.NotNull(canvas);
        // Find returns a single object, so a duplicate canvas would go unnoticed. Renaming the one
        // found and searching again proves that the second Init call made no other, and the name
        // is put back because removal goes by it.
        canvas.Name = "Counted";
        Assert.Null(SceneObject.Find("ThirdPersonController"));
        canvas.Name = "ThirdPersonController";
        Util.UnitThirdPersonController();
        _client.Step();
        Assert.Null(SceneObject.Find("ThirdPersonController"));

        // Services by class name, nothing for an unknown one.
        Assert.Same(Manager.Get<AssetsManager>(), Util.GetManager("AssetsManager"));
        Assert.Null(Util.GetManager("NoSuchManager"));
        Assert.True(Util.IsAudioOpen());

        // The weapon tint needs a model.
        _client.ExpectError("SetWeaponModelColor: model is null!");
        Util.SetWeaponModelColor(null, 1, 0, 0, 1);
        Assert.True(_client.Logged(LogType.Error, "SetWeaponModelColor: model is null!"));
    }

    [Fact]
    public void LobbyModelsAreBuiltDressedAndDestroyed()
    {
        Assert.Null(Util.CreateUIModel(999, null));
        // Layer 7 differs from the 0 a new object starts with, so the model's layer can only have
        // come from the stand.
        var stand = new SceneObject("Stand") { Layer = 7 };
        var model = Util.CreateUIModel(1, stand)!;
        Assert.Same(stand.Transform, model.root!.Transform.Parent);
        Assert.Equal(7, model.root.Layer);
        Assert.Equal("character", model.gameObject!.Name);
        Assert.Same(model.gameObject.Transform.Find("ModelNode")!.SceneObject, model.ModleNode);
        Assert.Equal("AC_Role01_Lobby", model.animator!.Controller!.Name);
        // One equip entry is expected for each default skin in the actor's row, and the vertex
        // count below shows that a mesh really reached the renderer.
        Assert.Equal(model.actorInfo!.default_skin!.values.Count, model._skinEquips!.Count);
        Assert.True(model.ModleNode!.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.VertexCount > 0);

        // Weapons hang on their mount points; a second switch replaces them; clearing removes them.
        Util.SwitchUIModelWeapon(model, 2001);
        // The count depends on the weapon's data, so it is remembered here and compared after the
        // second switch instead of being written as a number.
        int mounted = model.weapons!.Count;
        Assert.True(mounted > 0);
        Assert.All(model.weapons, w => Assert.True(w.Transform.IsChildOf(model.ModleNode.Transform)));
        var first = model.weapons[0];
        Util.SwitchUIModelWeapon(model, 2001);
        // The step lets the destruction of the old weapons complete before IsDestroyed is read.
        _client.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(mounted, model.weapons.Count);
        Util.ClearUIModelWeapon(model);
        Assert.Empty(model.weapons);
        // A mount point the model lacks is logged and gets no copy.
        var mount = GameCoreUtil.FindNode(model.ModleNode.Transform, t => t.SceneObject.Name == "Weapon_R")!;
        // Mount points are looked up by name, so renaming the node is enough to hide it. The
        // weapons were cleared just before, so the empty list below means this switch added none.
        mount.SceneObject.Name = "Weapon_R_gone";
        _client.ExpectError("mound_point not find:Weapon_R");
        Util.SwitchUIModelWeapon(model, 2001);
        Assert.True(_client.Logged(LogType.Error, "mound_point not find:Weapon_R"));
        Assert.Empty(model.weapons);
        // With the mount point back, the next error can only come from the unknown weapon id.
        mount.SceneObject.Name = "Weapon_R";
        _client.ExpectError("cant find weaponData :12345");
        Util.SwitchUIModelWeapon(model, 12345);

        // A model over an existing node destroys nothing of it; a created one takes both its objects.
        var other = Node("OtherModelNode");
        var borrowed = GameCoreUtil.GetUIModel(other, stand)!;
        Assert.Same(stand.Transform, other.Parent);
        borrowed.Destroy();
        // Both objects are held in locals because Destroy clears model.gameObject. It leaves
        // model.root set, still referring to the destroyed object.
        var gameObject = model.gameObject;
        var logic = model.root;
        model.Destroy();
        _client.Step();
        Assert.False(other.SceneObject.IsDestroyed);
        Assert.True(gameObject.IsDestroyed && logic.IsDestroyed);
        Assert.Null(model.gameObject);
        Assert.Same(logic, model.root);
        Assert.Null(model._skinEquips);
    }

    [Fact]
    public void TheScriptsReachTheLobbyEntries()
    {
        var lua = Manager.Get<LuaManager>()!;
        // Lua's load only compiles the text and returns it as a function; nothing in it runs until
        // Call. The weapon count is taken into a local before the clear, so the third answer is
        // above zero and the fourth is zero.
        var chunk = (Engine.Scripting.ScriptFunction)lua.CallLuaFunction("load", """
            local m = Util.CreateUIModel(2, nil)
            Util.SwitchUIModelWeapon(m, 2003)
            local weapons = m.weapons.Count
            Util.ClearUIModelWeapon(m)
            return m.gameObject.Name, m.animator.Controller.Name, weapons, m.weapons.Count, Util.GetTankColor(4).B
            """)![0]!;
        var answer = chunk.Call()!;
        chunk.Release();
        Assert.Equal("character", answer[0]);
        Assert.StartsWith("AC_Role02_", (string)answer[1]!);
        Assert.True(Convert.ToInt32(answer[2]) > 0);
        Assert.Equal(0, Convert.ToInt32(answer[3]));
        // The blue part of class type 4, the same value the colour test expects from C#.
        Assert.Equal(0.9375, Convert.ToDouble(answer[4]), 4);
    }

    [Fact]
    public void LegacyClipEntries()
    {
        var obj = new SceneObject("Clips");
        var anim = obj.AddComponent<Engine.Animation>();
        // The clip moves X from 0 to 2 over one second, so the last frame gives 2, the first gives
        // 0 and half way gives 1.
        anim.AddClip(new AnimationClip("pop", 1f, AnimationWrapMode.Once, [new AnimationCurve(string.Empty, AnimatedProperty.PositionX, [0f, 1f], [0f, 2f])]));
        Util.PlayAnimLastFrame(anim, "pop");
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        Util.PlayAnimByFirstFrame(anim, "pop");
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 2);
        Util.SampleAnimState(anim, "pop", 0.5f);
        Assert.Equal(1f, obj.Transform.LocalPosition.X, 3);
        // A missing clip must leave the pose alone: X stays at the 1 sampled before, where 0.9 of
        // the real clip would give 1.8.
        Util.PlayAnimtion(anim, "missing");
        Util.SampleAnimState(anim, "missing", 0.9f);
        Assert.Equal(1f, obj.Transform.LocalPosition.X, 3);

        // The callback comes the offset before the clip's end; with destruction asked, the object goes after the clip.
        bool called = false;
        Util.PlayAnimation(anim, "pop", () => called = true, 0.25f, true);
        // The callback is due at 1 - 0.25 = 0.75 s, so at 0.6 s it must not have come yet.
        _client.Host.StepSeconds(0.6f);
        Assert.False(called);
        Assert.True(_client.StepUntil(() => called, 30));
        Assert.True(_client.StepUntil(() => obj.IsDestroyed, 30));

        // A clip the component lacks: logged, nothing scheduled.
        var bare = new SceneObject("Bare").AddComponent<Engine.Animation>();
        _client.ExpectError("PlayAnimation: no clip nope");
        Util.PlayAnimation(bare, "nope", () => called = false, 0f, true);
        // No LifeTime component on the object means its destruction was not scheduled either,
        // although it was asked for.
        Assert.Null(bare.SceneObject.GetComponent<LifeTime>());
    }
}
