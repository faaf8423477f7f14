using System.Numerics;

namespace Engine;

/// <summary>
/// The animated values of a set of clips: one channel per (target path, property) that some clip
/// has a curve for, grouped by target. Built once per controller, clip list or track; every
/// object that plays those clips binds its own <see cref="PoseBinding"/> to it.
/// </summary>
internal sealed class ChannelLayout
{
    public const int PropertyCount = (int)AnimatedProperty.RotationW + 1;

    [Flags]
    public enum TargetKind : byte
    {
        None = 0,
        Position = 1,
        Euler = 2,
        Rotation = 4,
        Scale = 8,
        Active = 16,
        Alpha = 32,
    }

    private readonly Dictionary<AnimationClip, ClipMap> _maps = new(ReferenceEqualityComparer.Instance);

    private ChannelLayout(string[] paths, AnimatedProperty[] properties, int[] slots, TargetKind[] kinds)
    {
        Paths = paths;
        Properties = properties;
        Slots = slots;
        Kinds = kinds;
    }

    /// <summary>Target paths below the animated object ("" for the object itself).</summary>
    public string[] Paths { get; }

    /// <summary>The property of each channel.</summary>
    public AnimatedProperty[] Properties { get; }

    /// <summary>target * <see cref="PropertyCount"/> + property: the channel, or -1.</summary>
    public int[] Slots { get; }

    public TargetKind[] Kinds { get; }

    public int ChannelCount => Properties.Length;

    public ClipMap? MapOf(AnimationClip clip) => _maps.TryGetValue(clip, out var map) ? map : null;

    public static ChannelLayout Build(IEnumerable<AnimationClip> clips)
    {
        var targets = new Dictionary<string, int>(StringComparer.Ordinal);
        var paths = new List<string>();
        var channels = new Dictionary<(int Target, AnimatedProperty Property), int>();
        var properties = new List<AnimatedProperty>();
        var slotList = new List<int>();
        var distinct = new List<AnimationClip>();
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var clip in clips)
        {
            if (clip == null || !seen.Add(clip)) continue;
            distinct.Add(clip);
            foreach (var curve in clip.Curves)
            {
                if (!targets.TryGetValue(curve.Path, out int target))
                {
                    target = paths.Count;
                    targets[curve.Path] = target;
                    paths.Add(curve.Path);
                    for (int i = 0; i < PropertyCount; i++) slotList.Add(-1);
                }
                var key = (target, curve.Property);
                if (channels.ContainsKey(key)) continue;
                int channel = properties.Count;
                channels[key] = channel;
                properties.Add(curve.Property);
                slotList[target * PropertyCount + (int)curve.Property] = channel;
            }
        }
        var kinds = new TargetKind[paths.Count];
        for (int t = 0; t < kinds.Length; t++)
        {
            for (int p = 0; p < PropertyCount; p++)
            {
                if (slotList[t * PropertyCount + p] >= 0) kinds[t] |= KindOf((AnimatedProperty)p);
            }
        }
        var layout = new ChannelLayout(paths.ToArray(), properties.ToArray(), slotList.ToArray(), kinds);
        foreach (var clip in distinct) layout._maps[clip] = ClipMap.Build(clip, targets, channels);
        return layout;
    }

    private static TargetKind KindOf(AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ => TargetKind.Position,
        AnimatedProperty.EulerX or AnimatedProperty.EulerY or AnimatedProperty.EulerZ => TargetKind.Euler,
        AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.ScaleZ => TargetKind.Scale,
        AnimatedProperty.Active => TargetKind.Active,
        AnimatedProperty.Alpha => TargetKind.Alpha,
        _ => TargetKind.Rotation,
    };
}

/// <summary>Where each curve of one clip goes in a <see cref="ChannelLayout"/>.</summary>
internal sealed class ClipMap
{
    private ClipMap(int[] scalars, int[] rotations)
    {
        Scalars = scalars;
        Rotations = rotations;
    }

    /// <summary>Pairs (curve index, channel).</summary>
    public int[] Scalars { get; }

    /// <summary>Groups of eight: the curve indices of x, y, z and w of one target's rotation, then their channels.</summary>
    public int[] Rotations { get; }

    internal static ClipMap Build(AnimationClip clip, Dictionary<string, int> targets, Dictionary<(int, AnimatedProperty), int> channels)
    {
        var curves = clip.Curves;
        // Per target: the curve of each rotation component (the last one wins when a clip repeats it).
        var rotationCurves = new Dictionary<int, int[]>();
        for (int i = 0; i < curves.Count; i++)
        {
            var p = curves[i].Property;
            if (p < AnimatedProperty.RotationX) continue;
            int target = targets[curves[i].Path];
            if (!rotationCurves.TryGetValue(target, out var four)) rotationCurves[target] = four = [-1, -1, -1, -1];
            four[p - AnimatedProperty.RotationX] = i;
        }
        var grouped = new HashSet<int>();
        var rotations = new List<int>();
        foreach (var (target, four) in rotationCurves)
        {
            if (Array.IndexOf(four, -1) >= 0) continue;
            foreach (var c in four)
            {
                rotations.Add(c);
                grouped.Add(c);
            }
            for (int k = 0; k < 4; k++) rotations.Add(channels[(target, AnimatedProperty.RotationX + k)]);
        }
        var scalars = new List<int>();
        for (int i = 0; i < curves.Count; i++)
        {
            if (grouped.Contains(i)) continue;
            scalars.Add(i);
            scalars.Add(channels[(targets[curves[i].Path], curves[i].Property)]);
        }
        return new ClipMap(scalars.ToArray(), rotations.ToArray());
    }
}

/// <summary>The placement, active flag and alpha of an object before anything animated it.</summary>
internal readonly struct RestPose
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Euler;
    public readonly Vector3 Scale;
    public readonly bool Active;
    public readonly float Alpha;

    public RestPose(Transform t, IAnimatedAlpha? alpha)
    {
        Position = t.LocalPosition;
        Rotation = t.LocalRotation;
        Euler = t.LocalEulerAngles;
        Scale = t.LocalScale;
        Active = t.SceneObject.ActiveSelf;
        Alpha = alpha?.Alpha ?? 1f;
    }

    public float Value(AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX => Position.X,
        AnimatedProperty.PositionY => Position.Y,
        AnimatedProperty.PositionZ => Position.Z,
        AnimatedProperty.EulerX => Euler.X,
        AnimatedProperty.EulerY => Euler.Y,
        AnimatedProperty.EulerZ => Euler.Z,
        AnimatedProperty.ScaleX => Scale.X,
        AnimatedProperty.ScaleY => Scale.Y,
        AnimatedProperty.ScaleZ => Scale.Z,
        AnimatedProperty.Active => Active ? 1f : 0f,
        AnimatedProperty.Alpha => Alpha,
        AnimatedProperty.RotationX => Rotation.X,
        AnimatedProperty.RotationY => Rotation.Y,
        AnimatedProperty.RotationZ => Rotation.Z,
        _ => Rotation.W,
    };
}

/// <summary>
/// The channels of a <see cref="ChannelLayout"/> bound to one object tree: the targets found by
/// path, a value per channel, and the blending of weighted clip samples into those values. Nothing
/// is allocated after <see cref="Bind"/>.
/// </summary>
internal sealed class PoseBinding
{
    private readonly Transform?[] _targets;
    private readonly IAnimatedAlpha?[] _alphas;
    private readonly float[] _rest;
    private readonly float[] _values;
    private readonly float[] _base;
    private Transform? _root;

    public PoseBinding(ChannelLayout layout)
    {
        Layout = layout;
        _targets = new Transform?[layout.Paths.Length];
        _alphas = new IAnimatedAlpha?[layout.Paths.Length];
        _rest = new float[layout.ChannelCount];
        _values = new float[layout.ChannelCount];
        _base = new float[layout.ChannelCount];
    }

    public ChannelLayout Layout { get; }

    /// <summary>The object the paths start from.</summary>
    public Transform? Root => _root;

    /// <summary>Number of paths that were found.</summary>
    public int BoundTargets
    {
        get
        {
            int n = 0;
            foreach (var t in _targets) if (t != null) n++;
            return n;
        }
    }

    /// <summary>
    /// Finds the targets below <paramref name="root"/>. With <paramref name="restPoses"/>, each target's
    /// rest values come from its first recorded pose (recorded now for a target seen the first time).
    /// </summary>
    public void Bind(Transform root, Dictionary<Transform, RestPose>? restPoses)
    {
        _root = root;
        var paths = Layout.Paths;
        var props = Layout.Properties;
        for (int i = 0; i < paths.Length; i++)
        {
            var t = paths[i].Length == 0 ? root : root.Find(paths[i]);
            _targets[i] = t;
            _alphas[i] = t?.SceneObject.GetComponent<IAnimatedAlpha>();
            if (t == null || restPoses == null) continue;
            if (!restPoses.TryGetValue(t, out var pose))
            {
                pose = new RestPose(t, _alphas[i]);
                restPoses[t] = pose;
            }
            for (int p = 0; p < ChannelLayout.PropertyCount; p++)
            {
                int ch = Layout.Slots[i * ChannelLayout.PropertyCount + p];
                if (ch >= 0) _rest[ch] = pose.Value((AnimatedProperty)p);
            }
        }
        for (int ch = 0; ch < props.Length; ch++) _values[ch] = _rest[ch];
    }

    /// <summary>Starts a pose from the rest values (what an unanimated channel goes back to).</summary>
    public void LoadRest() => Array.Copy(_rest, _values, _values.Length);

    /// <summary>Starts a pose from the targets' present values (unanimated channels keep them).</summary>
    public void LoadCurrent()
    {
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t == null || t.IsDestroyed) continue;
            var kind = Layout.Kinds[i];
            int s = i * ChannelLayout.PropertyCount;
            var slots = Layout.Slots;
            if ((kind & ChannelLayout.TargetKind.Position) != 0)
            {
                var p = t.LocalPosition;
                Load(slots[s + (int)AnimatedProperty.PositionX], p.X);
                Load(slots[s + (int)AnimatedProperty.PositionY], p.Y);
                Load(slots[s + (int)AnimatedProperty.PositionZ], p.Z);
            }
            if ((kind & ChannelLayout.TargetKind.Euler) != 0)
            {
                var e = t.LocalEulerAngles;
                Load(slots[s + (int)AnimatedProperty.EulerX], e.X);
                Load(slots[s + (int)AnimatedProperty.EulerY], e.Y);
                Load(slots[s + (int)AnimatedProperty.EulerZ], e.Z);
            }
            if ((kind & ChannelLayout.TargetKind.Rotation) != 0)
            {
                var q = t.LocalRotation;
                Load(slots[s + (int)AnimatedProperty.RotationX], q.X);
                Load(slots[s + (int)AnimatedProperty.RotationY], q.Y);
                Load(slots[s + (int)AnimatedProperty.RotationZ], q.Z);
                Load(slots[s + (int)AnimatedProperty.RotationW], q.W);
            }
            if ((kind & ChannelLayout.TargetKind.Scale) != 0)
            {
                var sc = t.LocalScale;
                Load(slots[s + (int)AnimatedProperty.ScaleX], sc.X);
                Load(slots[s + (int)AnimatedProperty.ScaleY], sc.Y);
                Load(slots[s + (int)AnimatedProperty.ScaleZ], sc.Z);
            }
            if ((kind & ChannelLayout.TargetKind.Active) != 0) Load(slots[s + (int)AnimatedProperty.Active], t.SceneObject.ActiveSelf ? 1f : 0f);
            if ((kind & ChannelLayout.TargetKind.Alpha) != 0 && _alphas[i] != null) Load(slots[s + (int)AnimatedProperty.Alpha], _alphas[i]!.Alpha);
        }
    }

    private void Load(int channel, float value)
    {
        if (channel >= 0) _values[channel] = value;
    }

    /// <summary>Fixes the values that the next samples blend from (call once per layer).</summary>
    public void BeginLayer() => Array.Copy(_values, _base, _values.Length);

    /// <summary>
    /// Blends the clip's values at <paramref name="time"/> in with <paramref name="weight"/>, relative to the
    /// values at <see cref="BeginLayer"/>: the weights of one layer add up to at most 1, and a weight
    /// of 1 replaces the value. Rotations blend as rotations, in the hemisphere of the base.
    /// </summary>
    public void Accumulate(AnimationClip clip, ClipMap map, float time, float weight)
    {
        if (weight <= 0f) return;
        var curves = clip.Curves;
        var values = _values;
        var bases = _base;
        var scalars = map.Scalars;
        bool replace = weight >= 1f;
        for (int i = 0; i < scalars.Length; i += 2)
        {
            float v = curves[scalars[i]].Evaluate(time);
            int ch = scalars[i + 1];
            values[ch] = replace ? v : values[ch] + weight * (v - bases[ch]);
        }
        var rot = map.Rotations;
        for (int i = 0; i < rot.Length; i += 8)
        {
            float x = curves[rot[i]].Evaluate(time);
            float y = curves[rot[i + 1]].Evaluate(time);
            float z = curves[rot[i + 2]].Evaluate(time);
            float w = curves[rot[i + 3]].Evaluate(time);
            int cx = rot[i + 4], cy = rot[i + 5], cz = rot[i + 6], cw = rot[i + 7];
            if (replace)
            {
                values[cx] = x;
                values[cy] = y;
                values[cz] = z;
                values[cw] = w;
                continue;
            }
            if (x * bases[cx] + y * bases[cy] + z * bases[cz] + w * bases[cw] < 0f)
            {
                x = -x;
                y = -y;
                z = -z;
                w = -w;
            }
            values[cx] += weight * (x - bases[cx]);
            values[cy] += weight * (y - bases[cy]);
            values[cz] += weight * (z - bases[cz]);
            values[cw] += weight * (w - bases[cw]);
        }
    }

    /// <summary>The value of a channel (for tests and diagnostics).</summary>
    public float ValueOf(int channel) => _values[channel];

    /// <summary>Writes the values to the targets. The root object's own active flag is never switched by its clips.</summary>
    public void Apply()
    {
        var slots = Layout.Slots;
        var values = _values;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t == null || t.IsDestroyed) continue;
            var kind = Layout.Kinds[i];
            int s = i * ChannelLayout.PropertyCount;
            int c;
            if ((kind & ChannelLayout.TargetKind.Position) != 0)
            {
                var p = t.LocalPosition;
                if ((c = slots[s + (int)AnimatedProperty.PositionX]) >= 0) p.X = values[c];
                if ((c = slots[s + (int)AnimatedProperty.PositionY]) >= 0) p.Y = values[c];
                if ((c = slots[s + (int)AnimatedProperty.PositionZ]) >= 0) p.Z = values[c];
                t.LocalPosition = p;
            }
            if ((kind & ChannelLayout.TargetKind.Rotation) != 0)
            {
                var q = t.LocalRotation;
                if ((c = slots[s + (int)AnimatedProperty.RotationX]) >= 0) q.X = values[c];
                if ((c = slots[s + (int)AnimatedProperty.RotationY]) >= 0) q.Y = values[c];
                if ((c = slots[s + (int)AnimatedProperty.RotationZ]) >= 0) q.Z = values[c];
                if ((c = slots[s + (int)AnimatedProperty.RotationW]) >= 0) q.W = values[c];
                if (q.LengthSquared() > 1e-12f) t.LocalRotation = q;
            }
            if ((kind & ChannelLayout.TargetKind.Euler) != 0)
            {
                var e = t.LocalEulerAngles;
                if ((c = slots[s + (int)AnimatedProperty.EulerX]) >= 0) e.X = values[c];
                if ((c = slots[s + (int)AnimatedProperty.EulerY]) >= 0) e.Y = values[c];
                if ((c = slots[s + (int)AnimatedProperty.EulerZ]) >= 0) e.Z = values[c];
                t.LocalEulerAngles = e;
            }
            if ((kind & ChannelLayout.TargetKind.Scale) != 0)
            {
                var sc = t.LocalScale;
                if ((c = slots[s + (int)AnimatedProperty.ScaleX]) >= 0) sc.X = values[c];
                if ((c = slots[s + (int)AnimatedProperty.ScaleY]) >= 0) sc.Y = values[c];
                if ((c = slots[s + (int)AnimatedProperty.ScaleZ]) >= 0) sc.Z = values[c];
                t.LocalScale = sc;
            }
            if ((kind & ChannelLayout.TargetKind.Active) != 0 && !ReferenceEquals(t, _root))
            {
                t.SceneObject.SetActive(values[slots[s + (int)AnimatedProperty.Active]] >= 0.5f);
            }
            if ((kind & ChannelLayout.TargetKind.Alpha) != 0 && _alphas[i] is { } alpha)
            {
                alpha.Alpha = values[slots[s + (int)AnimatedProperty.Alpha]];
            }
        }
    }
}
