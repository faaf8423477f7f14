/*
 * Exercises TimelinePlayer against a running engine: how its time moves, what its tracks do to
 * bound objects, and how timeline content is parsed and loaded from bundles. The playback tests
 * get their player from Make, which parses the Opening timeline, feeds it to the CutScene template
 * and instantiates the result. They then call the player's methods, advance the engine by seconds
 * or frames, and compare time, state, animator state and the rig's position. The last two tests go
 * to the parser and to a bundle file instead, and check the error text as well as the null result.
 */
using System.Text;
using Engine.Tests.Core;
using static Engine.Tests.AnimationLayer.AnimationTestKit;

namespace Engine.Tests.AnimationLayer;

public sealed class TimelineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene objects and logged
    /// messages of one test do not reach the next; Dispose ends the engine with the test.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // Four seconds: the camera rig flies from z 0 to z 8; the player falls, then lands at 3 s.
    private const string Opening = """
    { "name": "Opening", "duration": 4,
      "tracks": [
        { "name": "Camera", "kind": "Animation",
          "clips": [ { "name": "Flight", "start": 0, "duration": 4,
                       "clip": { "name": "flight", "length": 4, "curves": [ { "path": "Dummy001", "property": "PositionZ", "keys": [[0, 0], [4, 8]] } ] } },
                     { "name": "Flight", "start": 4, "duration": 0, "clip": { "name": "unused" } } ] },
        { "name": "Player", "kind": "Animator",
          "clips": [ { "name": "Fall", "start": 0, "duration": 3, "state": "jump02" }, { "name": "Land", "start": 3, "duration": 1, "state": "jump03", "layer": 0 } ] },
        { "name": "Spare", "kind": "Animator" } ] }
    """;

    /// <summary>
    /// The asset reference "opening" has no meaning by itself; the resolver that Make passes to the
    /// template reader turns it into the parsed timeline. The binding joins the track named Camera
    /// to the child at path Camera, and the flight curve's own path, Dummy001, is looked up beneath
    /// that child. The names here must therefore match those in Opening. The Player track is
    /// deliberately left unbound.
    /// </summary>
    private const string CutScene = """
    { "name": "04_Battlegrounds_2_GameOn",
      "components": [ { "type": "TimelinePlayer", "fields": { "Asset": { "asset": "opening" } }, "bindings": [ { "track": "Camera", "path": "Camera" } ] } ],
      "children": [ { "name": "Camera", "children": [ { "name": "Dummy001", "children": [ { "name": "Camera" } ] } ] },
                    { "name": "Player" } ] }
    """;

    /// <summary>
    /// Returns a player that has not been started, together with the root it sits on, so a test can
    /// still choose a wrap mode, listeners and bindings before Play. The parse errors are passed to
    /// the assertions so that a broken constant shows its reason.
    /// </summary>
    private TimelinePlayer Make(out SceneObject scene)
    {
        var asset = TimelineAsset.Parse(Opening, null, out var error);
        Assert.True(asset != null, error);
        // The resolver answers for one name and one type and gives null otherwise, so a renamed
        // reference in CutScene would leave the template without its timeline.
        var template = TemplateReader.Read(CutScene, (name, type) => name == "opening" && type == typeof(TimelineAsset) ? asset : null, out error);
        Assert.True(template != null, error);
        scene = SceneObject.Instantiate(template!);
        return scene.GetComponent<TimelinePlayer>()!;
    }

    [Fact]
    public void Play_pause_resume_and_stop_drive_the_time_and_a_stop_is_told_once()
    {
        var player = Make(out var scene);
        var rig = scene.Transform.Find("Camera/Dummy001")!;
        // Collecting the sender rather than a count lets the test check both how often Stopped is
        // raised and which player it names.
        var stops = new List<TimelinePlayer>();
        player.Stopped += stops.Add;
        _engine.Step();
        Assert.Equal(4.0, player.Duration);
        Assert.Equal(TimelinePlayState.Paused, player.State);
        Assert.Equal(0.0, player.Time);

        player.Play();
        Assert.Equal(TimelinePlayState.Playing, player.State);
        _engine.Host.StepSeconds(1f);
        Assert.Equal(1.0, player.Time, 3);
        // The flight goes from z 0 to z 8 in 4 s, so after 1 s the rig is at 8 * 1 / 4 = 2.
        Assert.Equal(2f, rig.LocalPosition.Z, 2);
        player.Play(); // already playing: goes on
        Assert.Equal(1.0, player.Time, 3);

        // Pausing twice must equal pausing once: the following second passes without moving the
        // time from 1.0.
        player.Pause();
        player.Pause();
        _engine.Host.StepSeconds(1f);
        Assert.Equal(TimelinePlayState.Paused, player.State);
        Assert.Equal(1.0, player.Time, 3);
        player.Resume();
        // A second Resume must not make the time run twice as fast; half a second later it is 1.5,
        // not 2.
        player.Resume();
        _engine.Host.StepSeconds(0.5f);
        Assert.Equal(1.5, player.Time, 3);

        // At the end it holds, still playing, with the time exactly at the duration.
        Assert.True(_engine.StepUntil(() => player.Time >= player.Duration, 200));
        Assert.Equal(player.Duration, player.Time);
        Assert.Equal(TimelinePlayState.Playing, player.State);
        Assert.Equal(8f, rig.LocalPosition.Z, 3);
        _engine.Step(5);
        Assert.Equal(player.Duration, player.Time);
        // Reaching the end while holding is not a stop, so the listener has heard nothing yet.
        Assert.Empty(stops);

        player.Stop();
        Assert.Equal(0.0, player.Time);
        Assert.Equal(TimelinePlayState.Paused, player.State);
        // Stop does three things at once, with no frame in between: it rewinds to 0, leaves the
        // Playing state and tells the listeners.
        Assert.Equal([player], stops);
        player.Resume(); // nothing to resume after a stop
        player.Stop();
        _engine.Step();
        Assert.Equal(TimelinePlayState.Paused, player.State);
        // The Resume and the second Stop found no playback, so the count stays at one.
        Assert.Single(stops);

        player.Play();
        _engine.Host.StepSeconds(0.5f);
        Assert.Equal(0.5, player.Time, 3);
        player.Pause();
        player.Stop(); // a paused playback stops too
        // One notification for each of the two playbacks that were stopped.
        Assert.Equal(2, stops.Count);
    }

    [Fact]
    public void Without_wrapping_the_end_stops_by_itself_and_looping_starts_again()
    {
        var player = Make(out _);
        int stops = 0;
        player.Stopped += _ => stops++;
        // The failing listener stands between two counting ones. A final count of 2 shows that its
        // exception neither skips the listener after it nor breaks the playback's end.
        player.Stopped += _ => throw new InvalidOperationException("listener failed");
        player.Stopped += _ => stops++;
        _engine.ExpectError("listener failed");
        player.WrapMode = TimelineWrapMode.None;
        player.Play();
        Assert.True(_engine.StepUntil(() => player.State == TimelinePlayState.Paused, 300));
        Assert.Equal(2, stops);
        // Ending by itself rewinds just as Stop does: the time reads 0, not the duration of 4.
        Assert.Equal(0.0, player.Time);

        var (model, animator, _) = Actor(Controller(ActorController()));
        // Bindings are keyed by the track object, which an output exposes as its SourceObject;
        // index 1 is the Player track, the second in Opening.
        player.SetBinding(player.Outputs[1].SourceObject!, animator);
        player.WrapMode = TimelineWrapMode.Loop;
        player.Play();
        // 3.2 s lies in the Land clip, which covers 3 to 4 s, so the animator must be in that
        // clip's state.
        _engine.Host.StepSeconds(3.2f);
        Assert.Equal("jump03", animator.GetCurrentStateName(0));
        _engine.Host.StepSeconds(1.3f);
        // 3.2 + 1.3 = 4.5 s played, less one pass of 4 s, leaves about 0.5; the range allows for
        // frame steps. That is inside Fall again, which covers 0 to 3 s.
        Assert.InRange(player.Time, 0.4, 0.6);
        Assert.Equal(TimelinePlayState.Playing, player.State);
        Assert.Equal("jump02", animator.GetCurrentStateName(0)); // the fall plays again on the next pass
        Assert.Equal(1f, Probe(model, "fall"));
    }

    [Fact]
    public void Outputs_name_their_tracks_whose_clips_and_bound_objects_are_reachable()
    {
        var player = Make(out var scene);
        // Outputs follow the order of the tracks in the content, and a track without clips still
        // gets one.
        Assert.Equal(["Camera", "Player", "Spare"], player.Outputs.Select(o => o.StreamName));
        var camera = (TimelineTrack)player.Outputs[0].SourceObject!;
        var playerTrack = (TimelineTrack)player.Outputs[1].SourceObject!;
        Assert.Equal(TimelineTrackKind.Animation, camera.Kind);
        // Clips may share a display name, and the one with no duration is kept in the list.
        Assert.Equal(["Flight", "Flight"], camera.Clips.Select(c => c.DisplayName));
        Assert.Equal("flight", ((AnimationClip)camera.Clips[0].Asset!).Name);
        Assert.Equal(["Fall", "Land"], playerTrack.Clips.Select(c => c.DisplayName));
        // An animator clip carries a state name instead of an asset, so its Asset is null.
        Assert.Null(playerTrack.Clips[0].Asset);
        Assert.Equal("jump03", playerTrack.Clips[1].State);
        Assert.Empty(((TimelineTrack)player.Outputs[2].SourceObject!).Clips);

        // The camera track is bound by the content; the player's track waits for an animator.
        Assert.Same(scene.Transform.Find("Camera")!.SceneObject, player.GetBinding(camera));
        Assert.Null(player.GetBinding(playerTrack));
        var (_, animator, _) = Actor(Controller(ActorController()));
        player.SetBinding(playerTrack, animator);
        Assert.Same(animator, player.GetBinding(playerTrack));
        // A track built by hand is not one of the timeline's own, even though its kind is valid;
        // binding it gives one warning.
        player.SetBinding(new TimelineTrack("Other", TimelineTrackKind.Animation, []), animator);
        Assert.Equal(1, _engine.Count(LogType.Warning, "'Other' is not a track of the timeline"));

        player.Play();
        _engine.Step();
        Assert.Equal("jump02", animator.GetCurrentStateName(0));
        // Together with the single step before it, this takes the time just past 3 s, from Fall
        // into Land.
        _engine.Host.StepSeconds(3f);
        Assert.Equal("jump03", animator.GetCurrentStateName(0));

        // Bound elsewhere, the track moves the other object's child of the same name.
        var other = new SceneObject("Rig");
        var dummy = new SceneObject("Dummy001");
        dummy.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        player.SetBinding(camera, other);
        // Read after the rebinding and compared exactly later, so the slightest further write to
        // the old rig would fail the test.
        float before = scene.Transform.Find("Camera/Dummy001")!.LocalPosition.Z;
        _engine.Host.StepSeconds(0.5f);
        Assert.Equal(before, scene.Transform.Find("Camera/Dummy001")!.LocalPosition.Z);
        // The expected value is computed from the player's own time, so the extra frame stepped
        // earlier does not matter: at 3.5 s it would be 8 * 3.5 / 4 = 7.
        Assert.Equal(8f * (float)player.Time / 4f, dummy.Transform.LocalPosition.Z, 2);

        // Another timeline forgets the bindings made by code and stops without telling.
        int stops = 0;
        player.Stopped += _ => stops++;
        // The new timeline reuses the track name Camera on purpose, so that the content's binding
        // can apply to it. It gives neither a duration nor a clip, which makes its duration 0.
        player.Asset = TimelineAsset.Parse("""{ "tracks": [ { "name": "Camera", "clips": [] } ] }""", null, out _);
        Assert.Equal(TimelinePlayState.Paused, player.State);
        Assert.Equal(0.0, player.Duration);
        Assert.Equal(0, stops);
        player.Play();
        // A timeline of zero duration can be started; the state is read before a frame has passed.
        Assert.Equal(TimelinePlayState.Playing, player.State);
        // The binding is found again by track name and leads to the scene's own camera, not to the
        // Rig object set by code on the old track.
        Assert.Same(scene.Transform.Find("Camera")!.SceneObject, player.GetBinding(player.Outputs[0].SourceObject!));
    }

    /// <summary>
    /// The expected texts are fragments, matched with Contains, so a row may leave out the track
    /// and clip prefix. The rows cover broken JSON, a wrong root, bad tracks, bad clips and bad
    /// durations. The row whose track gives no kind but is told that an animation clip names no
    /// clip also fixes a rule: a track without a kind is an Animation track.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ", "bad JSON")]
    [InlineData("[]", "a timeline must be a JSON object")]
    [InlineData("{ \"tracks\": [ { \"name\": \"A\", \"kind\": \"Audio\" } ] }", "track 'A': unknown track kind 'Audio'")]
    [InlineData("{ \"tracks\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "two tracks are named 'A'")]
    [InlineData("{ \"tracks\": [ { \"kind\": \"Animation\" } ] }", "a track has no name")]
    [InlineData("{ \"tracks\": [ { \"name\": \"A\", \"clips\": [ { \"name\": \"c\", \"duration\": 1 } ] } ] }", "track 'A', clip 'c': an animation clip names no clip")]
    [InlineData("{ \"tracks\": [ { \"name\": \"A\", \"clips\": [ { \"name\": \"c\", \"clip\": \"Assets/Res/Timeline/none.anim\" } ] } ] }", "no animation clip 'Assets/Res/Timeline/none.anim'")]
    [InlineData("{ \"tracks\": [ { \"name\": \"P\", \"kind\": \"Animator\", \"clips\": [ { \"name\": \"c\", \"duration\": 1 } ] } ] }", "an animator clip names no state")]
    [InlineData("{ \"tracks\": [ { \"name\": \"P\", \"kind\": \"Animator\", \"clips\": [ { \"name\": \"c\", \"start\": -1, \"state\": \"s\" } ] } ] }", "A clip starts at a finite time, not negative")]
    [InlineData("{ \"duration\": -2 }", "the duration must not be negative")]
    [InlineData("{ \"duration\": \"long\" }", "\"duration\" must be a number")]
    public void Malformed_timeline_content_is_refused_with_a_clear_error(string json, string expected)
    {
        Assert.Null(TimelineAsset.Parse(json, null, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_timeline_in_a_bundle_finds_its_clips_there_and_a_broken_one_is_logged()
    {
        // The whole message is spelled out because it must lead a content author from the timeline
        // and its bundle, through track and clip, to the missing path.
        _engine.ExpectError("Timeline 'Assets/Res/Timeline/Broken.timeline' in bundle 'timeline' cannot be read: track 'Camera', clip 'Fly': no animation clip 'Assets/Res/Timeline/Gone.anim'");
        var writer = new AssetBundleWriter("timeline");
        writer.Add("Assets/Res/Timeline/Fly.anim", "AnimationClip", Encoding.UTF8.GetBytes("""{ "name": "Fly", "curves": [ { "path": "", "property": "PositionY", "keys": [[0, 0], [2, 6]] } ] }"""));
        writer.Add("Assets/Res/Timeline/Good.timeline", "TimelineAsset", Encoding.UTF8.GetBytes("""{ "tracks": [ { "name": "Camera", "clips": [ { "name": "Fly", "clip": "Assets/Res/Timeline/Fly.anim" } ] } ] }"""));
        writer.Add("Assets/Res/Timeline/Broken.timeline", "TimelineAsset", Encoding.UTF8.GetBytes("""{ "tracks": [ { "name": "Camera", "clips": [ { "name": "Fly", "clip": "Assets/Res/Timeline/Gone.anim" } ] } ] }"""));
        var path = Path.Combine(_engine.DataPath, "timeline");
        writer.Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var good = bundle.LoadAsset<TimelineAsset>("Assets/Res/Timeline/Good.timeline")!;
        // The JSON has no name, so the asset takes its file name without folder and extension.
        Assert.Equal("Good", good.Name);
        // No duration is written anywhere: it follows from the last key of Fly's curve, at 2 s,
        // which sets the length of the clip and through it that of the timeline.
        Assert.Equal(2.0, good.Duration);
        // The path inside the timeline resolves to the very object the bundle hands out, not to a
        // second copy.
        Assert.Same(bundle.LoadAsset<AnimationClip>("Assets/Res/Timeline/Fly.anim"), good.Tracks[0].Clips[0].Asset);
        Assert.Null(bundle.LoadAsset<TimelineAsset>("Assets/Res/Timeline/Broken.timeline"));
        bundle.Unload(true);
    }
}
