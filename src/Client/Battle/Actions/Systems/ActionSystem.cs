using Engine;
using Korvane.ECS.Action;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 4: every fixed step drains every actor's queue of action commands, in order, and per
/// command updates the matching running action, creates one when the stage's conditions hold, or
/// marks one to end. Members are the actors with both an action context and a state component.
/// </summary>
public class ActionSystem : CommonSystem<GameEntity>, IFixedExecuteSystem, IInitializeSystem
{
    /// <summary>The actor's death action; it is the one action a dead actor may start.</summary>
    public const int DeathActionId = Korvane.ECS.Action.FixedActionIds.Death;

    public FightGame? fightGame;
    public ActionModule? actionModule;
    public WorldModule? worldModule;
    public Stack<IActionCondition>?[]? conditionPools;
    public ActionConditionConfig? conditionConfig;
    private bool _conditionsReserved;

    public ActionSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.ActorState, GameComponentIndex.ActionContex };
    }

    public void Initialize()
    {
        fightGame = Common.Manager.Get<FightGame>();
        actionModule = fightGame?.actionModule;
        worldModule = fightGame?.world;
        if (actionModule != null)
        {
            conditionPools = actionModule.conditionPools;
            conditionConfig = actionModule.conditionConfig;
        }
    }

    /// <summary>
    /// An actor joined: the action world's free cells are filled for every actor there is, and
    /// each condition kind of the templates gets its object, so that no action of the match makes one.
    /// </summary>
    protected override void OnEntityAdded(GameEntity entity)
    {
        var module = actionModule;
        if (module == null) return;
        module.context.ReserveForActors(count);
        if (!_conditionsReserved) _conditionsReserved = reserveConditions();
    }

    // Conditions are tested one at a time and go back before the next is taken, so one object per
    // kind serves every actor. False while the template store is not read yet.
    private bool reserveConditions()
    {
        var types = conditionConfig?.componentTypes;
        var templates = GameDataManager.loadedInstance?.actionDataArray;
        if (types == null || conditionPools == null || templates == null) return false;
        for (int t = 0; t < templates.Length; t++)
        {
            var stages = templates[t].actionStage;
            for (int s = 0; s < stages.Length; s++)
            {
                var conditions = stages[s].conditionData;
                for (int c = 0; c < conditions.Length; c++)
                {
                    int kind = conditions[c].conditionType;
                    if ((uint)kind >= (uint)types.Length || types[kind] == null) continue;
                    var pool = getActionConditionPool(kind);
                    if (pool.Count == 0) pool.Push(createActionCondition(kind, types[kind]!));
                }
            }
        }
        return true;
    }

    public void FixedExecute()
    {
        var members = GetEntities();
        for (int i = 0; i < members.Length; i++) ModifyAction(members[i]);
    }

    public void ModifyAction(GameEntity entity)
    {
        var context = entity.actionContexComponent;
        var queue = context?.actionArray;
        if (context == null || queue == null) return;
        // Commands queued while draining (by a cell's Deactivate, say) are handled in this drain too.
        while (queue.Count > 0)
        {
            var command = queue.Dequeue();
            if (command == null) continue;
            HandleActionCommand(entity, command);
            context.FreeActionCommand(command);
        }
    }

    public void HandleActionCommand(GameEntity entity, ActionCommand command)
    {
        var request = command.actionRequestData;
        switch (command.option)
        {
            case ActionCommandOption.Add:
            {
                // An actor that cannot be steered now (stunned, frozen, in a cut scene) takes
                // only forced commands, stage changes of its running actions included.
                if (!command.maejure && entity.localControlComponent is { Controllable: false }) break;
                var running = findAction(entity, request.actionID, request.actionIndex);
                if (running != null)
                {
                    updateAction(running, request);
                }
                else if (command.maejure || canCreateAction(request.actionID, request.stage, entity))
                {
                    createAction(request, entity);
                }
                break;
            }
            case ActionCommandOption.Revove:
            {
                var running = findAction(entity, request.actionID, 0);
                running?.stateComponent?.AddState(ActionState.Deactivate);
                break;
            }
        }
    }

    // The first running action of the actor with this id and index.
    private static ActionEntity? findAction(GameEntity entity, int actionID, int actionIndex)
    {
        var list = entity.actionContexComponent?.actionEntities;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var action = list[i];
            if (action.actionID == actionID && action.actionIndex == actionIndex) return action;
        }
        return null;
    }

    public void updateAction(ActionEntity action, ActionRequestData request) => action.Update(request);

    /// <summary>Whether every condition of the stage holds for the actor; the first failing one ends the test.</summary>
    public bool canCreateAction(int actionID, int stage, GameEntity entity)
    {
        var template = GameDataManager.sharedInstance.GetActionDataByID(actionID);
        if (template == null) return false;
        var stages = template.actionStage;
        for (int s = 0; s < stages.Length; s++)
        {
            if (stages[s].index != stage) continue;
            var conditions = stages[s].conditionData;
            for (int c = 0; c < conditions.Length; c++)
            {
                var record = conditions[c];
                var types = conditionConfig?.componentTypes;
                if (types == null || (uint)record.conditionType >= (uint)types.Length || types[record.conditionType] == null)
                {
                    // An unknown condition kind was reported when the template was read; it
                    // cannot hold, so the stage does not start.
                    return false;
                }
                var condition = createActionCondition(record.conditionType, types[record.conditionType]!);
                bool holds = condition.Establish(entity, record);
                getActionConditionPool(record.conditionType).Push(condition);
                if (!holds) return false;
            }
        }
        return true;
    }

    public void createAction(ActionRequestData request, GameEntity entity)
    {
        if (entity.stateComponent?.HaveState(ActorState.Dead) == true && request.actionID != DeathActionId) return;
        if (GameDataManager.sharedInstance.GetActionDataByID(request.actionID) == null) return;
        var module = actionModule ?? Common.Manager.Get<FightGame>()?.actionModule;
        if (module == null) return;
        var action = module.CreateEntity();
        action.Initialize(request, entity);
    }

    public Stack<IActionCondition> getActionConditionPool(int index)
    {
        var pools = conditionPools!;
        return pools[index] ??= new Stack<IActionCondition>();
    }

    public IActionCondition createActionCondition(int index, Type type)
    {
        var pool = getActionConditionPool(index);
        if (pool.Count > 0) return pool.Pop();
        try
        {
            return (IActionCondition)EcsClassRegistry.Create(type);
        }
        catch (Exception e)
        {
            Log.Error("Activator.CreateInstance(" + type.FullName + ") error!!!\n" + e.StackTrace);
            throw;
        }
    }
}
