namespace Korvane.ECS.GameCore;

/// <summary>The link from an actor's scene object (its logic root, whose colliders hits find) back to its battle-world entity.</summary>
public class GameEntityMap : Engine.Behaviour
{
    public GameEntity? entity;
}
