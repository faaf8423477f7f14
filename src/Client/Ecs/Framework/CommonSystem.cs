using System.Collections;

namespace Korvane.ECS;

/// <summary>
/// Base of every system: its own entity group and matcher. It keeps, and retains, the entities
/// that match its all-of, any-of and none-of lists; absent lists impose nothing.
/// </summary>
public abstract class CommonSystem<TEntity> : ISystem, IGroup<TEntity>, IMatcher<TEntity> where TEntity : Entity
{
    private readonly HashSet<TEntity> _entities = new(EntityEqualityComparer<TEntity>.comparer);
    private TEntity[]? _entitiesCache;
    private TEntity? _singleEntity;
    private int[]? _indices;
    protected int[]? _allOfIndices;
    protected int[]? _anyOfIndices;
    protected int[]? _noneOfIndices;

    public string[]? componentNames { get; set; }

    public virtual int count => _entities.Count;

    /// <summary>
    /// Makes room for <paramref name="members"/> members. Room only: the set keeps its entries in
    /// place when it grows, so the order of a walk over the members does not change.
    /// </summary>
    public virtual void ReserveMembers(int members) => _entities.EnsureCapacity(members);

    public virtual bool ContainsEntity(TEntity entity) => _entities.Contains(entity);

    public virtual void HandleEntity(TEntity entity, int index, IComponent component)
    {
        if (Matches(entity))
        {
            if (_allOfIndices == null && _anyOfIndices == null && _noneOfIndices == null
                && !entity.isEnabled && entity.occupiedCount == 0)
            {
                // A system without lists would match a destroyed entity for ever and hold it
                // for the whole run. It forgets it instead; only an entity made for reuse is
                // also released, so that its context can hand it out again. The others (actors)
                // stay out of every reuse stack.
                if (entity.reusableOnceDestroyed) RemoveEntity(entity);
                else if (_entities.Remove(entity)) _entitiesCache = null;
                return;
            }
            if (_entities.Contains(entity)) return;
            if (AddEntity(entity)) OnEntityAdded(entity);
        }
        else
        {
            if (!_entities.Contains(entity)) return;
            if (RemoveEntity(entity)) OnEntityRemoved(entity);
        }
    }

    public virtual void UpdateEntity(TEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        if (!_entities.Contains(entity)) return;
        OnComponentRemoved(entity, index, previousComponent);
        OnComponentAdded(entity, index, newComponent);
        OnComponentUpdated(entity, index, previousComponent, newComponent);
    }

    /// <summary>The members; a fresh array after every change, so a held one never changes under its reader.</summary>
    public virtual TEntity[] GetEntities()
    {
        if (_entitiesCache != null) return _entitiesCache;
        var array = _entities.Count == 0 ? Array.Empty<TEntity>() : new TEntity[_entities.Count];
        _entities.CopyTo(array);
        return _entitiesCache = array;
    }

    public virtual TEntity? GetSingleEntity() => _singleEntity;

    public void SetSingleEntity(TEntity entity) => _singleEntity = entity;

    public virtual HashSet<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    IEnumerator<TEntity> IEnumerable<TEntity>.GetEnumerator() => _entities.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _entities.GetEnumerator();

    public virtual int[] indices
    {
        get
        {
            if (_indices != null) return _indices;
            var list = ECSCache.GetIntList();
            var set = ECSCache.GetIntHashSet();
            if (_allOfIndices != null) list.AddRange(_allOfIndices);
            if (_anyOfIndices != null) list.AddRange(_anyOfIndices);
            if (_noneOfIndices != null) list.AddRange(_noneOfIndices);
            for (int i = 0; i < list.Count; i++) set.Add(list[i]);
            var merged = new int[set.Count];
            set.CopyTo(merged);
            Array.Sort(merged);
            ECSCache.PushIntList(list);
            ECSCache.PushIntHashSet(set);
            return _indices = merged;
        }
    }

    public virtual int[]? allOfIndices => _allOfIndices;
    public virtual int[]? anyOfIndices => _anyOfIndices;
    public virtual int[]? noneOfIndices => _noneOfIndices;

    public virtual bool Matches(TEntity entity)
    {
        if (_allOfIndices != null && !entity.HasComponents(_allOfIndices)) return false;
        if (_anyOfIndices != null && !entity.HasAnyComponent(_anyOfIndices)) return false;
        if (_noneOfIndices != null && entity.HasAnyComponent(_noneOfIndices)) return false;
        return true;
    }

    protected virtual void OnComponentRemoved(TEntity entity, int index, IComponent previousComponent) { }
    protected virtual void OnComponentAdded(TEntity entity, int index, IComponent newComponent) { }
    protected virtual void OnComponentUpdated(TEntity entity, int index, IComponent previousComponent, IComponent newComponent) { }
    protected virtual void OnEntityAdded(TEntity entity) { }
    protected virtual void OnEntityRemoved(TEntity entity) { }

    private bool AddEntity(TEntity entity)
    {
        if (!entity.isEnabled) return false;
        if (!_entities.Add(entity)) return false;
        _entitiesCache = null;
        entity.Retain(this);
        return true;
    }

    private bool RemoveEntity(TEntity entity)
    {
        if (!_entities.Remove(entity)) return false;
        _entitiesCache = null;
        entity.Release(this);
        return true;
    }
}
