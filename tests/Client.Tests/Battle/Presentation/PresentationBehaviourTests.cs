/*
 * Drives the small presentation behaviours by hand, mostly on objects built in code, and checks
 * the state they leave behind. xUnit makes a new instance of the class for each test, so each one
 * gets its own engine host, disposed when it ends. A test builds its objects, steps the host when
 * the behaviour needs frames to act, and then reads components back; asserts with no step before
 * them show that a call takes effect at once. Static state, such as the bar slot table, is not
 * tied to the host, so a test that uses it resets it first. Errors a test provokes are announced
 * to the host before the call that logs them.
 */
using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>
/// The small presentation behaviours and helpers on their own: the rest helper of a character
/// model, the clip queue, the common child scale, the vertex-colour bar, the effect sorting, the
/// bar slots before the table is set up, the texture atlas tool, a UI state's length and the
/// resource-list diagnostic.
/// </summary>
[Collection("Engine")]
public sealed class PresentationBehaviourTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second step counts read as time: 25 steps last as long as a half-second clip.
    /// </summary>
    private readonly EngineTestHost _host = new(frameRate: 50);

    public void Dispose() => _host.Dispose();

    // "idle" goes to a half-second "rest" on "Rest1" and back; "Open" is a half-second state at double speed.
    private const string RestController = """
        { "name": "Rest", "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "rest", "length": 0.5 }, { "name": "open", "length": 0.5 } ],
          "parameters": [ { "name": "Rest1", "type": "Trigger" } ],
          "layers": [ { "name": "Base", "default": "idle", "states": [
            { "name": "idle", "clip": "idle", "transitions": [ { "to": "rest", "duration": 0, "conditions": [ { "parameter": "Rest1", "mode": "If" } ] } ] },
            { "name": "rest", "clip": "rest", "transitions": [ { "to": "idle", "duration": 0, "exitTime": 1 } ] },
            { "name": "Open", "clip": "open", "speed": 2, "transitions": [] } ] } ] }
        """;

    /// <summary>
    /// A controller that does not parse throws with the parser's own message, so a mistake in the
    /// JSON shows up here and not as a puzzling state check later.
    /// </summary>
    private static Animator Animated(string name)
    {
        var obj = new SceneObject(name);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimationContent.ParseController(RestController, null, out string? error) ?? throw new InvalidOperationException(error);
        return animator;
    }

    /// <summary>
    /// The rows cover both modes that rest and the values on either side of them, 0 and 3, which
    /// must leave the model in "idle" for the whole run.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void The_rest_helper_rests_an_idle_model_on_every_tick_of_a_zero_countdown_only_in_modes_1_and_2(int mode, bool rests)
    {
        var animator = Animated("Model");
        var help = ActorAnimatorHelp.AddComponent(animator.SceneObject)!;
        // Adding the helper again hands back the one already there, so callers may ask for it
        // repeatedly without stacking two countdowns on one model.
        Assert.Same(help, ActorAnimatorHelp.AddComponent(animator.SceneObject));
        help.m_EnableRandom = mode;
        // Equal bounds take the chance out of the countdown, and zero makes it run out on each
        // tick, so the number of rests can be predicted.
        help.m_IdleMinValue = help.m_IdleMaxValue = 0;

        // Only the change from not resting to resting is counted. A rest lasts about 25 frames,
        // and counting frames instead would give that many for a single rest.
        int rests_ = 0;
        bool wasResting = false;
        // 250 frames are five seconds. With ticks a little over a second apart that leaves room
        // for the first rest and a few more, hence a range and not an exact count.
        for (int i = 0; i < 5 * 50; i++)
        {
            _host.Step();
            bool resting = animator.IsInState(0, "rest");
            if (resting && !wasResting) rests_++;
            wasResting = resting;
        }
        // One rest at start-up, then one a tick (more than a second apart) back in "idle".
        if (rests) Assert.InRange(rests_, 3, 6);
        else Assert.Equal(0, rests_);
    }

    /// <summary>
    /// The queue is followed by elapsed time: A should end at about 0.5 s and B, queued behind it,
    /// at about 1 s. The looping clip has no end to wait for, so it is the case that must be cut
    /// short.
    /// </summary>
    [Fact]
    public void The_clip_queue_plays_one_shots_to_their_ends_in_order_and_a_looping_clip_gives_way_at_once()
    {
        var obj = new SceneObject("Flag");
        var animation = obj.AddComponent<Engine.Animation>();
        // With automatic play off, whatever plays was started by the helper.
        animation.PlayAutomatically = false;
        foreach (var (name, length, wrap) in new[] { ("A", 0.5f, AnimationWrapMode.Once), ("B", 0.5f, AnimationWrapMode.Once), ("L", 1f, AnimationWrapMode.Loop), ("C", 0.5f, AnimationWrapMode.Once) })
        {
            animation.AddClip(new AnimationClip(name, length, wrap, []));
        }
        var helper = obj.AddComponent<AnimationHelper>();

        helper.PlayAnimation("A");
        _host.Step(5);
        helper.PlayAnimation("B");
        Assert.True(animation.IsStatePlaying("A"), "a one-shot clip plays to its end");
        Assert.False(animation.IsStatePlaying("B"));
        // 30 steps, or 0.6 s, have now passed since A began, so A is over and B is about 0.1 s in.
        _host.Step(25);
        Assert.True(animation.IsStatePlaying("B"), "the next queued clip follows the end of the first");
        // At 70 steps, or 1.4 s, both clips have run out and nothing is queued, so the component
        // must be idle.
        _host.Step(40);
        Assert.False(animation.IsPlaying);

        helper.PlayAnimation("L");
        // Two seconds are two full lengths of L, enough to tell looping from a clip that merely
        // has not ended yet.
        _host.Step(100);
        Assert.True(animation.IsStatePlaying("L"), "a looping clip stays");
        // No step follows this call, so the switch has to happen inside it and not in a later
        // update.
        helper.PlayAnimation("C");
        Assert.True(animation.IsStatePlaying("C"), "the looping clip gives way at once");
        Assert.False(animation.IsStatePlaying("L"));
    }

    [Fact]
    public void The_common_scale_scales_every_child_but_black_from_its_own_scale_clamped_to_0_to_1()
    {
        // The children are parented and scaled before the component is added, because it is
        // expected to know all three, with their own scales, as soon as it exists.
        var root = new SceneObject("Group");
        foreach (var (name, scale) in new[] { ("A", 2f), ("Black", 3f), ("B", 1f) })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalScale = new Vector3(scale);
        }
        var ctrl = root.AddComponent<AnimationController>();
        Assert.Equal(3, ctrl.Count);
        // The excluded child keeps its place as a null entry, so the count stays 3 and positions
        // in the array still match the child order. Code that walks the array has to allow for
        // null.
        Assert.Null(ctrl.trans![1]);
        var (a, black, b) = (root.Transform.GetChild(0), root.Transform.GetChild(1), root.Transform.GetChild(2));

        // Setting the property applies the factor at once: A goes from 2 to 1 and B from 1 to 0.5,
        // while Black stays at 3.
        ctrl.Scale = 0.5f;
        Assert.Equal(new Vector3(1f), a.LocalScale);
        Assert.Equal(new Vector3(0.5f), b.LocalScale);
        Assert.Equal(new Vector3(3f), black.LocalScale);

        // An animated factor beyond the range is clamped by the late update.
        foreach (var (set, expected) in new[] { (1.7f, 1f), (-0.5f, 0f) })
        {
            // The field is written directly, as an animation would do, so nothing moves until the
            // step. With 1.7 clamped to 1, A returns to 2 and not to 1, which shows that factors
            // apply to the child's own scale and do not build up on the last result.
            ctrl.scale = set;
            _host.Step();
            Assert.Equal(expected, ctrl.scale);
            Assert.Equal(new Vector3(2f * expected), a.LocalScale);
        }

        // Reset works like a button: setting it restores the scales and it reads false again. A
        // stands at zero here after the last factor, so its 2 can only come from the remembered
        // scale.
        ctrl.Reset = true;
        Assert.False(ctrl.Reset);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(new Vector3(3f), black.LocalScale);
    }

    /// <summary>
    /// Builds a unit-high strip with two vertices per column and one column more than there are
    /// quads: 3 quads give 4 columns and 8 vertices, with u running from 0 to 1. It needs at least
    /// one quad, since u is divided by that number. No triangles are set, as the tests read only
    /// vertex data.
    /// </summary>
    private static Mesh Strip(int quads)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= quads; i++)
        {
            float u = (float)i / quads;
            vertices.Add(new Vector3(u, 0, 0));
            vertices.Add(new Vector3(u, 1, 0));
            uvs.Add(new Vector2(u, 0));
            uvs.Add(new Vector2(u, 1));
        }
        return new Mesh { Vertices = vertices.ToArray(), Uvs = uvs.ToArray() };
    }

    /// <summary>
    /// The strip goes onto the filter before the bar is added, so the bar finds its vertices when
    /// it wakes. The mesh is read from the filter only afterwards, so that the tests look at the
    /// one the bar writes to.
    /// </summary>
    private static (BloodUpdate Bar, Mesh Mesh) Bar(int quads)
    {
        var obj = new SceneObject("Bar");
        obj.AddComponent<MeshFilter>().SharedMesh = Strip(quads);
        var bar = obj.AddComponent<BloodUpdate>();
        return (bar, obj.GetComponent<MeshFilter>()!.Mesh!);
    }

    [Fact]
    public void The_vertex_colour_bar_carries_its_fill_in_red_stretched_by_its_segments_and_each_bar_keeps_its_own_colours()
    {
        var (wide, wideMesh) = Bar(3);
        Assert.All(wideMesh.Colors, c => Assert.Equal(Color.White, c));
        // The narrower bar wakes last; the shared caches still serve the wider one.
        var (narrow, narrowMesh) = Bar(1);

        // 300 points make six segments of 50, so the fill of 0.5 is written as 0.5 × 6 = 3 in red,
        // and the last u grows from 1 to 6. Every vertex gets the same colour.
        wide.UpdateTilingValue(0.5f, 150, 300);
        Assert.Equal(8, wideMesh.Colors.Length);
        Assert.All(wideMesh.Colors, c => Assert.Equal(new Color(3f, 1f, 1f, 1f), c));
        Assert.Equal(new Vector2(6f, 1f), wideMesh.Uvs[^1]);
        Assert.All(narrowMesh.Colors, c => Assert.Equal(Color.White, c));

        // Below 50 points a bar is one segment.
        narrow.UpdateTilingValue(0.4f, 0, 49);
        Assert.All(narrowMesh.Colors, c => Assert.Equal(new Color(0.4f, 1f, 1f, 1f), c));
        Assert.Equal(new Vector2(1f, 1f), narrowMesh.Uvs[^1]);
        Assert.All(wideMesh.Colors, c => Assert.Equal(new Color(3f, 1f, 1f, 1f), c));

        // The plain update writes the fill unstretched and sets the other three channels to 0,
        // where the tiling update leaves them at 1.
        narrow.UpdateValue(0.25f);
        Assert.All(narrowMesh.Colors, c => Assert.Equal(new Color(0.25f, 0f, 0f, 0f), c));
    }

    /// <summary>
    /// Both objects get the same component and layer name and differ only in having a parent. The
    /// order of 10 is not set here, so it comes from the component itself.
    /// </summary>
    [Fact]
    public void An_effect_part_takes_its_sorting_layer_and_order_when_it_starts_and_a_root_keeps_its_own()
    {
        var root = new SceneObject("Effect");
        var part = new SceneObject("Sparks");
        part.Transform.SetParent(root.Transform, false);
        foreach (var obj in new[] { root, part })
        {
            obj.AddComponent<ParticleSystem>();
            var sorting = obj.AddComponent<ParticleSortingOrder>();
            sorting.sortingLayerName = "Effects";
        }
        // The sorting is applied on start, so a frame has to run before the renderers are read.
        _host.Step();
        var partRenderer = part.GetComponent<ParticleSystem>()!;
        Assert.Equal(("Effects", 10), (partRenderer.SortingLayerName, partRenderer.SortingOrder));
        var rootRenderer = root.GetComponent<ParticleSystem>()!;
        Assert.Equal(("Default", 0), (rootRenderer.SortingLayerName, rootRenderer.SortingOrder));
    }

    [Fact]
    public void Bar_slots_before_the_table_is_set_up_are_shared_until_one_is_freed()
    {
        // The table is static and may hold slots from an earlier test, so it is put back to its
        // state before set-up.
        BloodValueManager.ResetState();
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        // A slot freed before the table is set up can be handed out.
        BloodValueManager.RecoverIndex(5);
        // Freeing a slot marks it as available and sets its value back to 1, so the next bar to
        // take it starts full. It is handed out once, and then the shared default index is
        // returned again.
        Assert.True(BloodValueManager.bloodValid[5]);
        Assert.Equal(1f, BloodValueManager.bloodValue[5]);
        Assert.Equal(5, BloodValueManager.GetValidIndex());
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, BloodValueManager.GetValidIndex());
        // Set-up makes the slots available, and they are handed out from 0.
        BloodValueManager.InitBloodArrary();
        Assert.Equal(0, BloodValueManager.GetValidIndex());
    }

    /// <summary>
    /// Fills every byte with the same shade, so any channel of any pixel reads back as shade / 255;
    /// a shade of 100 gives about 0.392.
    /// </summary>
    private static Texture Solid(string name, int w, int h, byte shade)
    {
        var t = new Texture(w, h) { Name = name };
        Array.Fill(t.Pixels, shade);
        return t;
    }

    [Fact]
    public void The_atlas_tool_copies_each_part_into_its_rectangle_and_leaves_parts_that_do_not_fit_out()
    {
        var atlas = new Texture(8, 8) { Name = "Atlas" };
        // Two parts fit. Odd is 2 by 2 for a 4 by 4 rectangle, Over would reach x = 10 in an atlas
        // 8 wide, and the last has no texture at all.
        var parts = new[]
        {
            new KeyValuePair<Rect, Texture?>(new Rect(0, 0, 4, 2), Solid("Low", 4, 2, 100)),
            new KeyValuePair<Rect, Texture?>(new Rect(4, 4, 4, 4), Solid("High", 4, 4, 200)),
            new KeyValuePair<Rect, Texture?>(new Rect(0, 4, 4, 4), Solid("Odd", 2, 2, 50)),
            new KeyValuePair<Rect, Texture?>(new Rect(6, 0, 4, 4), Solid("Over", 4, 4, 50)),
            new KeyValuePair<Rect, Texture?>(new Rect(0, 0, 2, 2), null),
        };
        _host.ExpectError("texture size is not equal rect size :Odd");
        _host.ExpectError("texture does not fit the atlas at its rect :Over");
        _host.ExpectError("texture is nullAtlas");
        int version = atlas.Version;

        var rects = GameCoreUtil.CombineTexture(parts, atlas)!;

        // The result keeps one entry per part in the same order, and a part left out has a default
        // rectangle, so callers can look parts up by index.
        Assert.Equal([parts[0].Key, parts[1].Key, default, default, default], rects);
        Assert.True(atlas.Version > version, "the atlas is applied");
        // y counts from the bottom: the low part fills the two bottom rows on the left.
        Assert.Equal(100 / 255f, atlas.GetPixel(3, 1).R, 3);
        // Row 2 lies just above the low part, which covers rows 0 and 1. Pixel (3, 7) below lies
        // in the rectangle meant for Odd, so its zero shows that a refused part writes nothing.
        Assert.Equal(0f, atlas.GetPixel(3, 2).R);
        Assert.Equal(200 / 255f, atlas.GetPixel(4, 7).R, 3);
        Assert.Equal(0f, atlas.GetPixel(3, 7).R);
        Assert.Null(GameCoreUtil.CombineTexture(null, atlas));
        Assert.Null(GameCoreUtil.CombineTexture(parts, null));
    }

    /// <summary>
    /// The "Open" state has a clip of 0.5 s and a speed of 2, so the expected return value is 0.5 ×
    /// 2 = 1. The state is entered within the call, and an object without an animator yields 0.
    /// </summary>
    [Fact]
    public void A_ui_state_s_length_is_its_clip_s_length_times_its_speed()
    {
        var animator = Animated("Panel");
        Assert.Equal(1f, Util.PlayUIAnim(animator.Transform, "Open"));
        Assert.True(animator.IsInState(0, "Open"));
        Assert.Equal(0f, Util.PlayUIAnim(new SceneObject("Plain").Transform, "Open"));
    }

    /// <summary>
    /// A new material keeps the name "UI/Default" until its shader is looked up again, when it
    /// becomes the built-in UI shader's name. The name therefore tells which materials were
    /// visited.
    /// </summary>
    [Theory]
    [InlineData(false, "UI/Default")]
    [InlineData(true, Shader.UIDefaultName)]
    public void The_warm_up_looks_every_material_s_shader_up_again_inactive_children_only_when_asked(bool inactiveToo, string hiddenShader)
    {
        var obj = new SceneObject("Template");
        var shown = new Material("UI/Default");
        var unknown = new Material("Nobody/Knows");
        // The null slot must be passed over, and the unknown shader's material must keep its name
        // because the lookup has nothing to replace it with.
        obj.AddComponent<MeshRenderer>().SharedMaterials = [shown, null, unknown];
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(obj.Transform, false);
        var hiddenMaterial = new Material("UI/Default");
        hidden.AddComponent<MeshRenderer>().SharedMaterial = hiddenMaterial;
        hidden.SetActive(false);

        Util.TouchPreLoadObj("unused", obj, inactiveToo);
        Util.TouchPreLoadObj("unused", null, true);

        Assert.Equal(Shader.UIDefaultName, shown.ShaderName);
        Assert.Equal(hiddenShader, hiddenMaterial.ShaderName);
        Assert.Equal("Nobody/Knows", unknown.ShaderName);
    }

    /// <summary>
    /// The first "Prefab/A" is no repeat, so three of them give two log lines. The null list adds
    /// none.
    /// </summary>
    [Fact]
    public void The_resource_list_check_logs_every_repeat_and_leaves_the_list_as_it_is()
    {
        string[] paths = ["Prefab/A", "Prefab/B", "Prefab/A", "Prefab/A"];
        _host.ExpectError("ResPathsRepeatCheck Error.  [Prefab/A] is Repeat.");
        Util.ResPathsRepeatCheck(paths);
        BattleStart.ResPathsRepeatCheck(null);
        Assert.Equal(2, _host.Count(LogType.Error, "ResPathsRepeatCheck Error.  [Prefab/A] is Repeat."));
        Assert.Equal(["Prefab/A", "Prefab/B", "Prefab/A", "Prefab/A"], paths);
    }
}
