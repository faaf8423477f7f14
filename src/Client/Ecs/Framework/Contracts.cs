namespace Korvane.ECS;

/// <summary>A component: a plain record pooled per component index and reset on every hand-over.</summary>
public interface IComponent
{
    /// <summary>Taken for an entity (new or from the pool), before it is stored in a slot.</summary>
    void Reactivate(IEntity entity);

    /// <summary>Left its slot, after the context heard of the change and before it goes back to the pool.</summary>
    void InternalDestroy();
}

/// <summary>The owner count of an entity.</summary>
public interface IAERC
{
    int retainCount { get; }
    void Retain(object owner);
    void Release(object owner);
}

/// <summary>An entity: a fixed row of component slots owned by one context.</summary>
public interface IEntity : IAERC
{
    int totalComponents { get; }
    int creationIndex { get; }
    bool isEnabled { get; }
    IContext context { get; }
    Stack<IComponent>?[] componentPools { get; }
    IConfig config { get; }
    void Initialize(int creationIndex, int totalComponents, IContext context, IAERC? aerc);
    void Reactivate(int creationIndex);
    void AddComponent(int index, IComponent component);
    void AddComponent(int index);
    void AddComponent(int[] indexs);
    void RemoveComponent(int index);
    void RemoveComponent(int[] indexs);
    void ReplaceComponent(int index, IComponent? component);
    IComponent? GetComponent(int index);
    IComponent[] GetComponents();
    int[] GetComponentIndices();
    bool HasComponent(int index);
    bool HasComponents(int[] indices);
    bool HasAnyComponent(int[] indices);
    void RemoveAllComponents();
    Stack<IComponent> GetComponentPool(int index);
    IComponent CreateComponent(int index, Type type);
    T CreateComponent<T>(int index) where T : class, IComponent, new();
    void Destroy();
    void InternalDestroy();
}

/// <summary>The owner of the entities of one world.</summary>
public interface IContext
{
    int totalComponents { get; }
    Stack<IComponent>?[] componentPools { get; }
    IConfig config { get; }
    Systems systems { get; }
    IEntity singleEntity { get; }
    int count { get; }
    int reusableEntitiesCount { get; }
    int retainedEntitiesCount { get; }
    IEntity CreateEntityI();
    void DestroyAllEntities();
    void ResetCreationIndex();
    void ClearComponentPool(int index);
    void ClearComponentPools();
    void Reset();
    void OnEntityReleased(IEntity entity);
    void OnEntityDestroy(IEntity entity);
    void OnEntityComponentAddedOrRemoved(IEntity entity, int index, IComponent component);
    void OnEntityComponentReplaced(IEntity entity, int index, IComponent previousComponent, IComponent newComponent);
}

/// <summary>A context over a known entity class.</summary>
public interface IContext<TEntity> : IContext where TEntity : class, IEntity
{
    TEntity CreateEntity();
    bool HasEntity(TEntity entity);
    TEntity[] GetEntities();
}

/// <summary>The description of a world: name, component table, system table, network events, index lists.</summary>
public interface IConfig
{
    string name { get; }
    string[] componentNames { get; }
    Type?[] componentTypes { get; }
    int[] componentIndices { get; }
    Type?[] systemTypes { get; }
    int[]? initComponentIndices { get; }
    int[]? singleComponentIndices { get; }
    string[] netEventNames { get; }
    Dictionary<int, Type?> netEventMap { get; }
}

/// <summary>Every system; a system takes part in a phase by also fulfilling that phase's contract.</summary>
public interface ISystem
{
}

public interface IInitializeSystem : ISystem
{
    void Initialize();
}

public interface IFixedExecuteSystem : ISystem
{
    void FixedExecute();
}

/// <summary>The frame phase.</summary>
public interface IExecuteSystem : ISystem
{
    void Execute();
}

public interface ICleanupSystem : ISystem
{
    void Cleanup();
}

public interface ITearDownSystem : ISystem
{
    void TearDown();
}

public interface IReactiveSystem : IExecuteSystem
{
    void Activate();
    void Deactivate();
    void Clear();
}

/// <summary>A set of entities that follows the component changes of a context.</summary>
public interface IGroup<TEntity> : IEnumerable<TEntity> where TEntity : class, IEntity
{
    int count { get; }
    bool ContainsEntity(TEntity entity);
    void HandleEntity(TEntity entity, int index, IComponent component);
    void UpdateEntity(TEntity entity, int index, IComponent previousComponent, IComponent newComponent);
    TEntity[] GetEntities();
    TEntity? GetSingleEntity();
}

/// <summary>Which entities concern a system, by component index.</summary>
public interface IMatcher<TEntity> where TEntity : class, IEntity
{
    int[] indices { get; }
    int[]? allOfIndices { get; }
    int[]? anyOfIndices { get; }
    int[]? noneOfIndices { get; }
    bool Matches(TEntity entity);
}

/// <summary>A world.</summary>
public interface IModule
{
    void Start();
    void FixedUpdate();
    void Update();
    void Cleanup();
    IModule? GetModule(int index);
    bool OnEntityWillBeDestroyed(IEntity entity);
    void InternalDestroy();
    void DestroyAllEntities();
}

/// <summary>A network event bound to a world.</summary>
public interface IMsgEvent
{
    Type GetMsgType();
    void Init(IModule module);
    void MsgHandle(PbProtocol.EServiceType serviceType, object message);
}
