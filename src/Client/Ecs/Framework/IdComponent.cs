namespace Korvane.ECS;

/// <summary>Component 0 of every world: the battle server's actor index and the actor id.</summary>
public sealed class IdComponent : IComponent
{
    /// <summary>The slot of the identity component in the entities of every world.</summary>
    public const int Slot = 0;

    /// <summary>The server's index of the actor; the key of the world's index map; 0 without one.</summary>
    public ulong Index { get; set; }

    /// <summary>The actor id.</summary>
    public long Id { get; set; }

    public void Reactivate(IEntity entity)
    {
        Index = 0;
        Id = 0;
    }

    public void InternalDestroy()
    {
        Index = 0;
        Id = 0;
    }
}
