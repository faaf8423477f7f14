namespace Korvane.ECS.GameCore;

/// <summary>Component 11: the owning entity (not owned by the component).</summary>
public class OwnerComponent : IComponent
{
    public GameEntity? Father { get; set; }

    public void Reactivate(IEntity entity) => Father = null;

    public void InternalDestroy() => Father = null;
}
