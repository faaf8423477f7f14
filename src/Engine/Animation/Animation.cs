using System.Text.Json;

namespace Engine;

/// <summary>
/// Plays keyframed clips on an object and its children (positions, rotations, scales, active
/// flags, alpha), one <see cref="AnimationState"/> per clip. <see cref="Play()"/> plays a state
/// from its present time and stops the others; <see cref="Stop()"/> stops and rewinds;
/// <see cref="Sample"/> applies the pose of the present times at once. While a state plays, each
/// frame advances it by the scaled frame time and calls the clip's events passed on the
/// components of this object. Channels that no playing clip animates keep their values.
/// </summary>
public sealed class Animation : Behaviour, ITemplateData, IAnimationPassMember
{
    private List<AnimationState> _states = new();
    private List<AnimationClip> _clips = new();
    private ChannelLayout? _layout;
    private PoseBinding? _binding;
    private bool _bound;
    private AnimationState? _last;
    private List<AnimationEvent> _pending = new();
    private List<AnimationState> _ended = new();
    private HashSet<string>? _reported;
    private AnimationClip? _clip;

    int IAnimationPassMember.PassSlot { get; set; } = -1;

    /// <summary>The default clip, played by <see cref="Play()"/>; setting a clip the component lacks adds it.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            if (value != null && FindState(value) == null) AddClip(value);
            _clip = value;
        }
    }

    /// <summary>Play the default clip when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The states, one per clip, in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>Time of the state played last (the default clip's before any play).</summary>
    public float Time => (_last ?? DefaultState)?.Time ?? 0f;

    /// <summary>Length of the default clip (0 without one).</summary>
    public float Length => _clip?.Length ?? 0f;

    private AnimationState? DefaultState => _clip == null ? null : FindState(_clip);

    public void AddClip(AnimationClip clip) => AddClip(clip, clip?.Name ?? string.Empty);

    /// <summary>Adds a clip as a state of the given name (a clip already there under that name is replaced).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        int existing = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(clip, name);
        if (existing >= 0)
        {
            _states[existing] = state;
            _clips[existing] = clip;
        }
        else
        {
            _states.Add(state);
            _clips.Add(clip);
        }
        _clip ??= clip;
        _layout = null;
        _binding = null;
        SizeFrameLists();
    }

    // A frame ends at most every state and passes the events of every clip (more only when a
    // frame spans a loop twice): the frame's lists are made that big with the clips, not in a frame.
    private void SizeFrameLists()
    {
        int events = 0;
        for (int i = 0; i < _clips.Count; i++) events += _clips[i].Events.Count;
        if (_ended.Capacity < _states.Count) _ended.Capacity = _states.Count;
        if (_pending.Capacity < events) _pending.Capacity = events;
    }

    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>The clip of the state of that name, or null.</summary>
    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>True while the state of that name plays.</summary>
    public bool IsStatePlaying(string name) => GetState(name)?.Enabled == true;

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => Play(DefaultState);

    /// <summary>Plays the state of that name from its present time and stops every other; false when there is none.</summary>
    public bool Play(string name) => Play(GetState(name));

    /// <summary>
    /// Blends from the states playing now to the named one over <paramref name="fadeLength"/> seconds;
    /// 0 or less plays it at once as <see cref="Play(string)"/> does.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return false;
        if (!(fadeLength > 0f)) return Play(state);
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s == state || !s.Enabled) continue;
            s.FadeTarget = 0f;
            s.FadeRate = rate;
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        state.FadeTarget = 1f;
        state.FadeRate = rate;
        _last = state;
        return true;
    }

    private bool Play(AnimationState? state)
    {
        if (state == null) return false;
        foreach (var s in _states)
        {
            if (s == state) continue;
            if (s.Enabled) s.Rewind();
            s.Enabled = false;
            s.FadeRate = 0f;
        }
        state.Enabled = true;
        state.Weight = 1f;
        state.FadeRate = 0f;
        _last = state;
        Sample();
        return true;
    }

    /// <summary>Puts every state back at time 0 (the pose follows at the next sample or frame).</summary>
    public void Rewind()
    {
        foreach (var s in _states) s.Rewind();
    }

    public void Rewind(string name) => GetState(name)?.Rewind();

    /// <summary>Stops every state and puts it back at time 0; the pose stays as it is.</summary>
    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s != null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.FadeRate = 0f;
        s.Rewind();
    }

    /// <summary>Applies the pose of the playing states at their present times; with none playing, the default clip's.</summary>
    public void Sample()
    {
        var binding = Binding();
        if (binding == null) return;
        binding.LoadCurrent();
        binding.BeginLayer();
        bool any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            any = true;
            Accumulate(binding, s);
        }
        if (!any && DefaultState is { } d) Accumulate(binding, d);
        binding.Apply();
    }

    private static void Accumulate(PoseBinding binding, AnimationState s)
    {
        var clip = s.Clip;
        float w = s.Weight < 0f ? 0f : s.Weight > 1f ? 1f : s.Weight;
        binding.Accumulate(clip, binding.Layout.MapOf(clip)!, clip.WrapTime(s.Time, s.EffectiveWrapMode), w);
    }

    protected override void OnEnable() => AnimationPass.ClipPlayers.Add(this);

    protected override void OnDisable() => AnimationPass.ClipPlayers.Remove(this);

    internal override void OnParkedChanged(bool parked)
    {
        if (parked) AnimationPass.ClipPlayers.Remove(this);
        else AnimationPass.ClipPlayers.Add(this);
    }

    protected override void Start()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    void IAnimationPassMember.RunPass(float deltaTime) => Advance(deltaTime);

    private void Advance(float dt)
    {
        if (!IsPlaying) return;
        _pending.Clear();
        _ended.Clear();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            if (s.FadeRate > 0f)
            {
                float step = s.FadeRate * dt;
                s.Weight = s.Weight < s.FadeTarget ? Math.Min(s.FadeTarget, s.Weight + step) : Math.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeRate = 0f;
                    if (s.FadeTarget <= 0f)
                    {
                        StopState(s);
                        continue;
                    }
                }
            }
            float from = s.Time;
            s.AdvanceTime(dt * s.Speed);
            var mode = s.EffectiveWrapMode;
            var clip = s.Clip;
            if (clip.Events.Count > 0)
            {
                AnimationEventWindow.Collect(clip, from, s.Time, s.Fresh, mode is AnimationWrapMode.Loop or AnimationWrapMode.PingPong, _pending);
            }
            s.Fresh = false;
            if (mode is AnimationWrapMode.Once or AnimationWrapMode.Default && (s.Speed >= 0 ? s.Time >= clip.Length : s.Time <= 0f)) _ended.Add(s);
        }
        Sample();
        // A clip played once shows its last pose, then stops and goes back to its start.
        foreach (var s in _ended) StopState(s);
        Dispatch();
    }

    private void Dispatch()
    {
        if (_pending.Count == 0) return;
        var target = SceneObject;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (target.IsDestroyed || IsDestroyed) break;
            var e = _pending[i];
            if (!AnimationEventDispatch.Send(target, e))
            {
                _reported ??= new HashSet<string>(StringComparer.Ordinal);
                if (_reported.Add(e.FunctionName)) Log.Warning($"Animation event '{e.FunctionName}' on '{Name}' has no receiver: no component of the object has a method of that name.", this);
            }
        }
        _pending.Clear();
    }

    private AnimationState? FindState(AnimationClip clip)
    {
        for (int i = 0; i < _states.Count; i++) if (ReferenceEquals(_states[i].Clip, clip)) return _states[i];
        return null;
    }

    private PoseBinding? Binding()
    {
        if (_states.Count == 0 || IsDestroyed || SceneObjectOrNull == null) return null;
        if (_binding == null || !_bound)
        {
            _layout ??= ChannelLayout.Build(_clips);
            _binding ??= new PoseBinding(_layout);
            _binding.Bind(Transform, null);
            _bound = true;
        }
        return _binding;
    }

    protected internal override void OnCloned(Component source)
    {
        // States carry play times: the clone gets its own, at their start. Bindings point into the
        // source's hierarchy; the clone binds its own on first use, finding its objects as they are
        // then. The layout depends on the clips alone, so the clone shares its source's, and the
        // binding's storage is made with the clone: a copy first played in a fight (a pooled one,
        // or a part shown at a death) allocates nothing for it.
        var from = (Animation)source;
        var original = from._states;
        _states = new List<AnimationState>(original.Count);
        _clips = new List<AnimationClip>(original.Count);
        foreach (var s in original)
        {
            _states.Add(new AnimationState(s.Clip, s.Name) { Speed = s.Speed, WrapMode = s.WrapMode });
            _clips.Add(s.Clip);
        }
        _layout = original.Count == 0 ? null : (from._layout ??= ChannelLayout.Build(from._clips));
        _binding = _layout == null ? null : new PoseBinding(_layout);
        _bound = false;
        _last = null;
        _pending = new List<AnimationEvent>();
        _ended = new List<AnimationState>();
        SizeFrameLists();
        _reported = null;
        ((IAnimationPassMember)this).PassSlot = -1;
        if (SceneObjectOrNull is { } owner) AnimationEventDispatch.Prepare(owner, _clips);
    }

    /// <summary>
    /// Reads <c>"clips": [ clip, ... ]</c> (each as <see cref="AnimationContent.ReadClip"/> describes) and
    /// the default clip's name from <c>"clip"</c> (else the first clip).
    /// </summary>
    public string? ReadTemplateData(JsonElement entry)
    {
        if (entry.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind != JsonValueKind.Array) return "\"clips\" must be a list";
            foreach (var c in clips.EnumerateArray())
            {
                var clip = AnimationContent.ReadClip(c, null, out string? error);
                if (clip == null) return error;
                AddClip(clip);
            }
        }
        string? defaultName = entry.TryGetProperty("clip", out var d) ? d.GetString() : null;
        if (defaultName != null)
        {
            _clip = GetClip(defaultName);
            if (_clip == null) return $"default clip '{defaultName}' is not among the clips";
        }
        return null;
    }
}
