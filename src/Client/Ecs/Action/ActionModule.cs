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
    public override void Reactivate(int creationIndex)
    {
        base.Reactivate(creationIndex);
    }

    public override void InternalDestroy()
    {
        base.InternalDestroy();
    }
}

/// <summary>The action world's context.</summary>
public class ActionContext : Context<ActionEntity>
{
    public ActionContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
    }
}

/// <summary>The action world.</summary>
public class ActionModule : Module<ActionContext, ActionConfig, ActionEntity>
{
    public ActionModule()
        : base(static (config, module, factory) => new ActionContext(config, module, factory))
    {
    }
}
