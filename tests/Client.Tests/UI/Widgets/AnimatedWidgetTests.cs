/*
 * Tests small animated UI components: changing text, cyclic movement, a timed effect, a UV sweep,
 * billboard bars and button states. The tests build objects by hand inside a WidgetFixture,
 * advance frames or seconds and then read component fields, material values or animator
 * parameters. Objects whose components need data on waking are created inactive, configured and
 * only then activated. The bar test also uses BloodValueManager's static table, which must be set
 * up before a bar asks for a slot.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.ECS.GameCore;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class AnimatedWidgetTests
{
    /// <summary>
    /// The clip lasts 1 s and has no curves. Its one event sits at 0.5 s, and the event's name is
    /// what AnimationText looks for, so leaving it out produces the error tested below.
    /// </summary>
    private static AnimationClip Clip(bool withEvent) =>
        new("Change", 1f, AnimationWrapMode.Once, [], withEvent ? [new AnimationEvent(0.5f, "OnStartChangeText")] : []);

    [Fact]
    public void AnimatedTextPlaysOnlyOnAChangeAndShowsTextStoredWhileDisabled()
    {
        using var f = new WidgetFixture();
        var obj = f.Rect("Score", new Vector2(100, 30), active: false).SceneObject;
        var label = obj.AddComponent<Text>();
        var anim = obj.AddComponent<Engine.Animation>();
        anim.Clip = Clip(withEvent: true);
        var text = obj.AddComponent<AnimationText>();
        obj.SetActive(true);
        f.Step();

        // The label changes and the animation starts within the call itself, with no frame in
        // between.
        text.Play("5");
        Assert.Equal("5", label.Value);
        Assert.True(anim.IsPlaying);
        f.Step(10);
        float t = anim.Time;
        Assert.True(t > 0);
        // Playing the text already shown must not restart the clip: the time stays at t, where a
        // restart would set it back.
        text.Play("5");
        Assert.Equal(t, anim.Time);

        text.Enabled = false;
        // While the component is disabled, the new text is only stored and the label keeps "5".
        // Enabling it writes "7" at once, without a step.
        text.Play("7");
        Assert.Equal("5", label.Value);
        text.Enabled = true;
        Assert.Equal("7", label.Value);
    }

    [Fact]
    public void AnimatedTextReportsAMissingClipOrEvent()
    {
        using var f = new WidgetFixture();
        f.ExpectError("AnimationText Error, Animation is Null.");
        f.ExpectError("AnimationText Error, Animation Event (OnStartChangeText) is not found.");
        // Object A is active all along and has no clip, so it reports while its components are
        // being added. Object B has a clip without the event and reports on activation. Neither
        // case needs a frame.
        var a = new SceneObject("A");
        a.AddComponent<Text>();
        a.AddComponent<Engine.Animation>();
        a.AddComponent<AnimationText>();
        var b = new SceneObject("B");
        b.SetActive(false);
        b.AddComponent<Text>();
        b.AddComponent<Engine.Animation>().Clip = Clip(withEvent: false);
        b.AddComponent<AnimationText>();
        b.SetActive(true);
        Assert.True(f.Logged(LogType.Error, "Animation is Null."));
        Assert.True(f.Logged(LogType.Error, "is not found."));
    }

    [Fact]
    public void PositionMoveCyclesAndTheCollectEffectHidesAfterItsLifetime()
    {
        using var f = new WidgetFixture();
        var rt = f.Rect("Mover", new Vector2(10, 10), new Vector2(0, 0));
        var move = rt.SceneObject.AddComponent<UI_PosMoveAnim>();
        move.PosTo = new Vector2(100, 0);
        move.AnimSpeed = 0.5f;
        f.Step();
        Assert.Equal(0, rt.AnchoredPosition.X, 3);
        // At a speed of 0.5 a cycle takes 2 s, so after 1 s the mover is about halfway, near x =
        // 50.
        f.Client.Host.StepSeconds(1f);
        Assert.InRange(rt.AnchoredPosition.X, 45, 51);
        // About 2.02 s have now passed, which is 1.01 cycles. The position has wrapped and stands
        // near x = 1, where a mover that stopped at its goal would read 100.
        f.Client.Host.StepSeconds(1.02f);
        Assert.InRange(rt.AnchoredPosition.X, 0, 2);

        var effect = new SceneObject("Collect").AddComponent<CurrencyCollectAnim>();
        effect.Play();
        // Readings at 0.9 s and about 1.1 s bracket the lifetime. The effect ends by deactivating
        // its object, which can still be read afterwards.
        f.Client.Host.StepSeconds(0.9f);
        Assert.True(effect.SceneObject.ActiveSelf);
        f.Client.Host.StepSeconds(0.2f);
        Assert.False(effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UvSweepRunsRestsAndWrapsTheOffsetItWrites()
    {
        using var f = new WidgetFixture();
        var image = f.Rect("Shine", new Vector2(64, 64)).SceneObject.AddComponent<Image>();
        // The sprite covers (64, 0, 64, 32) of a 128 by 64 texture. Divided by the texture size
        // this gives the clip (0.5, 0, 0.5, 0.5) expected below.
        image.Sprite = new Sprite("s", new Texture(128, 64) { Name = "t" }, new Rect(64, 0, 64, 32));
        var uv = image.SceneObject.AddComponent<UGUI_ImageUVAnimator>();
        uv.AnimYCfg = new UGUI_ImageUVAnimator.Setting { AnimationRate = 0.5f, OffsetMin = -1, OffsetMax = 1, Interval = 2 };
        f.Step();
        var m = image.Material;
        // The animator writes to the image's material, so the image needs one of its own. Writing
        // to the shared default would change other graphics too.
        Assert.NotSame(Graphic.DefaultMaterial, m);
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 0.5f), m.GetVector("_TextureClip"));
        // The first sweep runs from 0 and passes 1 after about two seconds: then it jumps to -1 and rests.
        f.Client.Host.StepSeconds(1.9f);
        Assert.Equal(1f, m.GetFloat("_EnableMask"));
        // At 0.5 per second, 1.9 s bring the offset to about 0.95, still short of the maximum of
        // 1.
        Assert.True(uv.uvOffsetY > 0.9f);
        f.Client.Host.StepSeconds(0.2f);
        Assert.Equal(-1f, uv.uvOffsetY);
        Assert.Equal(0f, m.GetFloat("_EnableMask"));
        Assert.Equal(-1f, m.GetFloat("_OffsetY"));
        // The idle horizontal axis stays at 0.
        Assert.Equal(0f, uv.uvOffsetX);
        // The rest lasts the 2 s given by Interval, after which the mask is switched on again for
        // the next sweep.
        f.Client.Host.StepSeconds(2f);
        Assert.Equal(1f, m.GetFloat("_EnableMask"));
        // Offsets above 0 are written as their fractional part.
        uv.uvOffsetY = 1.25f;
        // No rate is given here, so the offset stays where the test puts it, and bounds of -2 and
        // 2 keep 1.25 in range.
        uv.AnimYCfg = new UGUI_ImageUVAnimator.Setting { OffsetMin = -2, OffsetMax = 2 };
        f.Step();
        Assert.Equal(0.25f, m.GetFloat("_OffsetY"), 4);
        // A negative offset is written unchanged: -0.25 stays -0.25 and does not become 0.75.
        uv.uvOffsetY = -0.25f;
        f.Step();
        Assert.Equal(-0.25f, m.GetFloat("_OffsetY"), 4);
    }

    [Fact]
    public void BillboardBarsTakeSlotsAndFillThroughTheGlobalTable()
    {
        using var f = new WidgetFixture();
        BloodValueManager.InitBloodArrary();
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Uvs = [new(0, 0), new(1, 0), new(0, 1)], Uvs2 = [Vector2.Zero, Vector2.Zero, Vector2.Zero] };
        var bar = new SceneObject("Bar");
        bar.AddComponent<MeshFilter>().SharedMesh = mesh;
        var atlas = bar.AddComponent<BillboardAtlas>();
        atlas._atlasTiling = new Vector2(0.5f, 0.25f);
        atlas._atlasOffset = new Vector2(0.5f, 0);
        atlas.Init(true);
        int slot = atlas._selfIndex;
        // Init(true) takes a slot of its own from 0 to 39. Index 40 is the shared default, used by
        // bars without a slot.
        Assert.InRange(slot, 0, 39);
        var own = bar.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new Vector2(1f, 0), own.Uvs[1]);
        // The slot number is stored in the second UV set of the bar's vertices, which ties the
        // mesh to its entry in the global "_BloodValue" array.
        Assert.All(own.Uvs2, v => Assert.Equal(new Vector2(slot, 0), v));

        atlas.BillboardClip(0.3f);
        BloodValueManager.SetBloodShaderValue();
        // The fill is mapped into the atlas like a u coordinate: 0.3 * 0.5 + 0.5 = 0.65.
        // SetBloodShaderValue has to run first, as it publishes the table to the shader globals.
        Assert.Equal(0.65f, ShaderGlobals.GetFloatArray("_BloodValue")![slot], 4);

        // A second Init changes nothing; Uinit and Init remap from the unmapped coordinates.
        atlas.Init(true);
        Assert.Equal(new Vector2(1f, 0), own.Uvs[1]);
        atlas.Uinit();
        Assert.Equal(new Vector2(1, 0), own.Uvs[1]);
        // Giving up the slot resets its value from 0.65 to 1, so the next bar to take it starts
        // full.
        Assert.Equal(1f, BloodValueManager.GetValue(slot));
        atlas.Init(false);
        Assert.Equal(BloodValueManager.DEFAULT_BLOODVALUE_INDEX, atlas._selfIndex);
        Assert.Equal(new Vector2(1f, 0), own.Uvs[1]);
        // A bar on the shared index must not change it, since the other bars without a slot would
        // change as well. The value stays 1 through both the clip and the Uinit.
        atlas.BillboardClip(0.1f);
        Assert.Equal(1f, BloodValueManager.GetValue(40));
        atlas.Uinit();
        Assert.Equal(1f, BloodValueManager.GetValue(40));
        Assert.NotEqual(40, BloodValueManager.GetValidIndex());
    }

    /// <summary>
    /// Builds a button whose animator rests in the named state. The states have no motion and the
    /// layer gets no transitions, so the tests observe the parameters and the button's own fields,
    /// not a blended pose.
    /// </summary>
    private static (ButtonAnimation Button, Animator Animator) AnimatedButton(WidgetFixture f, string rest)
    {
        var obj = f.Rect("Button", new Vector2(80, 40), active: false).SceneObject;
        var controller = new AnimatorController("Button",
            [new AnimatorParameter("IsPressed", AnimatorParameterType.Bool), new AnimatorParameter("Pressed", AnimatorParameterType.Trigger), new AnimatorParameter("IsSelected", AnimatorParameterType.Bool)],
            [new AnimatorLayer("Base", [new AnimatorState("Normal", null), new AnimatorState("Selected", null)], rest == "Normal" ? 0 : 1)]);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var button = obj.AddComponent<ButtonAnimation>();
        obj.SetActive(true);
        f.Step();
        return (button, animator);
    }

    [Fact]
    public void ButtonSelectionJumpsToTheOppositeStateThenTransitionsIntoTheRequestedOne()
    {
        using var f = new WidgetFixture();
        var (button, animator) = AnimatedButton(f, "Normal");
        button.Selected(true);
        // Resting in "Normal": the jump is done at once, "IsSelected" goes false then true in one frame.
        f.Step();
        Assert.Null(button.m_SelectStateName);
        Assert.True(animator.GetBool("IsSelected"));
        Assert.True(button.m_IsSelected);
        f.Step();
        // The m_IsSelected flag outlives the jump by one frame and is cleared on the next, while
        // the animator's press parameter stays untouched.
        Assert.False(button.m_IsSelected);
        Assert.False(animator.GetBool("IsPressed"));

        // Resting in "Selected": one frame more is spent jumping to the end of "Normal" first.
        var (other, otherAnimator) = AnimatedButton(f, "Selected");
        other.Selected(true);
        f.Step();
        Assert.Equal("Normal", other.m_SelectStateName);
        f.Step();
        Assert.Null(other.m_SelectStateName);
        Assert.True(otherAnimator.GetBool("IsSelected"));
        f.Step();
        Assert.False(other.m_IsSelected);

        // Pointer events drive the press parameters.
        other.OnPointerDown(new PointerEventData(f.Events));
        Assert.True(otherAnimator.GetBool("IsPressed") && other.m_IsClicked);
        other.OnPointerUp(new PointerEventData(f.Events));
        Assert.False(otherAnimator.GetBool("IsPressed"));
    }
}
