namespace Korvane.ECS;

/// <summary>Entity sets compare by identity and hash by creation index.</summary>
public sealed class EntityEqualityComparer<TEntity> : IEqualityComparer<TEntity> where TEntity : class, IEntity
{
    public static readonly EntityEqualityComparer<TEntity> comparer = new();

    public bool Equals(TEntity? x, TEntity? y) => ReferenceEquals(x, y);

    public int GetHashCode(TEntity obj) => obj.creationIndex;
}
