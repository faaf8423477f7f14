namespace Engine;

/// <summary>
/// A stretch of a track: from <see cref="Start"/> for <see cref="Duration"/> seconds it samples its
/// animation clip (an animation track) or, when it begins, plays its state (an animator track).
/// </summary>
public sealed class TimelineClip
{
    public TimelineClip(string displayName, double start, double duration, EngineObject? asset, string? state = null, int layer = -1, double clipIn = 0, float speed = 1f)
    {
        if (!double.IsFinite(start) || start < 0) throw new ArgumentException("A clip starts at a finite time, not negative.");
        if (!double.IsFinite(duration) || duration < 0) throw new ArgumentException("A clip lasts a finite time, not negative.");
        DisplayName = displayName ?? string.Empty;
        Start = start;
        Duration = duration;
        Asset = asset;
        State = state;
        Layer = layer;
        ClipIn = double.IsFinite(clipIn) ? clipIn : 0;
        Speed = float.IsFinite(speed) ? speed : 1f;
    }

    public string DisplayName { get; }
    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;

    /// <summary>The clip's asset: an <see cref="AnimationClip"/> on an animation track, a <see cref="PlayableAsset"/> on a playable track; none on an animator track.</summary>
    public EngineObject? Asset { get; }

    /// <summary>The animator state an animator-track clip plays, and its layer (-1: the first that has it).</summary>
    public string? State { get; }
    public int Layer { get; }

    /// <summary>Seconds into the animation clip at which this stretch starts.</summary>
    public double ClipIn { get; }

    public float Speed { get; }
}
