using System.Text.Json;

namespace Engine;

/// <summary>Whether a timeline player is advancing.</summary>
public enum TimelinePlayState
{
    /// <summary>Paused, stopped or never played.</summary>
    Paused,
    Playing,
}

/// <summary>What a timeline player does when its time reaches the duration.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays at the end, still playing, holding the last pose, until stopped.</summary>
    Hold,
    Loop,

    /// <summary>Stops (back to the start).</summary>
    None,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the objects bound to its tracks: animation tracks pose
/// their bound object's tree, animator tracks play states on their bound animator. Time advances
/// with the scaled frame time while playing. <see cref="Stop"/> ends the playback and puts the time
/// back at 0, and tells the <see cref="Stopped"/> listeners. Playable tracks need no binding: a
/// playback makes one behaviour per clip from the clip's <see cref="PlayableAsset"/> and tells it of
/// the playback's start and stop, of entering and leaving its clip, and of each frame inside it,
/// before the other tracks are evaluated for that frame.
/// </summary>
public sealed class TimelinePlayer : Behaviour, ITemplateData, IAnimationPassMember
{
    private struct TrackRun
    {
        public EngineObject? BoundFor;
        public PoseBinding? Pose;
        public Animator? Animator;
        public int LastClip;

        // A playable track's behaviours of the running playback, one per clip, and the clip the time is in.
        public PlayableBehaviour?[]? Behaviours;
        public int PlayableClip;
    }

    private enum Hook
    {
        GraphStart,
        GraphStop,
        Play,
        Pause,
        PrepareFrame,
    }

    private TimelineAsset? _asset;
    private Dictionary<TimelineTrack, EngineObject?> _bindings = new(ReferenceEqualityComparer.Instance);
    private List<KeyValuePair<string, string>> _defaultBindings = new();
    private TrackRun[] _runs = [];
    private double _time;
    private bool _playing;
    private bool _active;
    private bool _graph;

    int IAnimationPassMember.PassSlot { get; set; } = -1;

    /// <summary>Tells that the playback was stopped (by <see cref="Stop"/> or by reaching the end without wrapping); passes the player.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>The timeline played. Setting another one stops the playback (without telling) and forgets the bindings made by code.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            StopGraph();
            _playing = false;
            _active = false;
            _time = 0;
            _asset = value;
            _bindings = new Dictionary<TimelineTrack, EngineObject?>(ReferenceEqualityComparer.Instance);
            _runs = new TrackRun[value?.Tracks.Count ?? 0];
            ResetRuns();
        }
    }

    /// <summary>Play when the component starts.</summary>
    public bool PlayOnAwake { get; set; }

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.Hold;

    /// <summary>Seconds from the start of the timeline.</summary>
    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Seconds; 0 without a timeline.</summary>
    public double Duration => _asset?.Duration ?? 0;

    public TimelinePlayState State => _playing ? TimelinePlayState.Playing : TimelinePlayState.Paused;

    /// <summary>The timeline's outputs; empty without one.</summary>
    public IReadOnlyList<TimelineOutput> Outputs => _asset?.Outputs ?? [];

    /// <summary>Binds an object to a track (the source object of an output); a key that is no track of the timeline is refused.</summary>
    public void SetBinding(EngineObject key, EngineObject? value)
    {
        if (key is not TimelineTrack track || _asset == null || !_asset.Tracks.Contains(track))
        {
            Log.Warning($"Timeline player on '{Name}': '{key?.Name}' is not a track of the timeline; nothing is bound.", this);
            return;
        }
        _bindings[track] = value;
    }

    /// <summary>The object bound to a track (its default from the content when code bound none); null for none.</summary>
    public EngineObject? GetBinding(EngineObject key)
    {
        if (key is not TimelineTrack track) return null;
        if (_bindings.TryGetValue(track, out var bound)) return bound;
        return DefaultBinding(track);
    }

    /// <summary>Starts or continues the playback from the present time; nothing while playing.</summary>
    public void Play()
    {
        if (_playing) return;
        if (_asset == null)
        {
            Log.Warning($"Timeline player on '{Name}' has no timeline to play.", this);
            return;
        }
        _playing = true;
        _active = true;
        if (!_graph) StartGraph();
        Evaluate();
    }

    /// <summary>Holds the playback where it is; nothing unless playing.</summary>
    public void Pause() => _playing = false;

    /// <summary>Goes on after a pause; nothing while playing or after a stop.</summary>
    public void Resume()
    {
        if (!_playing && _active) _playing = true;
    }

    /// <summary>Ends the playback: time back at 0, the stopped listeners told. Nothing when no playback runs or is paused.</summary>
    public void Stop()
    {
        bool had = _active;
        _playing = false;
        _active = false;
        _time = 0;
        ResetRuns();
        StopGraph();
        if (!had) return;
        var listeners = Stopped;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<TimelinePlayer>)listener)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    /// <summary>Applies the timeline at the present time to the bound objects.</summary>
    public void Evaluate()
    {
        var asset = _asset;
        if (asset == null || IsDestroyed) return;
        double end = asset.Duration;
        var tracks = asset.Tracks;
        if (_graph) PreparePlayables(tracks, end);
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.Kind == TimelineTrackKind.Playable) continue;
            ref var run = ref _runs[i];
            var bound = _bindings.TryGetValue(track, out var b) ? b : DefaultBinding(track);
            if (bound == null || bound.IsDestroyed) continue;
            int index = track.ClipAt(_time, end);
            if (track.Kind == TimelineTrackKind.Animation)
            {
                if (!ReferenceEquals(run.BoundFor, bound) || run.Pose == null)
                {
                    var root = bound switch
                    {
                        SceneObject o => o.Transform,
                        Component c => c.Transform,
                        _ => null,
                    };
                    run.BoundFor = bound;
                    run.Pose = null;
                    if (root == null || track.Channels == null) continue;
                    run.Pose = new PoseBinding(track.Channels);
                    run.Pose.Bind(root, null);
                }
                if (index < 0) continue;
                var clip = track.Clips[index];
                if (clip.Asset is not AnimationClip anim) continue;
                var pose = run.Pose;
                float local = (float)(clip.ClipIn + (_time - clip.Start) * clip.Speed);
                pose.LoadCurrent();
                pose.BeginLayer();
                pose.Accumulate(anim, pose.Layout.MapOf(anim)!, anim.WrapTime(local, AnimationWrapMode.Default), 1f);
                pose.Apply();
            }
            else
            {
                if (!ReferenceEquals(run.BoundFor, bound))
                {
                    run.BoundFor = bound;
                    run.Animator = bound switch
                    {
                        Animator a => a,
                        SceneObject o => o.GetComponent<Animator>(),
                        Component c => c.GetComponent<Animator>(),
                        _ => null,
                    };
                    run.LastClip = -1;
                }
                if (index == run.LastClip) continue;
                run.LastClip = index;
                if (index < 0 || run.Animator == null || run.Animator.IsDestroyed) continue;
                var clip = track.Clips[index];
                run.Animator.Play(clip.State!, clip.Layer, 0f);
            }
        }
    }

    void IAnimationPassMember.RunPass(float deltaTime)
    {
        if (!_playing || _asset == null) return;
        _time += deltaTime;
        double duration = _asset.Duration;
        if (_time >= duration)
        {
            switch (WrapMode)
            {
                case TimelineWrapMode.Loop when duration > 0:
                    _time %= duration;
                    ResetRuns();
                    break;
                case TimelineWrapMode.None:
                    _time = duration;
                    Evaluate();
                    Stop();
                    return;
                default:
                    _time = duration;
                    break;
            }
        }
        Evaluate();
    }

    // Builds the playback's behaviours of the playable tracks and tells them it started.
    private void StartGraph()
    {
        var asset = _asset;
        if (asset == null) return;
        _graph = true;
        var tracks = asset.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Kind != TimelineTrackKind.Playable) continue;
            var clips = tracks[i].Clips;
            var behaviours = new PlayableBehaviour?[clips.Count];
            for (int c = 0; c < clips.Count; c++)
            {
                if (clips[c].Asset is not PlayableAsset playable) continue;
                try
                {
                    behaviours[c] = playable.CreateBehaviour();
                }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                }
            }
            _runs[i].Behaviours = behaviours;
            _runs[i].PlayableClip = -1;
        }
        for (int i = 0; i < _runs.Length; i++)
        {
            var behaviours = _runs[i].Behaviours;
            if (behaviours == null) continue;
            for (int c = 0; c < behaviours.Length; c++) Tell(behaviours[c], Hook.GraphStart);
        }
    }

    // Ends the playback's behaviours: the one whose clip the time is in hears it left, then all hear the stop.
    private void StopGraph()
    {
        if (!_graph) return;
        _graph = false;
        for (int i = 0; i < _runs.Length; i++)
        {
            ref var run = ref _runs[i];
            var behaviours = run.Behaviours;
            if (behaviours == null) continue;
            if (run.PlayableClip >= 0) Tell(behaviours[run.PlayableClip], Hook.Pause);
            run.PlayableClip = -1;
            for (int c = 0; c < behaviours.Length; c++) Tell(behaviours[c], Hook.GraphStop);
            run.Behaviours = null;
        }
    }

    private void PreparePlayables(IReadOnlyList<TimelineTrack> tracks, double end)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            ref var run = ref _runs[i];
            var behaviours = run.Behaviours;
            if (behaviours == null) continue;
            int index = tracks[i].ClipAt(_time, end);
            if (index != run.PlayableClip)
            {
                if (run.PlayableClip >= 0) Tell(behaviours[run.PlayableClip], Hook.Pause);
                run.PlayableClip = index;
                if (index >= 0) Tell(behaviours[index], Hook.Play);
            }
            if (index >= 0) Tell(behaviours[index], Hook.PrepareFrame);
        }
    }

    private void Tell(PlayableBehaviour? behaviour, Hook hook)
    {
        if (behaviour == null) return;
        try
        {
            switch (hook)
            {
                case Hook.GraphStart: behaviour.OnGraphStart(); break;
                case Hook.GraphStop: behaviour.OnGraphStop(); break;
                case Hook.Play: behaviour.OnBehaviourPlay(); break;
                case Hook.Pause: behaviour.OnBehaviourPause(); break;
                default: behaviour.PrepareFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    protected override void OnEnable() => AnimationPass.Timelines.Add(this);

    protected override void OnDisable() => AnimationPass.Timelines.Remove(this);

    internal override void OnParkedChanged(bool parked)
    {
        if (parked) AnimationPass.Timelines.Remove(this);
        else AnimationPass.Timelines.Add(this);
    }

    protected override void Start()
    {
        if (PlayOnAwake && _asset != null) Play();
    }

    protected override void OnDestroy() => StopGraph();

    private EngineObject? DefaultBinding(TimelineTrack track)
    {
        foreach (var (name, path) in _defaultBindings)
        {
            if (name != track.Name) continue;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            return t?.SceneObject;
        }
        return null;
    }

    private void ResetRuns()
    {
        for (int i = 0; i < _runs.Length; i++) _runs[i].LastClip = -1;
    }

    protected internal override void OnCloned(Component source)
    {
        // Bindings made by code point into the source's world; the clone starts from the content's.
        var original = (TimelinePlayer)source;
        _bindings = new Dictionary<TimelineTrack, EngineObject?>(ReferenceEqualityComparer.Instance);
        _defaultBindings = new List<KeyValuePair<string, string>>(original._defaultBindings);
        _runs = new TrackRun[_asset?.Tracks.Count ?? 0];
        ResetRuns();
        _playing = false;
        _active = false;
        _graph = false;
        _time = 0;
        Stopped = null;
        ((IAnimationPassMember)this).PassSlot = -1;
    }

    /// <summary>Reads the default bindings: <c>"bindings": [ { "track": "Camera", "path": "Camera/Dummy001" } ]</c>, paths below this object ("" for itself).</summary>
    public string? ReadTemplateData(JsonElement entry)
    {
        try
        {
            foreach (var b in AnimationContent.List(entry, "bindings"))
            {
                string track = AnimationContent.Text(b, "track") ?? string.Empty;
                if (track.Length == 0) return "a timeline binding names no track";
                _defaultBindings.Add(new KeyValuePair<string, string>(track, AnimationContent.Text(b, "path") ?? string.Empty));
            }
        }
        catch (FormatException e)
        {
            return "timeline bindings: " + e.Message;
        }
        return null;
    }
}
