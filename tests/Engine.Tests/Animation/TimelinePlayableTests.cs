using Engine.Tests.Core;

namespace Engine.Tests.AnimationLayer;

/// <summary>Playable tracks: the behaviours their clips' assets make hear the playback, their clip's span and each frame inside it.</summary>
public sealed class TimelinePlayableTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>The journal every behaviour of the test asset writes to, with its clip's name.</summary>
    private static readonly List<string> Journal = [];

    private sealed class Noted : PlayableBehaviour
    {
        public string Clip = "?";
        public override void OnGraphStart() => Journal.Add(Clip + ".start");
        public override void OnGraphStop() => Journal.Add(Clip + ".stop");
        public override void OnBehaviourPlay() => Journal.Add(Clip + ".play");
        public override void OnBehaviourPause() => Journal.Add(Clip + ".pause");
        public override void PrepareFrame() => Journal.Add(Clip + ".frame");
    }

    private static int _made;

    public sealed class NotedAsset : PlayableAsset
    {
        // The behaviours of the track's two clips are made in clip order: A, then B.
        public override PlayableBehaviour CreateBehaviour() => new Noted { Clip = _made++ % 2 == 0 ? "A" : "B" };
    }

    public sealed class Throwing : PlayableAsset
    {
        public override PlayableBehaviour CreateBehaviour() => new Bad();

        private sealed class Bad : PlayableBehaviour
        {
            public override void PrepareFrame() => throw new InvalidOperationException("bad frame");
        }
    }

    private const string Json = """
    { "name": "Hooks", "duration": 2,
      "tracks": [ { "name": "Hold", "kind": "Playable",
                    "clips": [ { "name": "A", "start": 0, "duration": 1, "playable": "TestNoted" }, { "name": "B", "start": 1.5, "duration": 0.5, "playable": "TestNoted" } ] } ] }
    """;

    private TimelinePlayer Player(string json)
    {
        Assert.True(PlayableAssetTypes.Register<NotedAsset>("TestNoted"));
        Assert.True(PlayableAssetTypes.Register<Throwing>("TestThrowing"));
        var asset = TimelineAsset.Parse(json, null, out var error);
        Assert.True(asset != null, error);
        var player = new SceneObject("Director").AddComponent<TimelinePlayer>();
        player.Asset = asset;
        Journal.Clear();
        _made = 0;
        return player;
    }

    private static int Count(string entry) => Journal.Count(e => e == entry);

    [Fact]
    public void A_playback_starts_both_clips_enters_and_leaves_each_in_turn_and_stops_them()
    {
        var player = Player(Json);
        player.Play();
        // Both behaviours hear the start before the first frame, which is inside A.
        Assert.Equal(["A.start", "B.start", "A.play", "A.frame"], Journal);
        _engine.Host.StepSeconds(0.5f);
        Assert.DoesNotContain("A.pause", Journal);
        Assert.True(Count("A.frame") > 1);

        // Between the clips neither hears a frame; then B plays to the end and holds there.
        Assert.True(_engine.StepUntil(() => player.Time > 1.1, 200));
        Assert.Equal(1, Count("A.pause"));
        int frames = Journal.Count(e => e.EndsWith(".frame", StringComparison.Ordinal));
        _engine.Step();
        Assert.Equal(frames, Journal.Count(e => e.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.True(_engine.StepUntil(() => player.Time >= player.Duration, 200));
        Assert.Equal(1, Count("B.play"));

        // Pausing the playback is not leaving the clip; stopping it is, and ends both behaviours once.
        player.Pause();
        Assert.Equal(0, Count("B.pause"));
        player.Stop();
        Assert.Equal(["B.pause", "A.stop", "B.stop"], Journal.TakeLast(3));
        player.Stop();
        Assert.Equal(1, Count("A.stop"));

        // A new playback makes new behaviours.
        Journal.Clear();
        player.Play();
        Assert.Equal(["A.start", "B.start", "A.play", "A.frame"], Journal);
        // The object going away ends the playback too.
        EngineObject.Destroy(player.SceneObject);
        _engine.Step();
        Assert.Equal(["A.pause", "A.stop", "B.stop"], Journal.TakeLast(3));
    }

    [Fact]
    public void An_unknown_playable_is_refused_and_a_throwing_behaviour_is_logged_without_stopping_the_playback()
    {
        Assert.True(PlayableAssetTypes.Register<NotedAsset>("TestNoted"));
        Assert.Null(TimelineAsset.Parse("""{ "tracks": [ { "name": "Hold", "kind": "Playable", "clips": [ { "name": "X", "duration": 1, "playable": "Nope" } ] } ] }""", null, out var error));
        Assert.Equal("track 'Hold', clip 'X': no playable asset 'Nope'", error);
        // A name is one type's only.
        Assert.False(PlayableAssetTypes.Register<Throwing>("TestNoted"));
        Assert.True(_engine.Logged(LogType.Warning, "Playable asset name 'TestNoted' is already taken"));

        _engine.ExpectError("bad frame");
        var player = Player("""{ "tracks": [ { "name": "Hold", "kind": "Playable", "clips": [ { "name": "X", "duration": 1, "playable": "TestThrowing" } ] } ] }""");
        player.Play();
        _engine.Host.StepSeconds(0.3f);
        Assert.True(player.Time > 0.25);
        Assert.Equal(TimelinePlayState.Playing, player.State);
        Assert.True(_engine.Logged(LogType.Exception, "bad frame"));
    }
}
