namespace Engine;

/// <summary>
/// A way from one state (or from any state of the layer) to another: taken when every condition
/// holds and, with an exit time, once the state's normalised time has reached it. The change
/// blends over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private static readonly AnimatorCondition[] None = [];

    public AnimatorTransition(int destination, float duration, float exitTime, IReadOnlyList<AnimatorCondition>? conditions, float offset = 0f, bool canTransitionToSelf = false)
    {
        Destination = destination;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        ExitTime = float.IsFinite(exitTime) ? exitTime : -1f;
        Offset = float.IsFinite(offset) ? offset : 0f;
        Conditions = conditions?.ToArray() ?? None;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Index of the destination state in its layer.</summary>
    public int Destination { get; }

    /// <summary>Seconds over which the two states blend.</summary>
    public float Duration { get; }

    /// <summary>Normalised time of the source state from which the transition may be taken; negative for none.</summary>
    public float ExitTime { get; }

    public bool HasExitTime => ExitTime >= 0f;

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>For a transition from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; }
}
