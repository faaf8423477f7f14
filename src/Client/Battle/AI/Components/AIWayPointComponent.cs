namespace Korvane.ECS.AI;

/// <summary>AI component 3 (single entity): the move areas of every scene, by scene path.</summary>
public class AIWayPointComponent : IComponent
{
    public readonly Dictionary<string, MoveAreasInfo> _moveAreasInfo = new(StringComparer.Ordinal);

    /// <summary>The move areas stored under the key; none when the scene has none.</summary>
    public MoveAreasInfo? Get(string key) => _moveAreasInfo.TryGetValue(key, out var info) ? info : null;

    public void Reactivate(IEntity entity) => _moveAreasInfo.Clear();

    public void InternalDestroy() => _moveAreasInfo.Clear();
}
