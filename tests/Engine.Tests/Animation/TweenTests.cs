/*
 * Checks NodeTween on scale, opacity and position: automatic play, delay, easing, restarting and
 * repeating. Each test puts tweens on a node, steps the engine once so that automatic ones start,
 * then advances by seconds and compares the node's values with the expected point of the curve.
 * Fader, at the end, is the component whose opacity the Alpha tween writes.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.AnimationLayer;

public sealed class TweenTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Restart_rewinds_every_tween_of_the_node_and_plays_it()
    {
        var node = new SceneObject("Marker");
        var fader = node.AddComponent<Fader>();
        var grow = node.AddComponent<NodeTween>();
        grow.Property = TweenProperty.LocalScale;
        grow.From = Vector3.One;
        grow.To = new Vector3(3, 3, 3);
        grow.Duration = 0.5f;
        grow.AutoPlay = false;
        var fade = node.AddComponent<NodeTween>();
        fade.Property = TweenProperty.Alpha;
        // An Alpha tween reads its value from the X component, so this runs from opaque to clear.
        fade.From = new Vector3(1, 0, 0);
        fade.To = Vector3.Zero;
        fade.Duration = 1f;
        fade.Delay = 0.5f;
        fade.Ease = TweenEase.InQuad;
        _engine.Step();
        Assert.False(grow.IsPlaying);
        Assert.True(fade.IsPlaying); // plays of itself

        _engine.Host.StepSeconds(1f);
        // One second is twice this tween's duration, yet the scale is untouched because AutoPlay
        // is off.
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        // With the extra 0.02 s frame the progress is 0.52, and 1 - 0.52 * 0.52 is about 0.73.
        Assert.InRange(fader.Alpha, 0.72f, 0.75f); // about half way (one frame more), eased in: 1 - 0.25

        NodeTween.RestartAll(node);
        // The values are checked before another frame: restarting writes the start values at once,
        // even for the fade that has its delay to wait out again.
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        Assert.Equal(1f, fader.Alpha);
        _engine.Host.StepSeconds(0.25f);
        // 0.25 s of 0.5 s gives 1 + (3 - 1) * 0.5 = 2.
        Assert.InRange(node.Transform.LocalScale.X, 1.95f, 2.05f); // half way
        // Long enough for both: the fade needs its 0.5 s delay plus 1 s.
        _engine.Host.StepSeconds(2f);
        Assert.Equal(3f, node.Transform.LocalScale.X, 4);
        Assert.Equal(0f, fader.Alpha, 4);
        Assert.False(grow.IsPlaying);
        Assert.False(fade.IsPlaying);

        // A restart in the middle goes back to the start value at once.
        grow.Restart();
        _engine.Host.StepSeconds(0.1f);
        grow.Restart();
        Assert.Equal(1f, node.Transform.LocalScale.X);
    }

    [Fact]
    public void Repetitions_restart_or_go_back_and_forth()
    {
        var node = new SceneObject("Blink");
        var move = node.AddComponent<NodeTween>();
        move.Property = TweenProperty.LocalPosition;
        move.To = new Vector3(0, 2, 0);
        move.Duration = 1f;
        move.Loops = 2;
        move.LoopType = TweenLoop.PingPong;
        _engine.Step();
        _engine.Host.StepSeconds(1.5f);
        // The second pass runs from y 2 to y 0, so half way through it y is about 1.
        Assert.InRange(node.Transform.LocalPosition.Y, 0.95f, 1.1f); // on the way back
        _engine.Host.StepSeconds(1f);
        Assert.Equal(0f, node.Transform.LocalPosition.Y, 4); // two passes end where they began
        Assert.False(move.IsPlaying);

        move.LoopType = TweenLoop.Restart;
        move.Loops = 0; // for ever
        move.Restart();
        _engine.Host.StepSeconds(10.5f);
        Assert.True(move.IsPlaying);
        // Ten full passes and half of the eleventh: 2 * 0.5 = 1.
        Assert.InRange(node.Transform.LocalPosition.Y, 0.9f, 1.1f);
    }
}

/// <summary>Something with an opacity.</summary>
public sealed class Fader : Component, IAnimatedAlpha
{
    public float Alpha { get; set; } = 1f;
}
