namespace Korvane.ECS.AI;

public enum AIComponents
{
    Korvane_ECS_IdComponent = 0,
    Korvane_ECS_AI_AIContextComponent = 1,
    Korvane_ECS_AI_AILogicComponent = 2,
    Korvane_ECS_AI_AIWayPointComponent = 3,
    Korvane_ECS_AI_AISwitchComponent = 4,
}

public enum AISystems
{
    Korvane_ECS_AI_AIBuildSystem = 0,
    Korvane_ECS_AI_AIRunSystem = 1,
    Korvane_ECS_AI_AIWayPointSystem = 2,
}

public enum AINetMsgEvent
{
}

/// <summary>The AI world's configuration "AIModule".</summary>
public class AIConfig : Config<AIComponents, AISystems, AINetMsgEvent>
{
    public AIConfig()
    {
        name = "AIModule";
        initComponentIndices = new[] { IdComponent.Slot, AIComponentIndex.Context, AIComponentIndex.Logic };
        singleComponentIndices = new[] { AIComponentIndex.WayPoint, AIComponentIndex.Switch };
    }
}

/// <summary>The AI world's entity: one per bot that this client hosts.</summary>
public class AIEntity : Entity
{
    /// <summary>The bot's blackboard (slot 1); null when the slot is empty.</summary>
    public AIContextComponent? aiContextComponent => GetComponent(AIComponentIndex.Context) as AIContextComponent;

    /// <summary>The component that owns the bot's behaviour tree (slot 2).</summary>
    public AILogicComponent? aiLogicComponent => GetComponent(AIComponentIndex.Logic) as AILogicComponent;

    /// <summary>The scene's move areas (slot 3); only the world's single entity has them.</summary>
    public AIWayPointComponent? aiWayPointComponent => GetComponent(AIComponentIndex.WayPoint) as AIWayPointComponent;

    /// <summary>The switch of all bots (slot 4); only the world's single entity has it.</summary>
    public AISwitchComponent? aiSwtichComponent => GetComponent(AIComponentIndex.Switch) as AISwitchComponent;
}

/// <summary>The AI world's context.</summary>
public class AIContext : Context<AIEntity>
{
    public AIContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
    }
}

/// <summary>The bot AI world; it can also stand as a component in another world's single entity.</summary>
public class AIModule : Module<AIContext, AIConfig, AIEntity>, IComponent
{
    public AIModule()
        : base(static (config, module, factory) => new AIContext(config, module, factory))
    {
    }
}
