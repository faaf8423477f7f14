using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>Action component 1: the actor that runs the action.</summary>
public class OwnerComponent : IComponent
{
    public GameEntity? gameEntity;

    public void Reactivate(IEntity entity) => gameEntity = null;

    public void InternalDestroy() => gameEntity = null;
}
