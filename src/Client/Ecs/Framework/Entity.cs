using Engine;

namespace Korvane.ECS;

/// <summary>
/// A fixed row of component slots, one per component kind of its world. Every slot change is
/// reported to the owning context, which passes it on to the systems; a component that leaves
/// its slot is reset only after every system has reacted, and then goes back to its index's pool.
/// </summary>
public class Entity : IEntity
{
    private int _creationIndex;
    private bool _isEnabled;
    private int _totalComponents;
    private IComponent?[] _components = Array.Empty<IComponent?>();
    private IContext _context = null!;
    private IAERC _aerc = null!;
    private IComponent[]? _componentsCache;
    private int[]? _componentIndicesCache;
    private int _occupied;

    public int totalComponents => _totalComponents;
    public int creationIndex => _creationIndex;
    public bool isEnabled => _isEnabled;
    public IContext context => _context;
    public Stack<IComponent>?[] componentPools => _context.componentPools;
    public IConfig config => _context.config;
    public IAERC aerc => _aerc;
    public int retainCount => _aerc.retainCount;

    /// <summary>
    /// Whether a system that matches every entity lets go of this one once it is destroyed, so
    /// that its world can hand it out again. Set for entities made without a server index
    /// (projectiles, grenades): nothing keeps them past their end, and every shot makes one.
    /// Actor entities stay out of reuse, because holders of an actor check whether it was destroyed.
    /// </summary>
    internal bool reusableOnceDestroyed { get; set; }

    /// <summary>Number of occupied slots.</summary>
    internal int occupiedCount => _occupied;

    /// <summary>The server index held by the identity component in slot 0 (0 without one).</summary>
    public ulong Index => _components.Length > 0 && _components[0] is IdComponent id ? id.Index : 0;

    /// <summary>The actor id held by the identity component in slot 0 (0 without one).</summary>
    public long Id => _components.Length > 0 && _components[0] is IdComponent id ? id.Id : 0;

    /// <summary>True once slot 0 is empty: destroyed, or waiting to be reused.</summary>
    public bool BeDestory => _components.Length == 0 || _components[0] == null;

    /// <summary>Writes the enabled flag only; while off, additions and removals are ignored.</summary>
    public void SetActive(bool enable) => _isEnabled = enable;

    public void Initialize(int creationIndex, int totalComponents, IContext context, IAERC? aerc)
    {
        Reactivate(creationIndex);
        _totalComponents = totalComponents;
        _components = new IComponent?[totalComponents];
        _context = context;
        _aerc = aerc ?? new SafeAERC(this);
    }

    public virtual void Reactivate(int creationIndex)
    {
        _isEnabled = true;
        _creationIndex = creationIndex;
    }

    public void AddComponent(int index, IComponent component)
    {
        if (!_isEnabled) return;
        if (_components[index] != null) return;
        _components[index] = component;
        _occupied++;
        _componentsCache = null;
        _componentIndicesCache = null;
        _context.OnEntityComponentAddedOrRemoved(this, index, component);
    }

    public void AddComponent(int index)
    {
        var type = config.componentTypes[index];
        var component = CreateComponent(index, type!);
        AddComponent(index, component);
    }

    public void AddComponent(int[] indexs)
    {
        for (int i = 0; i < indexs.Length; i++) AddComponent(indexs[i]);
    }

    public void RemoveComponent(int index)
    {
        if (!_isEnabled) return;
        if (_components[index] == null) return;
        replaceComponent(index, null);
    }

    public void RemoveComponent(int[] indexs)
    {
        for (int i = 0; i < indexs.Length; i++) RemoveComponent(indexs[i]);
    }

    public void ReplaceComponent(int index, IComponent? component)
    {
        if (!_isEnabled)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "This entity is not enabled, cannot replace component'{0}'", config.componentNames[index]));
            return;
        }
        if (_components[index] != null)
        {
            replaceComponent(index, component);
        }
        else if (component != null)
        {
            AddComponent(index, component);
        }
    }

    private void replaceComponent(int index, IComponent? replacement)
    {
        var previous = _components[index];
        if (ReferenceEquals(replacement, previous))
        {
            _context.OnEntityComponentReplaced(this, index, replacement!, replacement!);
            return;
        }
        _components[index] = replacement;
        _componentsCache = null;
        if (replacement == null)
        {
            _occupied--;
            _componentIndicesCache = null;
            _context.OnEntityComponentAddedOrRemoved(this, index, previous!);
        }
        else
        {
            _context.OnEntityComponentReplaced(this, index, previous!, replacement);
        }
        if (previous != null)
        {
            previous.InternalDestroy();
            GetComponentPool(index).Push(previous);
        }
    }

    public IComponent? GetComponent(int index) => _components[index];

    public IComponent[] GetComponents()
    {
        if (_componentsCache != null) return _componentsCache;
        var list = ECSCache.GetIComponentList();
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            if (c != null) list.Add(c);
        }
        _componentsCache = list.ToArray();
        ECSCache.PushIComponentList(list);
        return _componentsCache;
    }

    public int[] GetComponentIndices()
    {
        if (_componentIndicesCache != null) return _componentIndicesCache;
        var list = ECSCache.GetIntList();
        for (int i = 0; i < _components.Length; i++)
        {
            if (_components[i] != null) list.Add(i);
        }
        _componentIndicesCache = list.ToArray();
        ECSCache.PushIntList(list);
        return _componentIndicesCache;
    }

    public bool HasComponent(int index) => _components[index] != null;

    public bool HasComponents(int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            if (_components[indices[i]] == null) return false;
        }
        return true;
    }

    public bool HasAnyComponent(int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            if (_components[indices[i]] != null) return true;
        }
        return false;
    }

    /// <summary>Empties every occupied slot, lowest index first; runs on disabled entities too.</summary>
    public void RemoveAllComponents()
    {
        for (int i = 0; i < _components.Length; i++)
        {
            if (_components[i] != null) replaceComponent(i, null);
        }
    }

    public Stack<IComponent> GetComponentPool(int index)
    {
        var pools = _context.componentPools;
        return pools[index] ??= new Stack<IComponent>();
    }

    public IComponent CreateComponent(int index, Type type)
    {
        var pool = GetComponentPool(index);
        var component = pool.Count > 0 ? pool.Pop() : EcsClassRegistry.CreateComponent(type);
        component.Reactivate(this);
        return component;
    }

    public T CreateComponent<T>(int index) where T : class, IComponent, new()
    {
        var pool = GetComponentPool(index);
        var component = pool.Count > 0 ? (T)pool.Pop() : new T();
        component.Reactivate(this);
        return component;
    }

    public void Retain(object owner) => _aerc.Retain(owner);

    public void Release(object owner)
    {
        int before = _aerc.retainCount;
        _aerc.Release(owner);
        int after = _aerc.retainCount;
        if (after < before && after == 0) _context.OnEntityReleased(this);
    }

    public void Destroy() => _context.OnEntityDestroy(this);

    /// <summary>Disables the entity first, so the systems that drop it release it while disabled.</summary>
    public virtual void InternalDestroy()
    {
        _isEnabled = false;
        RemoveAllComponents();
    }
}
