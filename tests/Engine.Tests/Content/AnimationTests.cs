/*
 * Tests the Animation component as content delivers it: Json is read into a template, the template
 * is instantiated, and the engine is stepped while position, rotation and the child's active flag
 * are compared with the curves. The first test covers the whole life of a playback, the second a
 * clone with automatic play switched off, and the last a template that cannot be read.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public sealed class AnimationTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Glow starts inactive so that the Active curve's first key visibly turns it on. The spin clip
    /// gives no length, which is then taken from its last key, 2 s.
    /// </summary>
    private const string Json = """
    { "name": "Bouncer",
      "components": [ { "type": "Animation", "fields": { "PlayAutomatically": true }, "clip": "bounce",
        "clips": [ { "name": "bounce", "length": 1, "curves": [
          { "path": "", "property": "PositionY", "keys": [[0, 1], [0.5, 3], [1, 1]] },
          { "path": "Glow", "property": "Active", "keys": [[0, 1], [0.9, 0]] } ] },
          { "name": "spin", "loop": true, "curves": [ { "path": "", "property": "EulerY", "keys": [[0, 0], [2, 90]] } ] } ] } ],
      "children": [ { "name": "Glow", "active": false } ] }
    """;

    private static SceneObject Template() => TemplateReader.Read(Json, null, out _)!;

    [Fact]
    public void Plays_automatically_samples_rewinds_and_stops()
    {
        var obj = SceneObject.Instantiate(Template());
        var anim = obj.GetComponent<Animation>()!;
        var glow = obj.Transform.Find("Glow")!.SceneObject;
        Assert.Equal(1f, anim.Length);
        Assert.Equal(2, anim.Clips.Count);
        Assert.Equal(2f, anim.GetClip("spin")!.Length);

        _engine.Host.Step(0.02f); // start: automatic play from time 0
        Assert.True(anim.IsPlaying);
        Assert.True(glow.ActiveSelf);
        _engine.Host.Step(0.23f);
        // Between the keys at 0 and 0.5 s the height goes from 1 to 3, so at 0.25 s it is 2.
        Assert.InRange(obj.Transform.LocalPosition.Y, 1.9f, 2.1f); // time 0.25
        _engine.Host.StepSeconds(1f); // frames are at most a third of a second
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 4);
        // The last Active key, at 0.9 s, is 0, and the finished clip leaves its final pose in
        // place.
        Assert.False(glow.ActiveSelf);

        anim.Rewind();
        // Rewind moves the clip's time and Sample writes the pose for it. The height is 1 at both
        // ends of the clip, so it is Glow being active again that shows the pose comes from time
        // 0.
        anim.Sample();
        Assert.Equal(1f, obj.Transform.LocalPosition.Y, 4);
        Assert.True(glow.ActiveSelf);

        Assert.True(anim.Play("spin"));
        _engine.Host.Step(0.25f);
        anim.Stop();
        // Read after Stop and compared after another frame: stopping keeps the pose reached.
        float y = obj.Transform.LocalEulerAngles.Y;
        _engine.Host.Step(0.25f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(y, obj.Transform.LocalEulerAngles.Y, 3);
        Assert.False(anim.Play("none"));
    }

    [Fact]
    public void Switched_off_automatic_play_leaves_the_clone_still()
    {
        var template = Template();
        // Set on the template before cloning, since the clone takes over the template's field
        // values.
        template.GetComponent<Animation>()!.PlayAutomatically = false;
        var obj = SceneObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        _engine.Host.StepFrames(3);
        Assert.False(obj.GetComponent<Animation>()!.IsPlaying);
        // The bounce clip keeps y between 1 and 3, so an unchanged 5 shows that it was not sampled
        // even once.
        Assert.Equal(5f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_curve_with_an_unknown_property_fails_the_template()
    {
        var json = Json.Replace("PositionY", "Colour");
        Assert.Null(TemplateReader.Read(json, null, out var error));
        Assert.Contains("unknown animated property 'Colour'", error);
    }
}
