namespace Korvane.ECS.AI;

/// <summary>What owns a behaviour tree and says where its node classes are found.</summary>
public interface ILogicComponent
{
    BtreeNodeBase? btreeRoot { get; }
    string nodeNamespace { get; }
    string actionNamespace { get; }
    void SetBtreeRoot(BtreeNodeBase? root);
}

/// <summary>AI component 2: the bot's behaviour tree, owned through its root.</summary>
public class AILogicComponent : IComponent, ILogicComponent
{
    private BtreeNodeBase? _btreeRoot;
    private readonly string _nodeNamespace = "Korvane.ECS.AI";
    private readonly string _actionNamespace = "Korvane.ECS.AI";

    // The table row at which the last build of this bot failed; its error was logged once.
    internal int failedRow = int.MinValue;

    public BtreeNodeBase? btreeRoot => _btreeRoot;
    public string nodeNamespace => _nodeNamespace;
    public string actionNamespace => _actionNamespace;

    public void SetBtreeRoot(BtreeNodeBase? root) => _btreeRoot = root;

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        _btreeRoot = null;
        failedRow = int.MinValue;
    }
}
