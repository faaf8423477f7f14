using Engine;

namespace Korvane.ECS;

/// <summary>Counts the owners of an entity by identity; one owner counts once.</summary>
public sealed class SafeAERC : IAERC
{
    private readonly IEntity _entity;
    private readonly HashSet<object> _owners = new(ReferenceEqualityComparer.Instance);

    public SafeAERC(IEntity entity)
    {
        _entity = entity;
    }

    public HashSet<object> owners => _owners;

    public int retainCount => _owners.Count;

    /// <summary>Makes room for <paramref name="count"/> owners, so that retaining up to them allocates nothing.</summary>
    public void ReserveOwners(int count) => _owners.EnsureCapacity(count);

    public void Retain(object owner)
    {
        if (!_owners.Add(owner)) Log.Error("Entity is already retained by owner");
    }

    public void Release(object owner)
    {
        if (!_owners.Remove(owner)) Log.Error("Entity is not retained by owner");
    }
}
