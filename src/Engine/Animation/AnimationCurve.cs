/*
 * Keyframes are checked once, on construction, so that evaluation can search them without further
 * checks. Evaluation bisects for the two keyframes around a time and blends their values; outside
 * the keyed range the first or last value holds.
 */
namespace Engine;

/// <summary>Keyframes (time, value) of one property of one object, linearly interpolated.</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length || times.Length == 0) throw new ArgumentException("A curve needs as many values as times, at least one.");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || !float.IsFinite(values[i])) throw new ArgumentException("Keyframe times and values must be finite numbers.");
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException("Keyframe times must not decrease.");
        }
        Path = path ?? string.Empty;
        Property = property;
        // The arrays are kept, not copied: changing them later bypasses the checks above, and the
        // search relies on ordered times.
        Times = times;
        Values = values;
    }

    /// <summary>Target below the animated object ("" for the object itself).</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>Time of the last keyframe.</summary>
    public float End => Times[^1];

    public float Evaluate(float time)
    {
        var t = Times;
        var v = Values;
        int last = t.Length - 1;
        if (time <= t[0]) return v[0];
        // A single keyframe has returned by here, so the search starts with two or more.
        if (time >= t[last]) return v[last];
        // t[lo] < time <= t[hi]
        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            // Equal times make a step: with times 0, 1, 1, 2, time 1 ends on the second key, a
            // time just above it starts from the third.
            if (t[mid] < time) lo = mid;
            else hi = mid;
        }
        float span = t[hi] - t[lo];
        // Times 0 and 2 with values 10 and 20, asked at 0.5, give k = 0.25 and 12.5.
        float k = span > 0 ? (time - t[lo]) / span : 1f;
        return v[lo] + (v[hi] - v[lo]) * k;
    }
}
