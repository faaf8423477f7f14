using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using static Client.Tests.Ecs.ActionTemplateKit;

namespace Client.Tests.Ecs;

/// <summary>
/// Presentation cells in a launcher-booted client on an actor with a render model (a model node
/// with a renderer and an animation controller, a bone, a variant anchor and a particle node):
/// what each cell starts, and what is stopped or put back when the cell ends.
/// </summary>
[Collection("Engine")]
public sealed class PresentationCellsTests : ArenaMatchTests
{
    internal static AnimatorController Controller(string name) => new(name,
        [new AnimatorParameter("Fire", AnimatorParameterType.Bool), new AnimatorParameter("Hit", AnimatorParameterType.Trigger), new AnimatorParameter("Weapon", AnimatorParameterType.Int), new AnimatorParameter("Aim", AnimatorParameterType.Float)],
        [new AnimatorLayer("Base", [new AnimatorState("Idle", null), new AnimatorState("Dance", null)], 0)]);

    /// <summary>A role actor whose logic root carries a rigid body and the render model "Render_Actor&lt;index&gt;".</summary>
    internal static GameEntity Actor(ulong index, params int[] extra)
    {
        var actor = Session.world!.CreateEntity(index);
        actor.AddComponentByActorType(1);
        foreach (int c in extra) actor.AddComponent(c);
        var logic = new SceneObject("Actor" + index);
        var render = new SceneObject("Render_Actor" + index);
        render.Transform.SetParent(logic.Transform, false);
        var model = new SceneObject("ModelNode");
        model.Transform.SetParent(render.Transform, false);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Skin" };
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller("Own");
        new SceneObject("Bone").Transform.SetParent(model.Transform, false);
        // The sample actors' trunk bones, where items are hung.
        var bone = model.Transform;
        foreach (string name in new[] { "Root", "Hips", "Spine", "Chest" })
        {
            var next = new SceneObject(name);
            next.Transform.SetParent(bone, false);
            bone = next.Transform;
        }
        var middle = new SceneObject("MiddleNode");
        middle.Transform.SetParent(render.Transform, false);
        middle.AddComponent<ParticleSystem>().PlayOnAwake = false;
        new SceneObject("ChangeRendererNode").Transform.SetParent(render.Transform, false);
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(render.Transform, false);
        fx.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var body = logic.AddComponent<RigidBody>();
        body.UseGravity = false;
        actor.transformComponent!.SetTransform(logic);
        actor.rigibodyComponent!.rigidbody = body;
        actor.renderTransformComponent!.SetTransform(logic.Transform);
        actor.animatorComponent!.animator = animator;
        return actor;
    }

    private static Renderer Skin(GameEntity actor) => actor.renderTransformComponent!.ModelNode!.SceneObject.GetComponent<MeshRenderer>()!;

    private static Animator Own(GameEntity actor) => actor.renderTransformComponent!.ModelNode!.SceneObject.GetComponent<Animator>()!;

    [Fact]
    public void Animation_cells_change_the_controller_and_revert_as_set()
    {
        Templates(
            (6101, [Cell(13, "{\"animName\":\"Fire\",\"animParam\":0,\"animBoolValue\":true}", exist: 0.04f)]),
            (6102, [Cell(13, "{\"animName\":\"Hit\",\"animParam\":1,\"isAutoRevert\":true,\"animName_Revert\":\"Dance\",\"animParam_Revert\":2}", exist: 0.04f)]),
            (6103, [Cell(13, "{\"animName\":\"Weapon\",\"animParam\":3,\"animIntValue\":7}", exist: 0.04f)]),
            (6104, [Cell(43, "{\"needGround\":false}", exist: 0.04f)]));
        var actor = Actor(8);
        var animator = Own(actor);
        Queue(actor, 6101);
        _client.Step();
        Assert.True(animator.GetBool("Fire"));
        _client.Step(4);
        Assert.False(animator.GetBool("Fire"));

        Queue(actor, 6102);
        _client.Step(5);
        Assert.Equal("Dance", animator.GetCurrentStateName(0));

        Queue(actor, 6103);
        _client.Step(5);
        Assert.Equal(7, animator.GetInteger("Weapon"));

        // The ground rule is off for the cell's life and on at its end, whatever it was before.
        actor.animatorComponent!.needGround = false;
        Queue(actor, 6104);
        _client.Step();
        Assert.False(actor.animatorComponent.needGround);
        _client.Step(4);
        Assert.True(actor.animatorComponent.needGround);
    }

    /// <summary>
    /// A blinking render switch hides the model, shows and hides it every 0.1 s and gives it back
    /// shown at the end; a blinking fade goes between 0.3 and opaque and is opaque at the end unless
    /// kept; a disappearance in objects deactivates the logic and render objects for its life.
    /// Overlapping switches and fades end as the actor's own state says, whichever ends first.
    /// </summary>
    [Fact]
    public void Render_switch_fade_and_disappearance_blink_and_are_put_back_at_the_end()
    {
        Templates(
            (6201, [Cell(33, "{\"enable\":false,\"cycle\":true,\"interval\":0.1}", exist: 0.5f)]),
            (6202, [Cell(11, "{\"alpha\":0.3,\"cycle\":true,\"interval\":0.1}", exist: 0.5f)]),
            (6203, [Cell(11, "{\"alpha\":0.5,\"keep\":true}", exist: 0.04f)]),
            (6204, [Cell(11, "{\"disable\":true}", exist: 0.04f)]),
            (6205, [Cell(10, "{\"IsAppear\":false,\"IsAppear_Recover\":true}", exist: 0.04f)]),
            (6206, [Cell(33, "{\"enable\":false}", exist: 0.2f)]),
            (6207, [Cell(10, "{\"IsAppear\":false,\"IsAppear_Recover\":false}", exist: 0.04f)]),
            (6208, [Cell(11, "{\"alpha\":0.4}", exist: 0.5f)]),
            (6209, [Cell(11, "{\"alpha\":0.6}", exist: 0.1f)]));
        var actor = Actor(8);
        var skin = Skin(actor);
        float Alpha() => skin.GetMaterial(0)!.GetFloat("_AlphaScale");

        var shown = new List<bool>();
        Queue(actor, 6201);
        for (int i = 0; i < 30; i++)
        {
            _client.Step();
            shown.Add(skin.Enabled);
        }
        Assert.False(shown[0]);
        int toggles = shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(toggles, 4, 6);
        Assert.True(shown[^1]);
        Assert.Empty(Running(actor));

        // A plain switch and a blinking one that outlives it, with the actor hiding himself
        // meanwhile: the model ends hidden, as his own state says, and his showing brings it back.
        Queue(actor, 6206);
        _client.Step(3);
        Queue(actor, 6201);
        _client.Step(3);
        Queue(actor, 6207);
        Assert.True(_client.StepUntil(() => Running(actor).Count == 0, 100), "the switches end");
        Assert.False(skin.Enabled);
        Queue(actor, 6205);
        _client.Step(5);
        Assert.True(skin.Enabled);

        var alphas = new List<float>();
        Queue(actor, 6202);
        for (int i = 0; i < 30; i++)
        {
            _client.Step();
            alphas.Add(Alpha());
        }
        Assert.Equal(0.3f, alphas[0], 4);
        Assert.Contains(1f, alphas.Take(25));
        Assert.InRange(alphas.Zip(alphas.Skip(1)).Count(p => p.First != p.Second), 4, 6);
        Assert.Equal(1f, alphas[^1], 4);

        // A short fade over a longer one: the longer one's fade comes back, then opaque.
        Queue(actor, 6208);
        _client.Step(2);
        Queue(actor, 6209);
        _client.Step(2);
        Assert.Equal(0.6f, Alpha(), 4);
        _client.Step(8);
        Assert.Equal(0.4f, Alpha(), 4);
        Assert.True(_client.StepUntil(() => Running(actor).Count == 0, 100), "the fades end");
        Assert.Equal(1f, Alpha(), 4);

        Queue(actor, 6203);
        _client.Step(5);
        Assert.Equal(0.5f, Alpha(), 4);

        var logic = actor.transformComponent!.root!.SceneObject;
        var render = actor.renderTransformComponent!.root!.SceneObject;
        Queue(actor, 6204);
        _client.Step();
        Assert.Equal((false, false), (logic.ActiveSelf, render.ActiveSelf));
        _client.Step(4);
        Assert.Equal((true, true), (logic.ActiveSelf, render.ActiveSelf));

        Queue(actor, 6205);
        _client.Step();
        Assert.False(skin.Enabled);
        _client.Step(4);
        Assert.True(skin.Enabled);
    }

    [Fact]
    public void Effect_cells_play_on_the_actor_follow_it_and_stop_or_go_back_to_the_pool()
    {
        var pooled = new SceneObject("Sparks");
        pooled.AddComponent<ParticleSystem>().PlayOnAwake = false;
        AssetsPool.Instance.EnqueuePool("Test/Sparks", pooled, typeof(SceneObject), null, null, null);
        Templates(
            (6301, [Cell(19, "{\"tag\":\"Test/NeverPooled\"}", exist: 0.04f)]),
            (6302, [Cell(19, "{\"tag\":\"Test/Sparks\",\"follow\":true}", exist: 0.1f)]),
            (6303, [Cell(31, "{\"effectNodePath\":\"Fx\",\"posoffset\":{\"x\":0,\"y\":2,\"z\":0}}", exist: 0.1f)]));
        var actor = Actor(8);
        var root = actor.transformComponent!.root!;

        // An effect whose path was never pooled says so and leaves nothing to give back.
        _client.ExpectError("_gfx == null || entity.owner == null.   tag = Test/NeverPooled");
        Queue(actor, 6301);
        _client.Step(5);
        Assert.Contains(_client.Logs, l => l.IsError && l.Message == "_gfx == null || entity.owner == null.   tag = Test/NeverPooled");
        Assert.Empty(Running(actor));

        root.Position = new Vector3(1, 0, 1);
        Queue(actor, 6302);
        _client.Step();
        Assert.Equal(new Vector3(1, 0, 1), pooled.Transform.Position);
        Assert.True(pooled.GetComponent<ParticleSystem>()!.IsPlaying);
        root.Position = new Vector3(4, 0, 1);
        _client.Step();
        Assert.Equal(new Vector3(4, 0, 1), pooled.Transform.Position);
        _client.Step(5);
        Assert.Equal(AssetsPool.Instance.defaultPos, pooled.Transform.Position);
        Assert.Same(pooled, AssetsPool.Instance.GetObject("Test/Sparks", null));

        var fx = actor.renderTransformComponent!.root!.Find("Fx")!;
        var particles = fx.SceneObject.GetComponent<ParticleSystem>()!;
        Queue(actor, 6303);
        _client.Step();
        Assert.True(particles.IsPlaying);
        root.Position = new Vector3(0, 0, 5);
        _client.Step();
        Assert.Equal(new Vector3(0, 2, 5), fx.Position);
        _client.Step(5);
        Assert.False(particles.IsPlaying);
    }

    /// <summary>
    /// Sounds start at the logic root. A looped one stops at the end of its cell, a one-shot plays on;
    /// a following one keeps to the root only when it started with its stage (a later start finds
    /// nothing to follow); one meant for the local player plays nothing for others.
    /// </summary>
    [Fact]
    public void Sound_cells_play_follow_and_stop_as_their_parameters_say()
    {
        Templates(
            (6501, [Cell(17, "{\"clipName\":\"bgm\",\"loop\":true,\"follow\":true,\"offset\":{\"x\":0,\"y\":1,\"z\":0}}", exist: 0.1f)]),
            (6502, [Cell(17, "{\"clipName\":\"bgm\",\"loop\":true,\"follow\":true}", start: 0.04f, exist: 0.1f)]),
            (6503, [Cell(17, "{\"clipName\":\"bgm\",\"loop\":false}", exist: 0.04f)]),
            (6504, [Cell(17, "{\"clipName\":\"bgm\",\"isLocal\":true}", exist: 0.04f)]));
        var audio = AudioManager.sharedInstance!;
        uint Newest()
        {
            uint newest = 0;
            for (uint t = 1; t < 5000; t++)
            {
                if (audio.FindAudioByTag(t) != null) newest = t;
            }
            return newest;
        }
        var actor = Actor(8);
        var root = actor.transformComponent!.root!;
        root.Position = new Vector3(2, 0, 0);

        Queue(actor, 6501);
        _client.Step();
        uint tag = Newest();
        var source = audio.FindAudioByTag(tag)!.audioSource!;
        Assert.Equal(new Vector3(2, 0, 0), source.Transform.Position);      // the offset is for the start only; the first frame already follows
        root.Position = new Vector3(5, 0, 0);
        _client.Step();
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);
        _client.Step(5);
        Assert.Null(audio.FindAudioByTag(tag));

        Queue(actor, 6502);
        _client.Step(4);
        tag = Newest();
        var late = audio.FindAudioByTag(tag)!.audioSource!;
        var started = late.Transform.Position;
        root.Position = new Vector3(9, 0, 0);
        _client.Step();
        Assert.Equal(started, late.Transform.Position);
        _client.Step(6);
        Assert.Null(audio.FindAudioByTag(tag));

        Queue(actor, 6503);
        _client.Step();
        tag = Newest();
        _client.Step(4);
        Assert.Empty(Running(actor));
        Assert.NotNull(audio.FindAudioByTag(tag));

        // A remote actor does not play a sound meant for the local player.
        _client.Step(60);
        int playing = audio.SoundCount;
        Queue(actor, 6504);
        _client.Step();
        Assert.Equal(playing, audio.SoundCount);
        var local = Actor(9, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        Queue(local, 6504);
        _client.Step();
        Assert.Equal(playing + 1, audio.SoundCount);
    }

    /// <summary>The variant node of a bound model has room for the variant: hanging it there allocates nothing.</summary>
    [Fact]
    public void A_bound_model_takes_a_variant_without_allocating()
    {
        var actor = Actor(8);
        var render = actor.renderTransformComponent!;
        var warm = new SceneObject("Warm");
        warm.Transform.SetParent(new SceneObject("WarmParent").Transform, false);
        var variant = new SceneObject("Variant");
        long before = GC.GetAllocatedBytesForCurrentThread();
        variant.Transform.SetParent(render.ChangeRendererNode, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A variant model takes the model's place and, having a controller of its own, drives the actor;
    /// at the end the actor's controller takes the variant's values and the variant goes back to the pool.
    /// </summary>
    [Fact]
    public void A_model_variant_stands_in_for_the_model_and_hands_its_controller_values_back()
    {
        var variant = new SceneObject("Dragon");
        var variantAnimator = variant.AddComponent<Animator>();
        variantAnimator.Controller = Controller("Dragon");
        AssetsPool.Instance.EnqueuePool("Test/Dragon", variant, typeof(SceneObject), null, null, null);
        var plain = new SceneObject("Box");
        AssetsPool.Instance.EnqueuePool("Test/Box", plain, typeof(SceneObject), null, null, null);
        Templates(
            (6401, [Cell(44, "{\"Path\":\"Test/Dragon\"}", exist: 0.1f)]),
            (6402, [Cell(44, "{\"Path\":\"Test/Box\"}", exist: 0.1f)]));
        var actor = Actor(8);
        var render = actor.renderTransformComponent!;
        var own = Own(actor);

        Queue(actor, 6401);
        _client.Step();
        Assert.False(render.ModelNode!.SceneObject.ActiveSelf);
        Assert.Same(render.ChangeRendererNode, variant.Transform.Parent);
        Assert.Same(variantAnimator, actor.animatorComponent!.animator);
        variantAnimator.SetBool("Fire", true);
        variantAnimator.SetInteger("Weapon", 3);
        variantAnimator.SetFloat("Aim", 0.5f);
        _client.Step(6);
        Assert.True(render.ModelNode.SceneObject.ActiveSelf);
        Assert.Same(own, actor.animatorComponent.animator);
        Assert.Equal((true, 3, 0.5f), (own.GetBool("Fire"), own.GetInteger("Weapon"), own.GetFloat("Aim")));
        Assert.Null(variant.Transform.Parent);
        Assert.Equal(AssetsPool.Instance.defaultPos, variant.Transform.Position);

        // A variant without a controller swaps only the model.
        Queue(actor, 6402);
        _client.Step();
        Assert.Same(render.ChangeRendererNode, plain.Transform.Parent);
        Assert.Same(own, actor.animatorComponent.animator);
        _client.Step(6);
        Assert.True(render.ModelNode.SceneObject.ActiveSelf);
    }
}

/// <summary>The cells that work in every frame allocate nothing once their pools are warm.</summary>
[Collection("Engine")]
public sealed class PerFrameCellsAllocationTests : ArenaMatchTests
{
    /// <summary>
    /// Eight actors each run pull, flight, pooled and model effects, render blink, fade blink, fish
    /// basket, following effect and sound cells, the action lasting 0.6 s and restarting every 0.8 s.
    /// </summary>
    [Fact]
    public void Per_frame_cells_allocate_nothing_once_warm()
    {
        const int actors = 8;
        for (int i = 0; i < actors * 2; i++)
        {
            var effect = new SceneObject("Sparks");
            effect.AddComponent<ParticleSystem>().PlayOnAwake = false;
            AssetsPool.Instance.EnqueuePool("Test/Sparks", effect, typeof(SceneObject), null, null, null);
            AssetsPool.Instance.EnqueuePool("Test/Aura", new SceneObject("Aura"), typeof(SceneObject), null, null, null);
            AssetsPool.Instance.EnqueuePool("Test/Basket", new SceneObject("Basket"), typeof(SceneObject), null, null, null);
        }
        Templates((6901,
        [
            Cell(29, "{\"direction\":{\"x\":0,\"y\":1,\"z\":0},\"force\":1,\"isMaxSpeedY\":true,\"maxSpeed\":{\"x\":0,\"y\":0.5,\"z\":0}}"),
            Cell(30, "{\"offsety\":1,\"time\":2}"),
            Cell(19, "{\"tag\":\"Test/Sparks\",\"follow\":true}"),
            Cell(31, "{\"effectNodePath\":\"Fx\"}"),
            Cell(33, "{\"enable\":true,\"cycle\":true,\"interval\":0.06}"),
            Cell(11, "{\"alpha\":0.4,\"cycle\":true,\"interval\":0.1}"),
            Cell(47, "{\"emptyPath\":\"Test/Basket\",\"smallPath\":\"Test/Basket\",\"middlePath\":\"Test/Basket\",\"largePath\":\"Test/Basket\",\"boneName\":\"Bone\",\"nodeName\":\"Basket\"}"),
            Cell(25, "{\"SpecilPath\":\"Test/Aura\",\"posoffset\":{\"x\":0,\"y\":1,\"z\":0}}"),
            Cell(17, "{\"clipName\":\"bgm\",\"loop\":true,\"follow\":true}"),
            EndAt(0.6f),
        ]));
        var all = new GameEntity[actors];
        for (int i = 0; i < actors; i++)
        {
            all[i] = PresentationCellsTests.Actor((ulong)(20 + i));
            all[i].AddComponent(GameComponentIndex.ActorData);
        }
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 40 == 0)
                {
                    foreach (var actor in all) Queue(actor, 6901);
                }
                for (int i = 0; i < actors; i++) all[i].actorData!.score = f % 10;
                _client.Step();
            }
        }
        Run(100);
        Assert.Equal(10, Assert.Single(Running(all[0])).cells.Count);
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(160);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }
}
