namespace Korvane.ECS.GameCore;

/// <summary>
/// An action of the script-driven tree, guarded by an optional precondition. A caller asks
/// <see cref="Evaluate"/>; when it is true it calls <see cref="Update"/>; a node left while it runs
/// is told so through <see cref="Transition"/>.
/// </summary>
public abstract class BTAction : BTTreeNode
{
    private static int sUNIQUEKEY;
    private readonly int _uniqueKey;
    private BTPrecondition? _precondition;

    protected BTAction(int maxChildCount)
        : base(maxChildCount) => _uniqueKey = NextKey();

    // The first action gets 1; after the largest key the count starts again at 0.
    private static int NextKey()
    {
        sUNIQUEKEY = sUNIQUEKEY == int.MaxValue ? 0 : sUNIQUEKEY + 1;
        return sUNIQUEKEY;
    }

    /// <summary>Starts the key count again, for a new run of the client in the same process.</summary>
    internal static void ResetKeys() => sUNIQUEKEY = 0;

    public bool Evaluate(GameEntity? entity) => (_precondition == null || _precondition.IsTrue(entity)) && onEvaluate(entity);

    public int Update(GameEntity? entity) => onUpdate(entity);

    public void Transition(GameEntity? entity) => onTransition(entity);

    public BTAction SetPrecondition(BTPrecondition? precondition)
    {
        _precondition = precondition;
        return this;
    }

    public override int GetHashCode() => _uniqueKey;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    protected virtual bool onEvaluate(GameEntity? entity) => true;

    protected virtual int onUpdate(GameEntity? entity) => BTRunningStatus.FINISHED;

    protected virtual void onTransition(GameEntity? entity)
    {
    }

    protected T getContext<T>(ref T? context) where T : BTActionContext, new() => context ??= new T();
}
