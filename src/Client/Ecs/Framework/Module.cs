using Engine;

namespace Korvane.ECS;

/// <summary>
/// One world: its configuration, context and system list, started and ticked as a whole, with
/// a map from the battle server's actor index to the actor's entity. Single components that are
/// modules themselves are started and ticked after the world's own systems.
/// </summary>
public class Module<TContext, TConfig, TEntity> : IModule
    where TContext : Context<TEntity>
    where TConfig : IConfig, new()
    where TEntity : Entity, new()
{
    private bool _isActive;
    private readonly Systems _systems;
    private readonly TContext _context;
    private readonly TEntity _singleEntity;
    private readonly Dictionary<ulong, TEntity> _entityMap = new();
    private List<TEntity>? _entityList;

    /// <param name="createContext">Makes the world's context from (configuration, module, counter factory).</param>
    protected Module(Func<IConfig, IModule, Func<IEntity, IAERC>?, TContext> createContext)
    {
        TConfig config;
        try
        {
            config = new TConfig();
        }
        catch (Exception e)
        {
            Log.Error("new(" + typeof(TConfig).FullName + ") error!!! \n" + e.StackTrace);
            throw;
        }
        try
        {
            _context = createContext(config, this, null);
        }
        catch (Exception e)
        {
            Log.Error("Activator.CreateInstance(" + typeof(TContext).FullName + ") error!!! \n" + e.StackTrace);
            throw;
        }
        _systems = _context.systems;
        _singleEntity = _context.single;
        _isActive = true;
    }

    // Not for scripts: switching a module off stops its ticks.
    [Engine.Scripting.ScriptHidden]
    public bool isActive { get => _isActive; set => _isActive = value; }

    public TContext context => _context;

    public Systems systems => _systems;

    public TEntity GetSingleEntity() => _singleEntity;

    public virtual void Start()
    {
        _systems.Initialize();
        var comps = _singleEntity.GetComponents();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is IModule m) m.Start();
        }
    }

    public virtual void FixedUpdate()
    {
        if (!_isActive) return;
        _systems.FixedExecute();
        var comps = _singleEntity.GetComponents();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is IModule m) m.FixedUpdate();
        }
    }

    public virtual void Update()
    {
        if (!_isActive) return;
        _systems.Execute();
        var comps = _singleEntity.GetComponents();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is IModule m) m.Update();
        }
    }

    public virtual void Cleanup()
    {
        if (!_isActive) return;
        _systems.Cleanup();
        var comps = _singleEntity.GetComponents();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is IModule m) m.Cleanup();
        }
    }

    public virtual IModule? GetModule(int index) => _singleEntity.GetComponent(index) as IModule;

    public T? GetModule<T>(int index) where T : class, IModule => _singleEntity.GetComponent(index) as T;

    public void AddModule(int index) => _singleEntity.AddComponent(index);

    /// <summary>
    /// Forgets a destroyed entity's index mapping. Only the mapping of that very entity goes: an
    /// entity made without an index carries index 0 and must not unmap an actor whose index is 0.
    /// </summary>
    public virtual bool OnEntityWillBeDestroyed(IEntity entity)
    {
        if (entity.GetComponent(IdComponent.Slot) is not IdComponent id) return false;
        if (!_entityMap.TryGetValue(id.Index, out var mapped)) return false;
        if (!ReferenceEquals(mapped, entity)) return false;
        _entityMap.Remove(id.Index);
        _entityList = null;
        return true;
    }

    public virtual void InternalDestroy() => DestroyAllEntities();

    public virtual void DestroyAllEntities()
    {
        var comps = _singleEntity.GetComponents();
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is IModule m) m.DestroyAllEntities();
        }
        _context.DestroyAllEntities();
        _entityMap.Clear();
        _entityList = null;
    }

    /// <summary>The actor's entity under its server index; the mapped one when the index is known.</summary>
    public virtual TEntity CreateEntity(ulong index)
    {
        if (_entityMap.TryGetValue(index, out var existing)) return existing;
        var entity = _context.CreateEntity();
        if (entity.GetComponent(IdComponent.Slot) is IdComponent id) id.Index = index;
        _entityMap[index] = entity;
        _entityList = null;
        return entity;
    }

    /// <summary>An entity without index (projectiles, thrown objects, actions); never mapped.</summary>
    public virtual TEntity CreateEntity() => _context.CreateEntity();

    public TEntity? FindEntity(ulong index) => _entityMap.TryGetValue(index, out var e) ? e : null;

    public List<TEntity> GetEntities()
    {
        if (_entityList != null) return _entityList;
        var list = new List<TEntity>(_entityMap.Count);
        foreach (var kv in _entityMap) list.Add(kv.Value);
        return _entityList = list;
    }

    /// <summary>The component side of a module standing in another world's single entity.</summary>
    public virtual void Reactivate(IEntity entity) => DestroyAllEntities();
}
