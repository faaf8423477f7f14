using Engine.Tests.Core;

namespace Engine.Tests.AnimationLayer;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // "rise" moves the object up from 0 to 4 over 2 s and calls OnText at 0.5 s and OnNumber at its end.
    private const string Json = """
    { "name": "Banner",
      "components": [ { "type": "EventLog" }, { "type": "Animation", "fields": { "PlayAutomatically": false }, "clip": "rise",
        "clips": [
          { "name": "rise", "length": 2, "curves": [ { "path": "", "property": "PositionY", "keys": [[0, 0], [2, 4]] } ],
            "events": [ { "time": 0.5, "function": "OnText", "string": "half" }, { "time": 2, "function": "OnNumber", "float": 2 } ] },
          { "name": "slide", "length": 1, "wrap": "Loop", "curves": [ { "path": "", "property": "PositionX", "keys": [[0, 0], [1, 10]] } ] } ] } ] }
    """;

    private (SceneObject Obj, Animation Anim, EventLog Log) Make()
    {
        ComponentTypes.Register<EventLog>("EventLog");
        var template = TemplateReader.Read(Json, null, out var error);
        Assert.True(template != null, error);
        var obj = SceneObject.Instantiate(template!);
        return (obj, obj.GetComponent<Animation>()!, obj.GetComponent<EventLog>()!);
    }

    [Fact]
    public void States_carry_time_speed_and_enabled_and_play_from_their_present_time()
    {
        var (obj, anim, _) = Make();
        _engine.Step();
        Assert.False(anim.IsPlaying);
        Assert.Equal(["rise", "slide"], anim.States.Select(s => s.Name));
        Assert.Equal(2f, anim.Length);
        Assert.False(anim.GetClip("rise")!.IsLooping);
        Assert.True(anim["slide"]!.Clip.IsLooping);
        Assert.True(anim.GetClip("rise")!.HasEvent("OnText"));
        Assert.False(anim.GetClip("slide")!.HasEvent("OnText"));

        // The last frame: normalised time 1, play, sample, stop. The pose stays, the time goes back.
        var rise = anim["rise"]!;
        rise.NormalizedTime = 1f;
        anim.Play("rise");
        anim.Sample();
        anim.Stop();
        Assert.Equal(4f, obj.Transform.LocalPosition.Y, 4);
        Assert.Equal(0f, rise.Time);
        Assert.False(anim.IsPlaying);

        // A first frame: a state enabled at a time, sampled, disabled again.
        rise.Time = 0.5f;
        rise.Enabled = true;
        anim.Sample();
        rise.Enabled = false;
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 4);

        // Speed doubles the pace; playing another state stops the first and rewinds it.
        rise.Speed = 2f;
        Assert.True(anim.Play("rise"));
        Assert.True(anim.IsStatePlaying("rise"));
        _engine.Host.Step(0.25f);
        Assert.Equal(1f, rise.Time, 3); // 0.5 s + 0.25 s at twice the pace
        Assert.Equal(0.5f, rise.NormalizedTime, 3);
        Assert.True(anim.Play("slide"));
        Assert.False(rise.Enabled);
        Assert.Equal(0f, rise.Time);
        Assert.False(anim.Play("none"));
    }

    public static TheoryData<AnimationWrapMode, float, bool, float> WrapCases => new()
    {
        // mode, seconds played, still playing, height (0 to 4 over 2 s)
        { AnimationWrapMode.Once, 2.5f, false, 4f },
        { AnimationWrapMode.ClampForever, 2.5f, true, 4f },
        { AnimationWrapMode.Loop, 2.5f, true, 1f },
        { AnimationWrapMode.PingPong, 2.5f, true, 3f },
        { AnimationWrapMode.PingPong, 4.5f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void The_wrap_mode_decides_what_happens_at_the_end(AnimationWrapMode mode, float seconds, bool playing, float height)
    {
        var (obj, anim, _) = Make();
        anim["rise"]!.WrapMode = mode;
        anim.Play("rise");
        _engine.Step();
        _engine.Host.Step(seconds - 0.02f);
        if (seconds > 2.6f) _engine.Host.Step(0f);
        while (anim["rise"]!.Time < seconds - 1e-4f && anim.IsPlaying) _engine.Host.Step(Math.Min(0.3f, seconds - anim["rise"]!.Time));
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(height, obj.Transform.LocalPosition.Y, 3);
        if (!playing) Assert.Equal(0f, anim["rise"]!.Time);
    }

    [Fact]
    public void A_cross_fade_blends_into_the_new_state_and_stops_the_old_one()
    {
        var (obj, anim, _) = Make();
        Assert.True(anim.CrossFade("slide", 0f)); // no fade: plays at once
        Assert.True(anim.IsStatePlaying("slide"));
        anim["rise"]!.WrapMode = AnimationWrapMode.ClampForever;
        anim["rise"]!.NormalizedTime = 1f; // y 4, held
        anim["rise"]!.Speed = 0f;
        anim.Play("rise");
        anim["slide"]!.Speed = 0f; // x 0, held

        // Through a 1 s fade from rise (y 4) to slide (x 0): the weights move linearly, y stays at 4.
        anim.CrossFade("slide", 1f);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(6, 4, 0);
        _engine.Host.Step(0.02f);
        _engine.Host.StepSeconds(0.48f);
        Assert.InRange(obj.Transform.LocalPosition.Y, 3.9f, 4.1f); // the slide has no height: y stays
        Assert.InRange(anim["slide"]!.Weight, 0.45f, 0.55f);
        Assert.InRange(anim["rise"]!.Weight, 0.45f, 0.55f);
        _engine.Host.StepSeconds(0.6f);
        Assert.False(anim.IsStatePlaying("rise"));
        Assert.True(anim.IsStatePlaying("slide"));
        Assert.Equal(1f, anim["slide"]!.Weight);
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Clip_events_are_called_once_per_pass_while_playing_and_not_by_sampling()
    {
        var (_, anim, log) = Make();
        anim.Sample();
        anim.Play("rise");
        _engine.Host.StepSeconds(3f);
        Assert.Equal(["text:half", "number:2"], log.Calls);

        anim["rise"]!.WrapMode = AnimationWrapMode.Loop;
        anim.Play("rise");
        _engine.Host.StepSeconds(4.01f); // two passes more
        Assert.Equal(3, log.Count("text:half"));
        Assert.Equal(3, log.Count("number:2"));
        anim.Stop();
        anim.Sample();
        Assert.Equal(6, log.Calls.Count);
    }
}
