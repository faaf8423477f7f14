namespace Engine;

/// <summary>
/// The asset an <see cref="Animator"/> plays: parameters, and layers of states joined by
/// transitions. Shared by every animator that uses it; an animator keeps its own parameter
/// values and state times.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    /// <summary>Checks the parts against each other; a reference that does not fit throws <see cref="ArgumentException"/>.</summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        Name = name ?? string.Empty;
        Parameters = parameters.ToArray();
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            if (string.IsNullOrEmpty(p.Name)) throw new ArgumentException("A parameter needs a name.");
            if (!_parameterIndex.TryAdd(p.Name, i)) throw new ArgumentException($"two parameters are named '{p.Name}'");
        }
        if (layers.Count == 0) throw new ArgumentException("A controller needs at least one layer.");
        Layers = layers.ToArray();
        foreach (var layer in Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.IsBlend)
                {
                    CheckParameter(state.BlendParameterX, AnimatorParameterType.Float, $"blend state '{state.Name}'");
                    CheckParameter(state.BlendParameterY, AnimatorParameterType.Float, $"blend state '{state.Name}'");
                }
                if (state.SpeedParameter >= 0) CheckParameter(state.SpeedParameter, AnimatorParameterType.Float, $"speed of state '{state.Name}'");
                foreach (var t in state.Transitions) CheckTransition(layer, t, $"a transition of state '{state.Name}'");
                MaxMotions = Math.Max(MaxMotions, state.Motions.Count);
            }
            foreach (var t in layer.AnyStateTransitions) CheckTransition(layer, t, $"a transition from any state of layer '{layer.Name}'");
        }
        MaxMotions = Math.Max(MaxMotions, 1);
        Channels = ChannelLayout.Build(Layers.SelectMany(l => l.States).SelectMany(s => s.Clips()));
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    internal ChannelLayout Channels { get; }

    /// <summary>The most clips any blend state has.</summary>
    internal int MaxMotions { get; }

    /// <summary>
    /// The texts of the warnings its animators gave, by animator object name, asked name and kind:
    /// made at an animator's first warning and kept, so the next animator of the model warns
    /// without making its text again.
    /// </summary>
    internal Dictionary<(string Animator, string Name, int Kind), string> WarningTexts { get; } = new();

    /// <summary>Index of the parameter of that name, or -1.</summary>
    public int FindParameter(string name) => name != null && _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Every clip the controller's states play, each once.</summary>
    public IEnumerable<AnimationClip> Clips => Layers.SelectMany(l => l.States).SelectMany(s => s.Clips()).Distinct();

    private void CheckParameter(int index, AnimatorParameterType type, string user)
    {
        if (index < 0 || index >= Parameters.Count) throw new ArgumentException($"{user} names no parameter");
        if (Parameters[index].Type != type) throw new ArgumentException($"{user} needs the {type} parameter, but '{Parameters[index].Name}' is {Parameters[index].Type}");
    }

    private void CheckTransition(AnimatorLayer layer, AnimatorTransition t, string what)
    {
        if (t.Destination < 0 || t.Destination >= layer.States.Count) throw new ArgumentException($"{what} leads to no state of layer '{layer.Name}'");
        if (t.Conditions.Count == 0 && !t.HasExitTime) throw new ArgumentException($"{what} to '{layer.States[t.Destination].Name}' has neither conditions nor an exit time");
        foreach (var c in t.Conditions)
        {
            if (c.Parameter < 0 || c.Parameter >= Parameters.Count) throw new ArgumentException($"{what} tests no parameter");
            var type = Parameters[c.Parameter].Type;
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type == AnimatorParameterType.Int,
            };
            if (!fits) throw new ArgumentException($"{what} tests '{Parameters[c.Parameter].Name}' ({type}) with {c.Mode}");
        }
    }
}
