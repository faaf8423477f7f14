namespace Engine;

/// <summary>
/// A layer of an animator controller: its states, its default state and the transitions that may
/// leave any of its states. A layer above the first overrides the channels its playing clips
/// animate, by its weight.
/// </summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, int defaultState, float weight = 1f, IReadOnlyList<AnimatorTransition>? anyStateTransitions = null)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0) throw new ArgumentException("A layer needs at least one state.");
        if (defaultState < 0 || defaultState >= states.Count) throw new ArgumentOutOfRangeException(nameof(defaultState));
        Name = name ?? string.Empty;
        States = states.ToArray();
        DefaultState = defaultState;
        Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 1f;
        AnyStateTransitions = anyStateTransitions?.ToArray() ?? [];
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public int DefaultState { get; }

    /// <summary>The layer's starting weight.</summary>
    public float Weight { get; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>Index of the state of that name, or -1.</summary>
    public int FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
