namespace Engine;

/// <summary>Finds the events a clip passes between two play times, each once per pass.</summary>
internal static class AnimationEventWindow
{
    /// <summary>
    /// Adds the events of <paramref name="clip"/> met when its play time (seconds, not wrapped) moves
    /// from <paramref name="from"/> to <paramref name="to"/>: those after <paramref name="from"/> (or at it,
    /// for a play that starts there) up to and including <paramref name="to"/>. A looping clip meets its
    /// events again on every pass; one step that spans several passes meets each at most twice.
    /// </summary>
    public static void Collect(AnimationClip clip, float from, float to, bool includeStart, bool looping, List<AnimationEvent> into)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        float len = clip.Length;
        if (len <= 0f)
        {
            if (includeStart) Range(events, float.NegativeInfinity, float.PositiveInfinity, true, into);
            return;
        }
        if (!looping)
        {
            Range(events, Math.Clamp(from, 0f, len), Math.Clamp(to, 0f, len), includeStart, into);
            return;
        }
        double c0 = Math.Floor(from / (double)len);
        double c1 = Math.Floor(to / (double)len);
        float f0 = (float)(from - c0 * len);
        float f1 = (float)(to - c1 * len);
        if (c0 == c1)
        {
            Range(events, f0, f1, includeStart, into);
            return;
        }
        Range(events, f0, len, includeStart, into);
        if (c1 - c0 > 1) Range(events, 0f, len, true, into);
        Range(events, 0f, f1, true, into);
    }

    private static void Range(IReadOnlyList<AnimationEvent> events, float a, float b, bool includeStart, List<AnimationEvent> into)
    {
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].Time;
            if (t > b) break;
            if (t > a || (includeStart && t >= a)) into.Add(events[i]);
        }
    }
}
