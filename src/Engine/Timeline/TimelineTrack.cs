namespace Engine;

/// <summary>A named track of a timeline: a kind and its clips by start time.</summary>
public sealed class TimelineTrack : EngineObject
{
    public TimelineTrack(string name, TimelineTrackKind kind, IReadOnlyList<TimelineClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        Name = name ?? string.Empty;
        Kind = kind;
        Clips = clips.OrderBy(c => c.Start).ToArray();
        if (kind == TimelineTrackKind.Animation)
        {
            Channels = ChannelLayout.Build(Clips.Select(c => c.Asset).OfType<AnimationClip>());
        }
    }

    public TimelineTrackKind Kind { get; }

    public IReadOnlyList<TimelineClip> Clips { get; }

    /// <summary>The channels of an animation track's clips.</summary>
    internal ChannelLayout? Channels { get; }

    /// <summary>The end of the last clip.</summary>
    public double End => Clips.Count == 0 ? 0 : Clips.Max(c => c.End);

    /// <summary>
    /// Index of the clip playing at <paramref name="time"/>: the latest-starting one that covers it;
    /// at <paramref name="timelineEnd"/> a clip ending there still counts. -1 for none.
    /// </summary>
    internal int ClipAt(double time, double timelineEnd)
    {
        for (int i = Clips.Count - 1; i >= 0; i--)
        {
            var c = Clips[i];
            if (time < c.Start) continue;
            if (time < c.End || (time >= timelineEnd && time <= c.End + 1e-9)) return i;
        }
        return -1;
    }
}

/// <summary>An output of a timeline: the name objects are bound under and the track that uses them.</summary>
public readonly record struct TimelineOutput(string StreamName, EngineObject? SourceObject);
