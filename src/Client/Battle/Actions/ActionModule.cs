using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TargetData = PbProtocol.TargetData;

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
        initComponentIndices = new[]
        {
            IdComponent.Slot, ActionComponentIndex.ActionState, ActionComponentIndex.Transition,
            ActionComponentIndex.Owner
        };
        singleComponentIndices = Array.Empty<int>();
    }
}

/// <summary>
/// The action world's entity: one running action of one actor. It loads the cells of its
/// current stage from the template store, files each under the phases its kind implements, and
/// takes cells down again into the per-kind pools.
/// </summary>
public class ActionEntity : Entity
{
    private readonly List<IActionCell> _cells = new(ActionCache.StageCells);
    private Stack<IActionCell>?[]? _cellPools;
    private ActionCellConfig? _cellConfig;
    private int _actionID;
    private int _actionIndex;
    private int _stage;
    private float _tickTime;
    private int _actionDataMask;

    public int actionID => _actionID;

    public int actionIndex => _actionIndex;

    public int stage => _stage;

    /// <summary>Seconds since the current stage was loaded.</summary>
    public float tickTime => _tickTime;

    /// <summary>Bit 1 targets, bit 2 position, bit 4 direction.</summary>
    public int actionDataMask => _actionDataMask;

    public Vector3 actionPosition { get; set; }

    public Vector3 actionDirection { get; set; }

    public List<TargetData>? targetDatas { get; set; }

    /// <summary>The current stage's cells in the order they were made.</summary>
    public List<IActionCell> cells => _cells;

    public GameEntity? owner => (GetComponent(ActionComponentIndex.Owner) as OwnerComponent)?.gameEntity;

    public ActionStateComponent? stateComponent => GetComponent(ActionComponentIndex.ActionState) as ActionStateComponent;

    public TransitionComponent? transition => GetComponent(ActionComponentIndex.Transition) as TransitionComponent;

    public ActivateComponent? activateComponent => GetComponent(ActionComponentIndex.Activate) as ActivateComponent;

    public ExecuteComponent? executeComponent => GetComponent(ActionComponentIndex.Execute) as ExecuteComponent;

    public DeactivateComponent? deactivateComponent => GetComponent(ActionComponentIndex.Deactivate) as DeactivateComponent;

    private Stack<IActionCell>?[] cellPools => _cellPools ??= ((ActionContext)context).cellPools;

    private ActionCellConfig cellConfig => _cellConfig ??= ((ActionContext)context).cellConfig;

    public override void Reactivate(int creationIndex)
    {
        base.Reactivate(creationIndex);
        _tickTime = 0;
    }

    public override void InternalDestroy()
    {
        _tickTime = 0;
        // Cells are normally taken down before their action goes; any left (a kind with no
        // phase of its own is in no phase list) go back to their pools here, so that a reused
        // entity starts without cells.
        while (_cells.Count > 0) removeActionCell(_cells[0]);
        base.InternalDestroy();
    }

    /// <summary>Starts the action for its owner: loads the stage's cells, then takes the request's data.</summary>
    public void Initialize(ActionRequestData data, GameEntity owner)
    {
        _actionID = data.actionID;
        _actionIndex = data.actionIndex;
        _actionDataMask = data.dataMask;
        reloadActionCell(_actionID, data.stage, owner);
        if (GetComponent(ActionComponentIndex.Owner) is OwnerComponent ownerComponent) ownerComponent.gameEntity = owner;
        var actions = owner.actionContexComponent;
        if (actions != null)
        {
            actions.actionEntities?.Add(this);
            actions.unique++;
        }
        handleActionData(data.actionData);
    }

    /// <summary>Applies a further request: a stage change reloads the cells; state bits are added once.</summary>
    public void Update(ActionRequestData requestData)
    {
        var gameOwner = owner;
        if (requestData.stage != _stage && gameOwner != null)
        {
            RemoveAllActionCell();
            reloadActionCell(_actionID, requestData.stage, gameOwner);
        }
        var bits = (ActionState)(byte)requestData.state;
        var state = stateComponent;
        if (state != null && bits != ActionState.Await && !state.HaveState(bits)) state.AddState(bits);
        for (int i = 0; i < _cells.Count; i++) _cells[i].OnRequestDataUpdated(requestData);
        _actionDataMask = requestData.dataMask;
        handleActionData(requestData.actionData);
    }

    /// <summary>Advances the stage clock by the frame time.</summary>
    public void Tick() => _tickTime += Time.DeltaTime;

    /// <summary>Makes a cell of kind <paramref name="index"/> for this action and files it under its phases.</summary>
    public void AddActionCell(int index, ActionCellData data)
    {
        var types = cellConfig.componentTypes;
        if ((uint)index >= (uint)types.Length || types[index] == null)
        {
            Log.Error("action " + _actionID + " stage " + _stage + ": no cell class of kind " + index + "; the cell is left out");
            return;
        }
        var cell = createActionCell(index, types[index]!);
        cell.Initialize(index, data);
        addActionCell(cell);
    }

    public void RemoveActionCell(IActionCell cell) => removeActionCell(cell);

    public void RemoveAllActionCell()
    {
        while (_cells.Count > 0) removeActionCell(_cells[0]);
    }

    public Stack<IActionCell> GetActionCellPool(int index) => cellPools[index] ??= new Stack<IActionCell>();

    private void reloadActionCell(int actionID, int stage, GameEntity owner)
    {
        _stage = stage;
        _tickTime = 0;
        var template = GameDataManager.sharedInstance.GetActionDataByID(actionID);
        var stageData = template?.GetStage(stage);
        if (stageData == null) return;
        bool local = owner.isLocalPlayer || owner.isAI;
        var cellDatas = stageData.cellData;
        for (int i = 0; i < cellDatas.Length; i++)
        {
            var data = cellDatas[i];
            if (!local && data.baseAttribute.onlyLocal) continue;
            // A kind without a cell class cannot be made (the store has reported it). A cell whose
            // body did not parse is still made: it has no parameters and does nothing, but it lives
            // its time, so the action lasts as long as its template says.
            var types = cellConfig.componentTypes;
            if ((uint)data.cellType >= (uint)types.Length || types[data.cellType] == null) continue;
            AddActionCell(data.cellType, data);
        }
    }

    private void handleActionData(GameCore.ActionData actionData)
    {
        actionDirection = Vector3.Zero;
        actionPosition = Vector3.Zero;
        if ((_actionDataMask & 4) != 0) actionDirection = actionData.direction;
        if ((_actionDataMask & 2) != 0) actionPosition = actionData.position;
        if ((_actionDataMask & 1) != 0) targetDatas = actionData.targetDatas;
    }

    private IActionCell createActionCell(int index, Type type)
    {
        var pool = GetActionCellPool(index);
        var cell = pool.Count > 0 ? pool.Pop() : ((ActionContext)context).NewCell(index, type);
        cell.entity = this;
        return cell;
    }

    private void addActionCell(IActionCell cell)
    {
        if (cell is IActivateActionCell activate)
        {
            if (!HasComponent(ActionComponentIndex.Activate)) AddComponent(ActionComponentIndex.Activate);
            activateComponent?.actionCells?.Add(activate);
        }
        if (cell is IExecuteActionCell execute)
        {
            if (!HasComponent(ActionComponentIndex.Execute)) AddComponent(ActionComponentIndex.Execute);
            executeComponent?.actionCells?.Add(execute);
        }
        if (cell is IDeactivateActionCell deactivate)
        {
            if (!HasComponent(ActionComponentIndex.Deactivate)) AddComponent(ActionComponentIndex.Deactivate);
            deactivateComponent?.actionCells?.Add(deactivate);
        }
        _cells.Add(cell);
    }

    private void removeActionCell(IActionCell cell)
    {
        if (cell is IActivateActionCell activate) activateComponent?.actionCells?.Remove(activate);
        if (cell is IExecuteActionCell execute) executeComponent?.actionCells?.Remove(execute);
        if (cell is IDeactivateActionCell deactivate && deactivateComponent is { } component)
        {
            deactivate.Deactivate();
            component.actionCells?.Remove(deactivate);
        }
        _cells.Remove(cell);
        cell.InternalDestroy();
        GetActionCellPool(cell.index).Push(cell);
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
    private readonly int[] _cellsMade;
    private int[]? _cellsPerActor;
    private int _reservedActors;

    public ActionContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
        _cellConfig = new ActionCellConfig();
        _conditionConfig = new ActionConditionConfig();
        _cellPools = new Stack<IActionCell>?[_cellConfig.totalComponents];
        _conditionPools = new Stack<IActionCondition>?[_conditionConfig.totalComponents];
        _cellsMade = new int[_cellConfig.totalComponents];
    }

    /// <summary>The actors the free-cell stacks are filled for (the most there have been).</summary>
    public int reservedActors => _reservedActors;

    /// <summary>Cells of kind <paramref name="index"/> made so far, in use or free.</summary>
    public int CellsMade(int index) => (uint)index < (uint)_cellsMade.Length ? _cellsMade[index] : 0;

    /// <summary>A new cell of kind <paramref name="index"/>; it is counted against the kind's reserve.</summary>
    public IActionCell NewCell(int index, Type type)
    {
        IActionCell cell;
        try
        {
            cell = (IActionCell)EcsClassRegistry.Create(type);
        }
        catch (Exception e)
        {
            Log.Error("Activator.CreateInstance(" + type.FullName + ") error!!!\n" + e.StackTrace);
            throw;
        }
        _cellsMade[index]++;
        return cell;
    }

    /// <summary>
    /// Fills the free-cell stacks for <paramref name="actors"/> actors, each running every action
    /// template at once (per template the stage with the most cells of a kind counts), and makes
    /// each stack with room for all the cells of its kind. An action then never makes a cell, and
    /// taking one down never grows a stack, however many actors die or cast at the same time. The
    /// action entities for as many actions are made ready the same way (see <see cref="Context{TEntity}.ReserveEntities(int)"/>).
    /// Called when an actor joins; only a number above the most so far makes anything, so the
    /// cells are made while the match loads. The store is not read for this: a client without
    /// templates (a movement test, say) has nothing to fill.
    /// </summary>
    public void ReserveForActors(int actors)
    {
        if (actors <= _reservedActors) return;
        // Before the template store is read (the battle's loading reads it) there is nothing to
        // count; a later join fills the stacks then.
        var templates = GameDataManager.loadedInstance?.actionDataArray;
        if (templates == null) return;
        _reservedActors = actors;
        var perActor = _cellsPerActor ??= CountCellsPerActor(templates, _cellPools.Length);
        var types = _cellConfig.componentTypes;
        for (int kind = 0; kind < perActor.Length; kind++)
        {
            var type = kind < types.Length ? types[kind] : null;
            if (perActor[kind] == 0 || type == null) continue;
            int wanted = actors * perActor[kind];
            var pool = _cellPools[kind] ??= new Stack<IActionCell>(wanted);
            pool.EnsureCapacity(wanted);
            // Cells waiting in the stack learn the new number too; a cell in use keeps its room and
            // makes more at its next activation if it needs it.
            foreach (var free in pool)
            {
                if (free is IReservingActionCell reserving) reserving.Reserve(actors);
            }
            while (_cellsMade[kind] < wanted)
            {
                var cell = NewCell(kind, type);
                if (cell is IReservingActionCell reserving) reserving.Reserve(actors);
                pool.Push(cell);
            }
        }
        // Each actor may run every template at once: that many action entities, with their
        // components, phase lists and room in the systems, are made ready too.
        int actions = actors * templates.Length;
        ReserveEntities(actions);
        ActionCache.ReservePhaseLists(actions);
    }

    /// <summary>Per cell kind, the most cells of it one actor holds when it runs every template at once.</summary>
    public static int[] CountCellsPerActor(ActionData[]? templates, int kinds)
    {
        var perActor = new int[kinds];
        if (templates == null) return perActor;
        var inStage = new int[kinds];
        var inTemplate = new int[kinds];
        for (int t = 0; t < templates.Length; t++)
        {
            Array.Clear(inTemplate);
            var stages = templates[t].actionStage;
            for (int s = 0; s < stages.Length; s++)
            {
                Array.Clear(inStage);
                var cells = stages[s].cellData;
                for (int c = 0; c < cells.Length; c++)
                {
                    int kind = cells[c].cellType;
                    if ((uint)kind < (uint)kinds) inStage[kind]++;
                }
                for (int k = 0; k < kinds; k++) inTemplate[k] = Math.Max(inTemplate[k], inStage[k]);
            }
            for (int k = 0; k < kinds; k++) perActor[k] += inTemplate[k];
        }
        return perActor;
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

    /// <summary>
    /// Takes down the cells of every action (each cell's Deactivate runs and it goes back to its
    /// pool), then destroys every action entity. The owners' lists are emptied when their action
    /// contexts are torn down.
    /// </summary>
    public override void DestroyAllEntities()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var cells = entities[i].deactivateComponent?.actionCells;
            if (cells == null) continue;
            for (int c = cells.Count - 1; c >= 0; c--)
            {
                if (c < cells.Count) entities[i].RemoveActionCell(cells[c]);
            }
        }
        base.DestroyAllEntities();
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
