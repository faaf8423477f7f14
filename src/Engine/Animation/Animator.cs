using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it: keeps the
/// parameter values and, per layer, the current state, its normalised time and a running blend
/// to the next state; takes transitions whose conditions hold (a trigger is used up by the
/// transition that tests it); blends the clips of each layer over the layers below; calls the
/// clips' events on the components of its object. Channels that no playing clip animates go back
/// to the values they had when first bound. Swapping the controller starts every parameter and
/// layer afresh. Each frame's step allocates nothing.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPassMember
{
    private struct LayerRun
    {
        public int State;
        public float Time;
        public bool Fresh;
        public int Next;
        public float NextTime;
        public bool NextFresh;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }

    // The key of the one warning about a missing controller (no parameter or state has this name).
    private const string NoController = "\u0001";

    // Where the state warnings' kinds start among the kept warning texts (parameter kinds are the
    // asked parameter type, or -1 for a missing name).
    private const int StateWarningKind = 1000;

    // Warned names an animator has room for when its controller is set, before its set grows.
    private const int ReportedCapacity = 8;

    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private LayerRun[] _layers = [];
    private float[] _weights = [];
    private int _stride = 1;
    private PoseBinding? _binding;
    private Dictionary<Transform, RestPose>? _restPoses;
    private List<AnimationEvent> _pending = new();
    private HashSet<string>? _reported;
    private bool _dispatching;

    int IAnimationPassMember.PassSlot { get; set; } = -1;

    /// <summary>
    /// The controller played. Setting another one puts the animated objects back at rest, starts every
    /// parameter at its default and every layer in its default state, and binds the new clips.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestoreRest();
            _controller = value;
            ResetRuntime();
        }
    }

    /// <summary>Multiplies the time of every layer.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The controller's parameters, each with its kind.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _controller?.Parameters ?? [];

    public int ParameterCount => Parameters.Count;

    public AnimatorParameter GetParameter(int index) => Parameters[index];

    // ---- parameters ----

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterType.Float);
        return i < 0 ? 0f : _floats[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorParameterType.Int);
        return i < 0 ? 0 : _ints[i];
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    // ---- layers and states ----

    public string? GetLayerName(int layer) => ValidLayer(layer) ? _controller!.Layers[layer].Name : null;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < LayerCount; i++)
        {
            if (_controller!.Layers[i].Name == name) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Sets how strongly a layer above the first overrides the layers below (the first always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer) && layer > 0) _layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    /// <summary>The name of the layer's current state (the state blended from while a transition runs); null for no such layer.</summary>
    public string? GetCurrentStateName(int layer) => ValidLayer(layer) ? _controller!.Layers[layer].States[_layers[layer].State].Name : null;

    public bool IsInState(int layer, string name) => GetCurrentStateName(layer) is { } current && current == name;

    /// <summary>Normalised time of the layer's current state: 0 at its start, 1 at the end of its first pass, 2 after two passes.</summary>
    public float GetCurrentStateNormalizedTime(int layer) => ValidLayer(layer) ? _layers[layer].Time : 0f;

    /// <summary>Seconds of one pass of the layer's current state: its clip's length (a blend's longest clip); 0 for no such layer or an empty state.</summary>
    public float GetCurrentStateLength(int layer)
    {
        if (!ValidLayer(layer)) return 0f;
        var state = _controller!.Layers[layer].States[_layers[layer].State];
        if (state.Clip != null) return state.Clip.Length;
        float longest = 0f;
        for (int i = 0; i < state.Motions.Count; i++) longest = MathF.Max(longest, state.Motions[i].Clip?.Length ?? 0f);
        return longest;
    }

    /// <summary>Playback speed of the layer's current state: its own speed times its speed parameter; 0 for no such layer.</summary>
    public float GetCurrentStateSpeed(int layer)
    {
        if (!ValidLayer(layer)) return 0f;
        var state = _controller!.Layers[layer].States[_layers[layer].State];
        return state.SpeedParameter >= 0 ? state.Speed * _floats[state.SpeedParameter] : state.Speed;
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].Next >= 0;

    /// <summary>The state a running transition leads to; null when none runs.</summary>
    public string? GetNextStateName(int layer) =>
        ValidLayer(layer) && _layers[layer].Next >= 0 ? _controller!.Layers[layer].States[_layers[layer].Next].Name : null;

    /// <summary>
    /// Makes a state current at once, ending any transition of its layer. <paramref name="layer"/> -1 picks
    /// the first layer that has a state of that name. Without a normalised time the state starts at 0,
    /// unless it is current already, in which case it goes on.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var c = _controller;
        if (c == null)
        {
            if (_reported?.Contains(NoController) != true) ReportOnce(NoController, $"Animator on '{Name}' has no controller; state '{stateName}' is not played.");
            return;
        }
        int state = -1;
        if (layer < 0)
        {
            for (int l = 0; l < c.Layers.Count && state < 0; l++)
            {
                state = c.Layers[l].FindState(stateName);
                if (state >= 0) layer = l;
            }
        }
        else if (layer < c.Layers.Count)
        {
            state = c.Layers[layer].FindState(stateName);
        }
        if (state < 0)
        {
            if (_reported?.Contains(stateName) != true) ReportOnce(stateName, StateWarning(c, stateName, layer));
            return;
        }
        ref var run = ref _layers[layer];
        bool keepTime = float.IsNegativeInfinity(normalizedTime);
        if (keepTime && run.Next == state)
        {
            run.State = state;
            run.Time = run.NextTime;
            run.Fresh = run.NextFresh;
        }
        else if (!(keepTime && run.Next < 0 && run.State == state))
        {
            run.State = state;
            run.Time = keepTime || !float.IsFinite(normalizedTime) ? 0f : normalizedTime;
            run.Fresh = true;
        }
        run.Next = -1;
    }

    /// <summary>Finds the animated objects again (after objects below were added, replaced or renamed).</summary>
    public void Rebind()
    {
        if (_controller == null || IsDestroyed) return;
        _binding ??= new PoseBinding(_controller.Channels);
        _binding.Bind(Transform, _restPoses ??= new Dictionary<Transform, RestPose>());
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), applies the pose and calls the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        var c = _controller;
        if (c == null || _dispatching || IsDestroyed) return;
        if (_binding == null) Rebind();
        float dt = float.IsFinite(deltaTime) ? deltaTime * Speed : 0f;
        _pending.Clear();
        for (int l = 0; l < _layers.Length; l++) Step(c.Layers[l], l, dt);
        var binding = _binding!;
        binding.LoadRest();
        for (int l = 0; l < _layers.Length; l++)
        {
            ref var run = ref _layers[l];
            float weight = l == 0 ? 1f : run.Weight;
            if (weight <= 0f) continue;
            var layer = c.Layers[l];
            binding.BeginLayer();
            if (run.Next < 0)
            {
                Sample(binding, layer.States[run.State], run.Time, weight, Slot(l, 0));
                continue;
            }
            float k = Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f);
            Sample(binding, layer.States[run.State], run.Time, weight * (1f - k), Slot(l, 0));
            Sample(binding, layer.States[run.Next], run.NextTime, weight * k, Slot(l, 1));
        }
        binding.Apply();
        Dispatch();
    }

    void IAnimationPassMember.RunPass(float deltaTime) => Evaluate(deltaTime);

    protected override void OnEnable() => AnimationPass.Animators.Add(this);

    // The receivers a model gets once it is made (an actor's event listener, say) are there by its
    // first frame: their look-ups are made then, not at their first event in a fight.
    protected override void Start()
    {
        if (_controller != null) AnimationEventDispatch.Prepare(SceneObject, _controller.Clips);
    }

    protected override void OnDisable() => AnimationPass.Animators.Remove(this);

    internal override void OnParkedChanged(bool parked)
    {
        if (parked) AnimationPass.Animators.Remove(this);
        else AnimationPass.Animators.Add(this);
    }

    protected internal override void OnCloned(Component source)
    {
        // The clone animates its own objects from its own start.
        _binding = null;
        _restPoses = null;
        _reported = null;
        _pending = new List<AnimationEvent>();
        ((IAnimationPassMember)this).PassSlot = -1;
        ResetRuntime();
        if (_controller != null && SceneObjectOrNull is { } owner) AnimationEventDispatch.Prepare(owner, _controller.Clips);
    }

    // ---- the step ----

    private int Slot(int layer, int which) => (layer * 2 + which) * _stride;

    private void Step(AnimatorLayer layer, int l, float dt)
    {
        ref var run = ref _layers[l];
        Advance(layer.States[run.State], ref run.Time, ref run.Fresh, Slot(l, 0), dt);
        if (run.Next >= 0)
        {
            Advance(layer.States[run.Next], ref run.NextTime, ref run.NextFresh, Slot(l, 1), dt);
            run.FadeElapsed += Math.Abs(dt);
            // A blend ends within a rounding of its duration, so frames that add up to it end it.
            if (run.FadeElapsed >= run.FadeDuration - 1e-5f)
            {
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Fresh = run.NextFresh;
                run.Next = -1;
                // The state just arrived at: its own transitions wait for the next step, so that the
                // parameter that led away from it can be put back first.
                Transitions(layer, ref run, ownToo: false);
                return;
            }
        }
        Transitions(layer, ref run, ownToo: true);
    }

    private void Advance(AnimatorState state, ref float time, ref bool fresh, int slot, float dt)
    {
        float length = Weigh(state, slot);
        float speed = state.Speed;
        if (state.SpeedParameter >= 0) speed *= _floats[state.SpeedParameter];
        float from = time;
        time += dt * speed / length;
        if (!float.IsFinite(time)) time = from;
        if (state.IsEmpty) return;
        AnimationClip clip;
        if (state.Clip != null)
        {
            clip = state.Clip;
        }
        else
        {
            // A blend calls the events of its strongest clip only, so a footstep is not heard twice.
            int best = 0;
            for (int i = 1; i < state.Motions.Count; i++)
            {
                if (_weights[slot + i] > _weights[slot + best]) best = i;
            }
            clip = state.Motions[best].Clip;
        }
        if (clip.Events.Count > 0)
        {
            float len = clip.Length;
            AnimationEventWindow.Collect(clip, from * len, time * len, fresh, clip.IsLooping, _pending);
        }
        fresh = false;
    }

    /// <summary>Computes a blend's weights into the slot; returns the state's length in seconds (1 for an empty state).</summary>
    private float Weigh(AnimatorState state, int slot)
    {
        if (state.Clip != null) return state.Clip.Length > 0 ? state.Clip.Length : 1f;
        var motions = state.Motions;
        if (motions.Count == 0) return 1f;
        var point = new Vector2(_floats[state.BlendParameterX], _floats[state.BlendParameterY]);
        var weights = _weights.AsSpan(slot, motions.Count);
        BlendWeights.Compute(motions, point, weights);
        float length = 0f;
        for (int i = 0; i < motions.Count; i++) length += weights[i] * motions[i].Clip.Length;
        return length > 0 ? length : 1f;
    }

    private void Sample(PoseBinding binding, AnimatorState state, float normalizedTime, float weight, int slot)
    {
        if (weight <= 0f || state.IsEmpty) return;
        var layout = binding.Layout;
        if (state.Clip != null)
        {
            var clip = state.Clip;
            binding.Accumulate(clip, layout.MapOf(clip)!, clip.WrapTime(normalizedTime * clip.Length, AnimationWrapMode.Default), weight);
            return;
        }
        Weigh(state, slot);
        var motions = state.Motions;
        for (int i = 0; i < motions.Count; i++)
        {
            float w = _weights[slot + i];
            if (w <= 0f) continue;
            var clip = motions[i].Clip;
            binding.Accumulate(clip, layout.MapOf(clip)!, clip.WrapTime(normalizedTime * clip.Length, AnimationWrapMode.Default), weight * w);
        }
    }

    private void Transitions(AnimatorLayer layer, ref LayerRun run, bool ownToo)
    {
        var any = layer.AnyStateTransitions;
        int current = run.Next >= 0 ? run.Next : run.State;
        float currentTime = run.Next >= 0 ? run.NextTime : run.Time;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (!Holds(t, currentTime)) continue;
            Take(t, ref run);
            return;
        }
        // A running blend is not interrupted by the transitions of the state it leads to.
        if (run.Next >= 0 || !ownToo) return;
        var own = layer.States[run.State].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (!Holds(own[i], run.Time)) continue;
            Take(own[i], ref run);
            return;
        }
    }

    private bool Holds(AnimatorTransition t, float normalizedTime)
    {
        if (t.HasExitTime && normalizedTime < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int p = c.Parameter;
            bool numberIsFloat = _controller!.Parameters[p].Type == AnimatorParameterType.Float;
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => numberIsFloat ? _floats[p] > c.Threshold : _ints[p] > c.Threshold,
                AnimatorConditionMode.Less => numberIsFloat ? _floats[p] < c.Threshold : _ints[p] < c.Threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)MathF.Round(c.Threshold),
                _ => _ints[p] != (int)MathF.Round(c.Threshold),
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t, ref LayerRun run)
    {
        var parameters = _controller!.Parameters;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = conditions[i].Parameter;
            if (parameters[p].Type == AnimatorParameterType.Trigger) _bools[p] = false;
        }
        if (t.Duration <= 0f)
        {
            run.State = t.Destination;
            run.Time = t.Offset;
            run.Fresh = true;
            run.Next = -1;
            return;
        }
        if (run.Next >= 0)
        {
            // Interrupted: the state the blend led to becomes the one blended from.
            run.State = run.Next;
            run.Time = run.NextTime;
            run.Fresh = run.NextFresh;
        }
        run.Next = t.Destination;
        run.NextTime = t.Offset;
        run.NextFresh = true;
        run.FadeElapsed = 0f;
        run.FadeDuration = t.Duration;
    }

    private void Dispatch()
    {
        if (_pending.Count == 0) return;
        _dispatching = true;
        try
        {
            var target = SceneObject;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (target.IsDestroyed || IsDestroyed) break;
                var e = _pending[i];
                if (!AnimationEventDispatch.Send(target, e) && _reported?.Contains(e.FunctionName) != true)
                {
                    ReportOnce(e.FunctionName, $"Animation event '{e.FunctionName}' on '{Name}' has no receiver: no component of the object has a method of that name.");
                }
            }
        }
        finally
        {
            _dispatching = false;
            _pending.Clear();
        }
    }

    // ---- set-up ----

    private void ResetRuntime()
    {
        var c = _controller;
        _binding = null;
        _pending.Clear();
        if (c == null)
        {
            _floats = [];
            _ints = [];
            _bools = [];
            _layers = [];
            _weights = [];
            return;
        }
        // The warned names are kept from the start, so an animator's first warning in a fight makes no set.
        _reported ??= new HashSet<string>(ReportedCapacity, StringComparer.Ordinal);
        int n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.DefaultBool;
        }
        _layers = new LayerRun[c.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new LayerRun { State = c.Layers[l].DefaultState, Fresh = true, Next = -1, Weight = l == 0 ? 1f : c.Layers[l].Weight };
        }
        _stride = c.MaxMotions;
        _weights = new float[_layers.Length * 2 * _stride];
        // A step passes at most every event of the controller's clips (more only when one step
        // spans a loop twice): the list of a step's events is made that big now, not in a frame.
        int events = 0;
        foreach (var clip in c.Clips) events += clip.Events.Count;
        if (_pending.Capacity < events) _pending.Capacity = events;
    }

    /// <summary>Puts every object this animator has animated back as it was when first bound.</summary>
    private void RestoreRest()
    {
        if (_restPoses == null) return;
        foreach (var (t, pose) in _restPoses)
        {
            if (t.IsDestroyed) continue;
            t.LocalPosition = pose.Position;
            t.LocalRotation = pose.Rotation;
            t.LocalScale = pose.Scale;
            if (!ReferenceEquals(t, SceneObjectOrNull?.Transform)) t.SceneObject.SetActive(pose.Active);
        }
        _restPoses.Clear();
    }

    private bool ValidLayer(int layer) => _controller != null && layer >= 0 && layer < _layers.Length;

    private int Find(string name, AnimatorParameterType type, AnimatorParameterType also = (AnimatorParameterType)(-1))
    {
        var c = _controller;
        if (c == null)
        {
            if (_reported?.Contains(NoController) != true) ReportOnce(NoController, $"Animator on '{Name}' has no controller; parameter '{name}' is not there.");
            return -1;
        }
        int i = c.FindParameter(name);
        if (i >= 0 && (c.Parameters[i].Type == type || c.Parameters[i].Type == also)) return i;
        if (_reported?.Contains(name) != true) ReportOnce(name, ParameterWarning(c, name, i, type));
        return -1;
    }

    // The warning texts are kept by the controller, by object name, asked name and what was asked:
    // every actor of a model that asks its controller for the same missing name warns with the
    // one text, made by the first of them.
    private string ParameterWarning(AnimatorController c, string name, int i, AnimatorParameterType type)
    {
        var key = (Name, name, i < 0 ? -1 : (int)type);
        if (!c.WarningTexts.TryGetValue(key, out var text))
        {
            text = i < 0
                ? $"Animator on '{Name}': controller '{c.Name}' has no parameter '{name}'."
                : $"Animator on '{Name}': parameter '{name}' of controller '{c.Name}' is {c.Parameters[i].Type}, not {type}.";
            c.WarningTexts.Add(key, text);
        }
        return text;
    }

    private string StateWarning(AnimatorController c, string stateName, int layer)
    {
        // Layer numbers past the controller's are told in the text; a search of every layer is -1.
        var key = (Name, stateName, StateWarningKind + Math.Max(layer, -1));
        if (!c.WarningTexts.TryGetValue(key, out var text))
        {
            text = layer < 0 || layer >= c.Layers.Count
                ? $"Animator on '{Name}': controller '{c.Name}' has no state '{stateName}'" + (layer >= c.Layers.Count ? $" (no layer {layer})." : ".")
                : $"Animator on '{Name}': layer {layer} of controller '{c.Name}' has no state '{stateName}'.";
            c.WarningTexts.Add(key, text);
        }
        return text;
    }

    // A warning per name and animator: parameters are set every frame, and a log line per frame would flood the log.
    private void ReportOnce(string key, string message)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(key)) Log.Warning(message, this);
    }
}
