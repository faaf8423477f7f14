using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>
/// AI system 0: builds, once per bot, the behaviour tree named by the bot's AI table row from the
/// rows of the behaviour-tree table. A row naming no node kind, a missing row or a row reachable
/// from itself fails only that bot's build: the bot stands without a tree, the error is logged
/// once for the bot and row, and the whole tree is tried again on the next frame.
/// </summary>
public class AIBuildSystem : CommonSystem<AIEntity>, IExecuteSystem
{
    public ProfileManager? profileManager;

    // Row ids on the path from the root to the node being built, to refuse a row reachable from itself.
    private readonly List<int> _path = new();
    private int _failedRow;
    private string? _failure;

    public AIBuildSystem()
    {
        _allOfIndices = new[] { AIComponentIndex.Logic };
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            if (entity.aiLogicComponent is not { } logic || logic.btreeRoot != null) continue;
            var world = Common.Manager.Get<FightGame>()?.world;
            if (world?.FindEntity(entity.Index) is not GameEntity gameEntity)
            {
                Log.Error("SearchEnemy Error, AI is not exist. index = " + entity.Index.ToString());
                return;
            }
            Init(logic, gameEntity.agentComponent);
        }
    }

    /// <summary>Builds one bot's tree into <paramref name="logic"/>; nothing without an agent or its AI row.</summary>
    public void Init(ILogicComponent logic, AgentComponent? agentComponent)
    {
        var row = agentComponent?.aIInfosData;
        if (row == null) return;
        profileManager = Common.Manager.Get<ProfileManager>();
        var root = CreateNode(row.btroot, null, logic);
        if (root != null)
        {
            logic.SetBtreeRoot(root);
            return;
        }
        // Each bot reports a failing row once, not on every frame's retry.
        if (logic is AILogicComponent own)
        {
            if (own.failedRow == _failedRow) return;
            own.failedRow = _failedRow;
        }
        if (_failure != null) Log.Error(_failure);
    }

    /// <summary>
    /// Builds the subtree of row <paramref name="id"/> depth first: each node is attached to its
    /// father at its creation, its children are built in row order, and its parameters are set
    /// last, when its children are in place. None when any row of the subtree fails.
    /// </summary>
    public BtreeNodeBase? CreateNode(int id, BtreeNodeBase? fatherNode, ILogicComponent logic)
    {
        _path.Clear();
        _failure = null;
        _failedRow = int.MinValue;
        return Create(id, fatherNode, logic);
    }

    private BtreeNodeBase? Create(int id, BtreeNodeBase? fatherNode, ILogicComponent logic)
    {
        var row = (profileManager ??= Common.Manager.Get<ProfileManager>())?.GetBtreeInfosDataByID(id);
        if (row == null) return Fail(id, "BtreeNode create error! no behaviour-tree row id=" + id.ToString());
        if (_path.Contains(id)) return Fail(id, "BtreeNode create error! row id=" + id.ToString() + " is reachable from itself");
        var node = BtreeNodeTable.Create(logic.nodeNamespace + "." + row.node_class);
        if (node == null) return Fail(id, "BtreeNode create error! not find class! name=" + row.node_class);
        fatherNode?.AddNode(node);
        var children = row.children?.values;
        if (children != null && children.Count > 0)
        {
            _path.Add(id);
            for (int i = 0; i < children.Count; i++)
            {
                if (Create(children[i], node, logic) == null) return null;
            }
            _path.RemoveAt(_path.Count - 1);
        }
        node.SetParams(row.param_ints?.values, row.param_string);
        return node;
    }

    private BtreeNodeBase? Fail(int id, string message)
    {
        _failedRow = id;
        _failure = message;
        return null;
    }
}
