namespace Korvane.ECS.GameCore;

/// <summary>The battle world's configuration: every entity starts with the identity component.</summary>
public class WorldConfig : Config<GameComponents, GameSystems, GameNetMsgEvent>
{
    public WorldConfig()
    {
        name = "World";
        initComponentIndices = new[] { 0 };
        singleComponentIndices = new[] { 28, 29, 26, 22, 34 };
    }
}

/// <summary>The battle world's context.</summary>
public class WorldContext : Context<GameEntity>
{
    public WorldContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
    }
}

/// <summary>The battle world "World".</summary>
public class WorldModule : Module<WorldContext, WorldConfig, GameEntity>
{
    public WorldModule()
        : base(static (config, module, factory) => new WorldContext(config, module, factory))
    {
    }
}

/// <summary>Views an object as another class.</summary>
public class TAny
{
    public T? As<T>() where T : class => this as T;
}

/// <summary>A message paired with its handler; only the scripts use it.</summary>
public class MessageData
{
    public System.Action<object?>? msgHandle;
    public object? Msg;
}
