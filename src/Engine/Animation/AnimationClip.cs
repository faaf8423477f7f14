namespace Engine;

/// <summary>A named set of curves with a length, a wrap mode and timed events.</summary>
public sealed class AnimationClip : EngineObject
{
    private static readonly AnimationEvent[] NoEvents = [];

    public AnimationClip(string name, float length, AnimationWrapMode wrapMode, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent>? events = null)
    {
        ArgumentNullException.ThrowIfNull(curves);
        Name = name ?? string.Empty;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        WrapMode = wrapMode;
        Curves = curves;
        if (events == null || events.Count == 0)
        {
            Events = NoEvents;
        }
        else
        {
            var sorted = new AnimationEvent[events.Count];
            for (int i = 0; i < sorted.Length; i++) sorted[i] = events[i] ?? throw new ArgumentException("An event list holds no empty entries.");
            // Stable: events of the same time keep their order.
            var order = Enumerable.Range(0, sorted.Length).OrderBy(i => sorted[i].Time).ThenBy(i => i).Select(i => sorted[i]).ToArray();
            Events = order;
        }
    }

    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    /// <summary>True for a clip that starts again at its end (loop or ping-pong).</summary>
    public bool IsLooping => WrapMode is AnimationWrapMode.Loop or AnimationWrapMode.PingPong;

    public IReadOnlyList<AnimationCurve> Curves { get; }

    /// <summary>The clip's events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>True when some event calls a method of that name.</summary>
    public bool HasEvent(string functionName)
    {
        for (int i = 0; i < Events.Count; i++)
        {
            if (Events[i].FunctionName == functionName) return true;
        }
        return false;
    }

    /// <summary>The time inside the clip that a play time maps to under the wrap mode.</summary>
    public float WrapTime(float time, AnimationWrapMode mode)
    {
        if (mode == AnimationWrapMode.Default) mode = WrapMode;
        float len = Length;
        if (len <= 0f) return 0f;
        switch (mode)
        {
            case AnimationWrapMode.Loop:
            {
                float t = time % len;
                return t < 0 ? t + len : t;
            }
            case AnimationWrapMode.PingPong:
            {
                float t = time % (2 * len);
                if (t < 0) t += 2 * len;
                return t <= len ? t : 2 * len - t;
            }
            default:
                return time < 0 ? 0 : time > len ? len : time;
        }
    }
}
