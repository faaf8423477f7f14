namespace Engine;

/// <summary>
/// Something attached to a scene object. Plain components hold data; <see cref="Behaviour"/>
/// adds the life-cycle callbacks.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    internal SceneObject? SceneObjectOrNull => _owner;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner != null) _owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            // A transform lives and dies with its object.
            if (_owner != null && !_owner.IsDestroyed) _owner.DestroyNowInternal();
            return;
        }
        _owner?.RemoveComponent(this);
        base.DestroyNow();
    }

    /// <summary>
    /// Called on a freshly cloned component after its fields were copied from <paramref name="source"/>
    /// and references into the cloned hierarchy were remapped. Override to deep-copy private state.
    /// </summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetCloneState()
    {
        _owner = null;
        IsDestroyed = false;
        IsDestroyPending = false;
    }
}
