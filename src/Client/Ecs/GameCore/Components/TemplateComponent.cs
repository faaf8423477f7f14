namespace Korvane.ECS.GameCore;

/// <summary>Component 30: the base of game-mode components; every hook does nothing.</summary>
public class TemplateComponent : IComponent
{
    public virtual void InternalDestroy()
    {
    }

    public virtual void Reactivate(IEntity entity)
    {
    }

    public virtual void SpawnActor(GameEntity entity, int actorType, int camp)
    {
    }
}

/// <summary>Component 27: the normal game mode; nothing adds it.</summary>
public class NormalModeComponent : TemplateComponent
{
}
