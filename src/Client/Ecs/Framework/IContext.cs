/*
 * Ties together a world's entities, component pools and system list. Module reads the systems and
 * the single entity once, in its constructor, and keeps those references, so both must stay the
 * same objects for the module's life.
 */
namespace Korvane.ECS;

/// <summary>The owner of the entities of one world.</summary>
public interface IContext
{
    int totalComponents { get; }
    /// <summary>
    /// An entry can be null, so check it before using a pool by component index.
    /// </summary>
    Stack<IComponent>?[] componentPools { get; }
    IConfig config { get; }
    Systems systems { get; }
    /// <summary>
    /// Module also looks through this entity's components for nested modules to start and tick.
    /// </summary>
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
