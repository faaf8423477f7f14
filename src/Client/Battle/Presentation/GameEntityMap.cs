namespace Korvane.ECS.GameCore;

/// <summary>
/// The link from an entity's scene object (its logic root, whose colliders hits and volumes find)
/// back to its battle-world entity. A pooled root keeps the link of its last entity until a new
/// entity adopts it, so readers that hold an entity across frames test it before use.
/// </summary>
public class GameEntityMap : Engine.Behaviour
{
    private GameEntity? _entity;

    public GameEntity? entity { get => _entity; set => _entity = value; }
}
