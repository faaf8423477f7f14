namespace Korvane.ECS;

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
