using System.Text.Json;

namespace Engine;

/// <summary>What a curve animates on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    EulerX,
    EulerY,
    EulerZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>The object's own active flag: on at values of 0.5 and above.</summary>
    Active,
    /// <summary>The alpha of the first <see cref="IAnimatedAlpha"/> component of the target.</summary>
    Alpha,
}

/// <summary>A component whose opacity animation clips can drive.</summary>
public interface IAnimatedAlpha
{
    float Alpha { get; set; }
}

/// <summary>Keyframes (time, value) of one property of one object, linearly interpolated.</summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, float[] times, float[] values)
    {
        if (times.Length != values.Length || times.Length == 0) throw new ArgumentException("A curve needs as many values as times, at least one.");
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1]) throw new ArgumentException("Keyframe times must not decrease.");
        }
        Path = path ?? string.Empty;
        Property = property;
        Times = times;
        Values = values;
    }

    /// <summary>Target below the animated object ("" for the object itself).</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    public float Evaluate(float time)
    {
        var t = Times;
        if (time <= t[0]) return Values[0];
        int last = t.Length - 1;
        if (time >= t[last]) return Values[last];
        int i = 1;
        while (t[i] < time) i++;
        float span = t[i] - t[i - 1];
        float k = span > 0 ? (time - t[i - 1]) / span : 1f;
        return Values[i - 1] + (Values[i] - Values[i - 1]) * k;
    }
}

/// <summary>A named set of curves with a length; plays once or loops.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationCurve> curves)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
        Curves = curves;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves { get; }
}

/// <summary>
/// Plays keyframed clips on an object and its children (positions, rotations as Euler angles,
/// scales, active flags, alpha). <see cref="Sample"/> applies the pose of the current time at
/// once; while playing, each frame advances the time by the scaled frame time.
/// </summary>
public sealed class Animation : Behaviour, ITemplateData
{
    private List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private float _time;
    private bool _playing;
    private Transform?[]? _bound;
    private AnimationClip? _boundClip;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play the default clip when the object first becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public bool IsPlaying => _playing;

    /// <summary>Current time in the playing (or last played) clip.</summary>
    public float Time => _time;

    /// <summary>Length of the default clip (0 without one).</summary>
    public float Length => Clip?.Length ?? 0f;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].Name == name) return _clips[i];
        return null;
    }

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => Play(Clip);

    public bool Play(string name) => Play(GetClip(name));

    private bool Play(AnimationClip? clip)
    {
        if (clip == null) return false;
        _current = clip;
        _time = 0f;
        _playing = true;
        Apply(clip, 0f);
        return true;
    }

    /// <summary>Back to time 0 (the pose is applied at the next sample or frame).</summary>
    public void Rewind() => _time = 0f;

    /// <summary>Applies the pose of the current time of the current (or default) clip.</summary>
    public void Sample()
    {
        var clip = _current ?? Clip;
        if (clip != null) Apply(clip, _time);
    }

    public void Stop()
    {
        _playing = false;
        _time = 0f;
    }

    protected override void Start()
    {
        if (PlayAutomatically && !_playing) Play();
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        _time += Engine.Time.DeltaTime;
        var clip = _current;
        if (_time >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0)
            {
                _time %= clip.Length;
            }
            else
            {
                Apply(clip, clip.Length);
                _playing = false;
                return;
            }
        }
        Apply(clip, _time);
    }

    private void Apply(AnimationClip clip, float time)
    {
        if (!ReferenceEquals(_boundClip, clip) || _bound == null) Bind(clip);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = _bound![i];
            if (target == null || target.IsDestroyed) continue;
            var curve = curves[i];
            float v = curve.Evaluate(time);
            switch (curve.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case AnimatedProperty.PositionZ: target.LocalPosition = target.LocalPosition with { Z = v }; break;
                case AnimatedProperty.EulerX: target.LocalEulerAngles = target.LocalEulerAngles with { X = v }; break;
                case AnimatedProperty.EulerY: target.LocalEulerAngles = target.LocalEulerAngles with { Y = v }; break;
                case AnimatedProperty.EulerZ: target.LocalEulerAngles = target.LocalEulerAngles with { Z = v }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case AnimatedProperty.ScaleZ: target.LocalScale = target.LocalScale with { Z = v }; break;
                case AnimatedProperty.Active:
                    // The animated object itself is never switched off by its own clip.
                    if (!ReferenceEquals(target, Transform)) target.SceneObject.SetActive(v >= 0.5f);
                    break;
                case AnimatedProperty.Alpha:
                    var alpha = target.SceneObject.GetComponent<IAnimatedAlpha>();
                    if (alpha != null) alpha.Alpha = v;
                    break;
            }
        }
    }

    private void Bind(AnimationClip clip)
    {
        var curves = clip.Curves;
        if (_bound == null || _bound.Length != curves.Count) _bound = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var path = curves[i].Path;
            _bound[i] = path.Length == 0 ? Transform : Transform.Find(path);
        }
        _boundClip = clip;
    }

    protected internal override void OnCloned(Component source)
    {
        // Bindings point into the source's hierarchy; the clone binds its own on first use.
        _bound = null;
        _boundClip = null;
        _clips = new List<AnimationClip>(((Animation)source)._clips);
    }

    /// <summary>
    /// Reads <c>"clips": [ { "name", "length", "loop", "curves": [ { "path", "property", "keys": [[t, v], ...] } ] } ]</c>
    /// and the default clip's name from <c>"clip"</c> (else the first clip).
    /// </summary>
    public string? ReadTemplateData(JsonElement entry)
    {
        if (entry.TryGetProperty("clips", out var clips))
        {
            foreach (var c in clips.EnumerateArray())
            {
                string name = c.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                float length = c.TryGetProperty("length", out var l) ? l.GetSingle() : 0f;
                bool loop = c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
                var curves = new List<AnimationCurve>();
                if (c.TryGetProperty("curves", out var cs))
                {
                    foreach (var cv in cs.EnumerateArray())
                    {
                        string path = cv.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                        string prop = cv.TryGetProperty("property", out var pr) ? pr.GetString() ?? "" : "";
                        if (!Enum.TryParse<AnimatedProperty>(prop, ignoreCase: false, out var property) || !Enum.IsDefined(property))
                        {
                            return $"unknown animated property '{prop}' in clip '{name}'";
                        }
                        var keys = cv.GetProperty("keys");
                        var times = new float[keys.GetArrayLength()];
                        var values = new float[times.Length];
                        int i = 0;
                        foreach (var k in keys.EnumerateArray())
                        {
                            times[i] = k[0].GetSingle();
                            values[i] = k[1].GetSingle();
                            i++;
                        }
                        try
                        {
                            curves.Add(new AnimationCurve(path, property, times, values));
                        }
                        catch (ArgumentException e)
                        {
                            return $"clip '{name}': {e.Message}";
                        }
                        length = Math.Max(length, times.Length > 0 ? times[^1] : 0f);
                    }
                }
                _clips.Add(new AnimationClip(name, length, loop, curves));
            }
        }
        string? defaultName = entry.TryGetProperty("clip", out var d) ? d.GetString() : null;
        Clip = defaultName != null ? GetClip(defaultName) : _clips.Count > 0 ? _clips[0] : null;
        if (defaultName != null && Clip == null) return $"default clip '{defaultName}' is not among the clips";
        return null;
    }
}
