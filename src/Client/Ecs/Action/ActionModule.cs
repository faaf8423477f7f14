namespace Korvane.ECS.Action;

public enum ActionComponents
{
    Korvane_ECS_IdComponent = 0,
    Korvane_ECS_Action_OwnerComponent = 1,
    Korvane_ECS_Action_ActionStateComponent = 2,
    Korvane_ECS_Action_TransitionComponent = 3,
    Korvane_ECS_Action_ActivateComponent = 4,
    Korvane_ECS_Action_ExecuteComponent = 5,
    Korvane_ECS_Action_DeactivateComponent = 6,
}

public enum ActionSystems
{
    Korvane_ECS_Action_TransitionSystem = 0,
    Korvane_ECS_Action_ActivateSystem = 1,
    Korvane_ECS_Action_ExecuteSystem = 2,
    Korvane_ECS_Action_DeactivateSystem = 3,
    Korvane_ECS_Action_CleanupSystem = 4,
}

public enum ActionNetMsgEvent
{
}

/// <summary>The action world's configuration "ActionModule".</summary>
public class ActionConfig : Config<ActionComponents, ActionSystems, ActionNetMsgEvent>
{
    public ActionConfig()
    {
        name = "ActionModule";
        initComponentIndices = new[] { 0, 2, 3, 1 };
        singleComponentIndices = Array.Empty<int>();
    }
}

/// <summary>The action world's entity: one running action.</summary>
public class ActionEntity : Entity
{
    /// <summary>Template id of the running action.</summary>
    public int actionID;

    /// <summary>Instance number of the action within its actor.</summary>
    public int actionIndex;

    /// <summary>The stage the action has reached.</summary>
    public int stage;

    public override void Reactivate(int creationIndex)
    {
        base.Reactivate(creationIndex);
    }

    public override void InternalDestroy()
    {
        base.InternalDestroy();
    }
}

/// <summary>
/// The action world's context. Beside the framework's context it keeps the tables of cell and
/// condition kinds and one pool slot per kind, each slot a stack of free objects of its kind made
/// when the kind is first pooled.
/// </summary>
public class ActionContext : Context<ActionEntity>
{
    private readonly Stack<IActionCell>?[] _cellPools;
    private readonly ActionCellConfig _cellConfig;
    private readonly Stack<IActionCondition>?[] _conditionPools;
    private readonly ActionConditionConfig _conditionConfig;

    public ActionContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
        _cellConfig = new ActionCellConfig();
        _conditionConfig = new ActionConditionConfig();
        _cellPools = new Stack<IActionCell>?[_cellConfig.totalComponents];
        _conditionPools = new Stack<IActionCondition>?[_conditionConfig.totalComponents];
    }

    /// <summary>One slot per cell kind.</summary>
    public Stack<IActionCell>?[] cellPools => _cellPools;

    public ActionCellConfig cellConfig => _cellConfig;

    /// <summary>One slot per condition kind.</summary>
    public Stack<IActionCondition>?[] conditionPools => _conditionPools;

    public ActionConditionConfig conditionConfig => _conditionConfig;

    /// <summary>Empties the free-cell stack of one kind, when it exists.</summary>
    public void ClearCellPool(int index)
    {
        if ((uint)index < (uint)_cellPools.Length) _cellPools[index]?.Clear();
    }

    /// <summary>Empties every free-cell stack that exists.</summary>
    public void ClearCellPools()
    {
        for (int i = 0; i < _cellPools.Length; i++) _cellPools[i]?.Clear();
    }
}

/// <summary>The action world; it hands the context's condition pools and condition table to the action system.</summary>
public class ActionModule : Module<ActionContext, ActionConfig, ActionEntity>
{
    public ActionModule()
        : base(static (config, module, factory) => new ActionContext(config, module, factory))
    {
    }

    public Stack<IActionCondition>?[] conditionPools => context.conditionPools;

    public ActionConditionConfig conditionConfig => context.conditionConfig;
}
