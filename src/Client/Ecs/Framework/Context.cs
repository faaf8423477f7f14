using Engine;

namespace Korvane.ECS;

/// <summary>
/// Owns the entities of one world: creates them with consecutive creation indices and the
/// world's initial components, keeps the live set and the reuse stack, the per-index component
/// pools, the system list and the single entity, and forwards every slot change to the systems.
/// </summary>
public class Context<TEntity> : IContext<TEntity> where TEntity : Entity, new()
{
    private static readonly Func<IEntity, IAERC> DefaultAercFactory = static entity => new SafeAERC(entity);

    private readonly int _totalComponents;
    private readonly Stack<IComponent>?[] _componentPools;
    private readonly IConfig _config;
    private readonly Func<IEntity, IAERC> _aercFactory;
    private readonly HashSet<TEntity> _entities;
    private readonly Stack<TEntity> _reusableEntities;
    private readonly HashSet<TEntity> _retainedEntities;
    private int _creationIndex;
    private int _entitiesMade;
    private TEntity[]? _entitiesCache;
    private readonly Systems _systems;
    private readonly TEntity _singleEntity;
    private readonly IModule? _module;

    public Context(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
    {
        _entities = new HashSet<TEntity>(EntityEqualityComparer<TEntity>.comparer);
        _retainedEntities = new HashSet<TEntity>(EntityEqualityComparer<TEntity>.comparer);
        _reusableEntities = new Stack<TEntity>();
        _config = config;
        _module = module;
        _creationIndex = 0;
        _totalComponents = config.componentNames.Length;
        _aercFactory = aercFactory ?? DefaultAercFactory;
        _componentPools = new Stack<IComponent>?[_totalComponents];
        _systems = new Systems();
        _systems.Add(config.systemTypes);
        _singleEntity = CreateEntityNoComponent(true);
        var single = config.singleComponentIndices;
        if (single != null)
        {
            for (int i = 0; i < single.Length; i++) _singleEntity.AddComponent(single[i]);
        }
        OnSystemChanged();
    }

    public int totalComponents => _totalComponents;
    public Stack<IComponent>?[] componentPools => _componentPools;
    public IConfig config => _config;
    public Systems systems => _systems;
    public IEntity singleEntity => _singleEntity;
    public TEntity single => _singleEntity;
    public IModule? module => _module;
    public int count => _entities.Count;
    public int reusableEntitiesCount => _reusableEntities.Count;
    public int retainedEntitiesCount => _retainedEntities.Count;

    public override string ToString() => _config.name;

    public virtual TEntity CreateEntity()
    {
        var entity = CreateEntityNoComponent(false);
        var init = _config.initComponentIndices;
        if (init != null)
        {
            for (int i = 0; i < init.Length; i++) entity.AddComponent(init[i]);
        }
        return entity;
    }

    public IEntity CreateEntityI() => CreateEntity();

    /// <summary>
    /// Makes room for <paramref name="entities"/> entities alive at once, so that creating and
    /// destroying them allocates nothing: the live set, the reuse stack and every system's member
    /// set get the room, entity objects are made into the reuse stack, each with room for one
    /// owner per system, and every component kind of the world is made into its pool, with room
    /// for all of its kind. Nothing joins the live set or a system, so the order in which systems
    /// visit their members is the same as without the reservation. Objects already made count
    /// (a free or live entity, a pooled or held component); only a number above them makes more.
    /// </summary>
    public void ReserveEntities(int entities) => ReserveEntities(entities, null);

    /// <summary>
    /// As <see cref="ReserveEntities(int)"/>, but only the world's initial components and the
    /// named kinds are made into their pools: for a world of many component kinds whose extra
    /// entities (projectiles, say) carry a few of them.
    /// </summary>
    public void ReserveEntities(int entities, int[]? components)
    {
        if (entities <= 0) return;
        _entities.EnsureCapacity(entities);
        _reusableEntities.EnsureCapacity(entities);
        var all = _systems.GetAllSystems();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is CommonSystem<TEntity> system) system.ReserveMembers(entities);
        }
        while (_entitiesMade < entities)
        {
            var entity = NewEntity(0);
            _entitiesMade++;
            if (entity.aerc is SafeAERC safe) safe.ReserveOwners(all.Count);
            // Waiting in the reuse stack, like a released entity; it takes its creation index when handed out.
            entity.SetActive(false);
            _reusableEntities.Push(entity);
        }
        var init = _config.initComponentIndices;
        for (int index = 0; index < _totalComponents; index++)
        {
            if (components != null && Array.IndexOf(components, index) < 0 && (init == null || Array.IndexOf(init, index) < 0)) continue;
            ReserveComponents(index, entities);
        }
    }

    /// <summary>
    /// Makes the pool of component kind <paramref name="index"/> hold, with the components of
    /// its kind in use, at least <paramref name="count"/>, and gives it room for them all: for a
    /// kind that moves between a few entities at moments of a fight (a camera given to a killer).
    /// </summary>
    public void ReserveComponents(int index, int count)
    {
        var types = _config.componentTypes;
        if ((uint)index >= (uint)_totalComponents || index >= types.Length || types[index] is not { } type || count <= 0) return;
        var pool = _componentPools[index] ??= new Stack<IComponent>(count);
        pool.EnsureCapacity(count);
        int made = pool.Count;
        foreach (var live in _entities)
        {
            if (live.HasComponent(index)) made++;
        }
        for (; made < count; made++) pool.Push(EcsClassRegistry.CreateComponent(type));
    }

    // Not for scripts: an entity made without its initial components.
    [Engine.Scripting.ScriptHidden]
    public TEntity CreateEntityNoComponent(bool exclude)
    {
        TEntity entity;
        if (_reusableEntities.Count == 0)
        {
            entity = NewEntity(_creationIndex++);
            if (!exclude) _entitiesMade++;
        }
        else
        {
            entity = _reusableEntities.Pop();
            entity.Reactivate(_creationIndex++);
        }
        if (exclude) return entity;
        _entities.Add(entity);
        _entitiesCache = null;
        return entity;
    }

    private TEntity NewEntity(int creationIndex)
    {
        TEntity entity;
        try
        {
            entity = new TEntity();
        }
        catch (Exception e)
        {
            Log.Error("new(" + typeof(TEntity).FullName + ") error!!!\n" + e.StackTrace);
            throw;
        }
        entity.Initialize(creationIndex, _totalComponents, this, _aercFactory(entity));
        return entity;
    }

    /// <summary>Entity objects made so far for the live set (the single entity aside), live, waiting for reuse or still held.</summary>
    public int entitiesMade => _entitiesMade;

    public bool HasEntity(TEntity entity) => _entities.Contains(entity);

    public TEntity[] GetEntities()
    {
        if (_entitiesCache != null) return _entitiesCache;
        var array = _entities.Count == 0 ? Array.Empty<TEntity>() : new TEntity[_entities.Count];
        _entities.CopyTo(array);
        return _entitiesCache = array;
    }

    public virtual void DestroyAllEntities()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            if (!ReferenceEquals(e, _singleEntity)) e.Destroy();
        }
        _entities.Clear();
        _entitiesCache = null;
        if (_retainedEntities.Count != 0) Log.Error("Context still has retained entities!");
    }

    public void ResetCreationIndex() => _creationIndex = 0;

    public void ClearComponentPool(int index)
    {
        _componentPools[index]?.Clear();
    }

    public void ClearComponentPools()
    {
        for (int i = 0; i < _componentPools.Length; i++) ClearComponentPool(i);
    }

    public void Reset()
    {
        DestroyAllEntities();
        ResetCreationIndex();
    }

    public void OnEntityReleased(IEntity entity)
    {
        if (entity.isEnabled)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cannot release {0} !", entity));
            return;
        }
        var typed = (TEntity)entity;
        _retainedEntities.Remove(typed);
        _reusableEntities.Push(typed);
    }

    public void OnEntityDestroy(IEntity entity)
    {
        if (entity is not TEntity typed || !_entities.Remove(typed)) return;
        _entitiesCache = null;
        _module?.OnEntityWillBeDestroyed(entity);
        typed.InternalDestroy();
    }

    public void OnEntityComponentAddedOrRemoved(IEntity entity, int index, IComponent component)
    {
        var all = _systems.GetAllSystems();
        if (all.Count == 0) return;
        var typed = (TEntity)entity;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IGroup<TEntity> group) group.HandleEntity(typed, index, component);
        }
    }

    public void OnEntityComponentReplaced(IEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        var all = _systems.GetAllSystems();
        if (all.Count == 0) return;
        var typed = (TEntity)entity;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IGroup<TEntity> group) group.UpdateEntity(typed, index, previousComponent, newComponent);
        }
    }

    public void OnSystemChanged()
    {
        var all = _systems.GetAllSystems();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is CommonSystem<TEntity> system) system.SetSingleEntity(_singleEntity);
        }
    }

    [Engine.Scripting.ScriptHidden]
    public TSystem? GetSystem<TSystem>() where TSystem : class
    {
        var all = _systems.GetAllSystems();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is TSystem s) return s;
        }
        return null;
    }
}

/// <summary>A context over plain entities; no world uses it.</summary>
public sealed class DefaultContext : Context<Entity>
{
    public DefaultContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
    }
}
