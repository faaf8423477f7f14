namespace Korvane.ECS;

/// <summary>Which entities concern a system, by component index.</summary>
public interface IMatcher<TEntity> where TEntity : class, IEntity
{
    int[] indices { get; }
    int[]? allOfIndices { get; }
    int[]? anyOfIndices { get; }
    int[]? noneOfIndices { get; }
    bool Matches(TEntity entity);
}
