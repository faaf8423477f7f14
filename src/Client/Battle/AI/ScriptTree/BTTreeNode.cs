using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>The running statuses of the script-driven tree and their tests.</summary>
public static class BTRunningStatus
{
    public const int EXECUTING = 0;
    public const int FINISHED = 1;
    public const int TRANSITION = 2;
    public const int USER_EXECUTING = 100;
    public const int USER_FINISHED = 1000;

    public static bool IsOK(int s) => s == FINISHED || s >= USER_FINISHED;

    public static bool IsError(int s) => s < 0;

    public static bool IsFinished(int s) => IsOK(s) || IsError(s);

    public static bool IsExecuting(int s) => !IsFinished(s);
}

/// <summary>The base of every node of the script-driven tree: its parent, children and optional table row.</summary>
public class BTTreeNode
{
    public const int defaultChildCount = -1;

    private BTTreeNode? _parent;
    private readonly List<BTTreeNode> _children;
    private readonly int _maxChildCount;
    private AIBtreeInfosData? _configData;

    public BTTreeNode(int maxChildCount)
    {
        _maxChildCount = maxChildCount;
        _children = maxChildCount >= 0 ? new List<BTTreeNode>(maxChildCount) : new List<BTTreeNode>();
    }

    public BTTreeNode()
        : this(defaultChildCount)
    {
    }

    public BTTreeNode? parent => _parent;

    /// <summary>Appends the child while the node has room for it; returns this node for chaining.</summary>
    public BTTreeNode AddChild(BTTreeNode node)
    {
        if (_maxChildCount < 0 || _children.Count < _maxChildCount)
        {
            _children.Add(node);
            node._parent = this;
        }
        return this;
    }

    public int GetChildCount() => _children.Count;

    public bool IsIndexValid(int index) => index >= 0 && index < _children.Count;

    /// <summary>The child at the index as a T; none out of range; an error when it is no T.</summary>
    public T? GetChild<T>(int index) where T : BTTreeNode
    {
        if (!IsIndexValid(index)) return null;
        var child = _children[index];
        if (child == null) return null;
        return (T)child;
    }

    /// <summary>This node or the first node below it, depth first, whose table row has the id.</summary>
    public T? GetChildById<T>(uint id) where T : BTTreeNode
    {
        if (_configData != null && _configData.tblId >= 0 && (uint)_configData.tblId == id) return this as T;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i]?.GetChildById<T>(id);
            if (found != null) return found;
        }
        return null;
    }

    public void SetConfigData(AIBtreeInfosData? row) => _configData = row;
}

/// <summary>A condition that guards an action.</summary>
public abstract class BTPrecondition : BTTreeNode
{
    protected BTPrecondition(int maxChildCount)
        : base(maxChildCount)
    {
    }

    public abstract bool IsTrue(GameEntity? entity);
}

public abstract class BTPreconditionLeaf : BTPrecondition
{
    protected BTPreconditionLeaf()
        : base(0)
    {
    }
}

public abstract class BTPreconditionUnary : BTPrecondition
{
    protected BTPreconditionUnary(BTPrecondition lhs)
        : base(1) => AddChild(lhs);
}

public abstract class BTPreconditionBinary : BTPrecondition
{
    protected BTPreconditionBinary(BTPrecondition lhs, BTPrecondition rhs)
        : base(2)
    {
        AddChild(lhs);
        AddChild(rhs);
    }
}

public class BTPreconditionTRUE : BTPreconditionLeaf
{
    public override bool IsTrue(GameEntity? entity) => true;
}

public class BTPreconditionFALSE : BTPreconditionLeaf
{
    public override bool IsTrue(GameEntity? entity) => false;
}

public class BTPreconditionNOT : BTPreconditionUnary
{
    public BTPreconditionNOT(BTPrecondition lhs)
        : base(lhs)
    {
    }

    public override bool IsTrue(GameEntity? entity) => !GetChild<BTPrecondition>(0)!.IsTrue(entity);
}

/// <summary>The right operand is asked only when the left one is true.</summary>
public class BTPreconditionAND : BTPreconditionBinary
{
    public BTPreconditionAND(BTPrecondition lhs, BTPrecondition rhs)
        : base(lhs, rhs)
    {
    }

    public override bool IsTrue(GameEntity? entity) => GetChild<BTPrecondition>(0)!.IsTrue(entity) && GetChild<BTPrecondition>(1)!.IsTrue(entity);
}

/// <summary>The right operand is asked only when the left one is false.</summary>
public class BTPreconditionOR : BTPreconditionBinary
{
    public BTPreconditionOR(BTPrecondition lhs, BTPrecondition rhs)
        : base(lhs, rhs)
    {
    }

    public override bool IsTrue(GameEntity? entity) => GetChild<BTPrecondition>(0)!.IsTrue(entity) || GetChild<BTPrecondition>(1)!.IsTrue(entity);
}

public class BTPreconditionXOR : BTPreconditionBinary
{
    public BTPreconditionXOR(BTPrecondition lhs, BTPrecondition rhs)
        : base(lhs, rhs)
    {
    }

    public override bool IsTrue(GameEntity? entity) => GetChild<BTPrecondition>(0)!.IsTrue(entity) ^ GetChild<BTPrecondition>(1)!.IsTrue(entity);
}
