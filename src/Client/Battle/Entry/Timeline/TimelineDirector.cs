using Engine;

namespace Korvane.Timeline;

/// <summary>
/// A cut-scene director seen by game code: the timeline's outputs by name and each track's clips
/// by display name, binding of objects to named tracks and playback.
/// </summary>
public class TimelineDirector
{
    private TimelinePlayer? _director;
    private TimelineAsset? _playableAsset;
    private Dictionary<string, TimelineOutput> _bindings = new(StringComparer.Ordinal);
    private Dictionary<string, Dictionary<string, EngineObject?>> _trackClips = new(StringComparer.Ordinal);

    /// <summary>Indexes the timeline's outputs and the clips of each track; the first clip of a display name wins.</summary>
    public bool Init(string name, TimelinePlayer director, TimelineAsset? asset)
    {
        _ = name;
        _director = director;
        _playableAsset = asset;
        director.Asset = asset;
        _bindings = new Dictionary<string, TimelineOutput>(StringComparer.Ordinal);
        _trackClips = new Dictionary<string, Dictionary<string, EngineObject?>>(StringComparer.Ordinal);
        if (asset == null) return true;
        foreach (var output in asset.Outputs)
        {
            _bindings[output.StreamName] = output;
            if (output.SourceObject is not TimelineTrack track) continue;
            foreach (var clip in track.Clips)
            {
                if (!_trackClips.TryGetValue(output.StreamName, out var clips))
                {
                    clips = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
                    _trackClips[output.StreamName] = clips;
                }
                clips.TryAdd(clip.DisplayName, clip.Asset);
            }
        }
        return true;
    }

    public TimelineAsset? playableAsset => _playableAsset;

    public void SetBinding(string trackName, EngineObject? obj)
    {
        if (_director != null && _bindings.TryGetValue(trackName, out var output) && output.SourceObject != null)
        {
            _director.SetBinding(output.SourceObject, obj);
        }
    }

    public EngineObject? GetBinding(string trackName)
    {
        if (_director == null || !_bindings.TryGetValue(trackName, out var output) || output.SourceObject == null) return null;
        return _director.GetBinding(output.SourceObject);
    }

    /// <summary>The output of that name; an empty one when there is none.</summary>
    public TimelineOutput GetTrack(string trackName) => _bindings.TryGetValue(trackName, out var output) ? output : default;

    public T? GetClip<T>(string trackName, string clipName) where T : EngineObject
    {
        if (_trackClips.TryGetValue(trackName, out var clips) && clips.TryGetValue(clipName, out var asset)) return asset as T;
        Log.Error("GetClip Error, Track does not contain clip, trackName: " + trackName + " clipName: " + clipName);
        return null;
    }

    public float GetDuration() => (float)(_director?.Duration ?? 0);

    public bool IsPlayEnd() => _director != null && _director.Time >= _director.Duration;

    public bool IsPlaying() => _director != null && _director.State == TimelinePlayState.Playing;

    public void Play()
    {
        if (_director != null && !IsPlaying()) _director.Play();
    }

    public void Pause()
    {
        if (_director != null && IsPlaying()) _director.Pause();
    }

    public void Resume()
    {
        if (_director != null && !IsPlaying()) _director.Resume();
    }

    /// <summary>Stops whatever the state; the time goes back to the start.</summary>
    public void Stop()
    {
        if (_director == null) return;
        _director.Stop();
        _director.Time = 0;
    }

    public void SetStoppedAction(Action<TimelinePlayer> action)
    {
        if (_director != null) _director.Stopped += action;
    }

    public void RemoveStoppedAction(Action<TimelinePlayer> action)
    {
        if (_director != null) _director.Stopped -= action;
    }

    /// <summary>Whether the wrapped director still lives on its object.</summary>
    internal bool IsAlive => _director != null && !_director.IsDestroyed;
}
