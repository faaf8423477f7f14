using System.Numerics;

namespace Engine;

/// <summary>
/// A named object of a scene: a transform plus components. Its own active flag and its
/// parents' decide whether it is active in the hierarchy; inactive objects get no updates
/// and run no routines. Templates (<see cref="CreateTemplate"/>) live outside every scene
/// and get no callbacks; they exist to be cloned.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _parkedSelf;
    private bool _parkedInHierarchy;
    private Scene? _rootScene;
    private string _tag = DefaultTag;
    private int _layer;

    /// <summary>Creates an active object at the origin of the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, template: false)
    {
    }

    private SceneObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (!template)
        {
            _rootScene = SceneManager.ActiveScene;
            _rootScene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates a template object: outside every scene, never updated, made to be cloned.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public Transform Transform { get; }

    /// <summary>True for templates and their descendants: no scene, no callbacks.</summary>
    public bool IsTemplate { get; private set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>Layer index 0..31, used by camera culling masks and physics masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            int layer = Math.Clamp(value, 0, 31);
            if (layer == _layer) return;
            _layer = layer;
            // The physics world keeps which layers its trees hold.
            PhysicsWorld.LayersChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene the object's root belongs to; null for templates.</summary>
    public Scene? Scene => Transform.Root.SceneObject._rootScene;

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Whether the object, or an object above it, waits parked in a pool (<see cref="SetParked"/>).</summary>
    public bool IsParked => _parkedInHierarchy;

    /// <summary>
    /// Parks the object while it waits in a pool, or takes it out again. A parked object stays as it
    /// is, active and enabled, and no callback runs, but its behaviours and those of its children
    /// are left out of every pass of the loop (frame, fixed step, late frame, animation, drawing)
    /// until it is taken out: copies made ahead cost nothing a frame while they wait.
    /// </summary>
    public void SetParked(bool parked)
    {
        if (_parkedSelf == parked || IsDestroyed) return;
        _parkedSelf = parked;
        RefreshParkedInHierarchy();
    }

    internal void RefreshParkedInHierarchy()
    {
        var parent = Transform.Parent;
        bool shouldBe = _parkedSelf || (parent != null && parent.SceneObject._parkedInHierarchy);
        if (shouldBe == _parkedInHierarchy) return;
        _parkedInHierarchy = shouldBe;
        // No behaviour's own callback runs here, so the lists stay as they are while they are walked.
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b) EngineLoop.OnBehaviourParked(b, shouldBe);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshParkedInHierarchy();
    }

    /// <summary>Keeps this root object (and its children) when the scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (IsTemplate || IsDestroyed) return;
        if (Transform.Parent != null)
        {
            Log.Warning($"Only root objects can be kept across scenes; '{Name}' has a parent.");
            return;
        }
        _rootScene?.RemoveRoot(this);
        _rootScene = SceneManager.KeptScene;
        _rootScene.AddRoot(this);
    }

    public bool IsKeptAcrossScenes => Scene == SceneManager.KeptScene;

    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    /// <summary>Adds a component of a known type (for example from a closed registry of template types).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }
        return AttachNew((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachNew(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b && _activeInHierarchy) EngineLoop.OnBehaviourActivated(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends the object's own components of type T, in component order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends components of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // ---- hierarchy and activation ----

    internal Scene? BeforeParentChange() => Scene;

    internal void AfterParentChange(Scene? oldScene, bool wasRoot)
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            if (wasRoot)
            {
                _rootScene?.RemoveRoot(this);
                _rootScene = null;
            }
            // A child shares its parent's nature: under a template it becomes part of the template.
            if (parent.SceneObject.IsTemplate != IsTemplate) SetTemplateRecursive(parent.SceneObject.IsTemplate);
        }
        else if (!wasRoot && !IsTemplate)
        {
            _rootScene = oldScene ?? SceneManager.ActiveScene;
            _rootScene.AddRoot(this);
        }
        // Parked first, so that behaviours the move enables under a parked object wait with it.
        RefreshParkedInHierarchy();
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool shouldBe = _activeSelf && !IsTemplate && !IsDestroyed && (parent == null || parent.SceneObject._activeInHierarchy);
        if (shouldBe == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = shouldBe;
        // Callbacks may add, destroy or reparent things and may flip this object's state again.
        // A nested flip has already brought every component and child to the new state, so this
        // pass stops; removals are followed by position so no component or child is skipped.
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b) continue;
            if (shouldBe) EngineLoop.OnBehaviourActivated(b);
            else EngineLoop.OnBehaviourDeactivated(b);
            if (_activeInHierarchy != shouldBe) return;
            i = Resume(_components, b, i);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.RefreshActiveInHierarchy();
            if (_activeInHierarchy != shouldBe) return;
            i = Resume(children, child, i);
        }
    }

    /// <summary>Index to continue a pass from after <paramref name="item"/> at <paramref name="i"/> ran callbacks that may have removed entries.</summary>
    private static int Resume<T>(List<T> list, T item, int i) where T : class
    {
        if (i < list.Count && ReferenceEquals(list[i], item)) return i;
        int now = list.IndexOf(item);
        return now >= 0 ? now : i - 1;
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed) return;
        // Disable the whole subtree first so every OnDisable runs before any OnDestroy.
        bool wasActive = _activeInHierarchy;
        _activeSelf = false;
        if (wasActive) RefreshActiveInHierarchy();
        DestroySubtree();
        var oldScene = Transform.Parent == null ? _rootScene : null;
        Transform.DetachFromParentForDestroy();
        oldScene?.RemoveRoot(this);
        _rootScene = null;
    }

    private void DestroySubtree()
    {
        // OnDestroy may destroy other components or children at once, shrinking these lists;
        // going backwards, an index past the end only means entries below were removed.
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            if (i >= _components.Count) continue;
            var c = _components[i];
            if (c is Behaviour b) EngineLoop.OnBehaviourDestroying(b);
            c.IsDestroyed = true;
            c.IsDestroyPending = false;
        }
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            var child = children[i].SceneObject;
            if (child.IsDestroyed) continue;
            child.DestroySubtree();
            child.MarkDestroyed();
        }
        MarkDestroyed();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        Transform.IsDestroyed = true;
        Routines.StopAllOfObject(this);
    }

    // ---- lookups over the loaded scenes ----

    /// <summary>
    /// Finds an active object by name in the loaded scenes (including kept objects). A name with
    /// '/' is a path from a root object.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        var scenes = SceneManager.LoadedScenesInternal;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!root._activeInHierarchy) continue;
                SceneObject? found;
                if (slash >= 0)
                {
                    if (!name.AsSpan(0, slash).SequenceEqual(root.Name)) continue;
                    found = root.Transform.Find(name[(slash + 1)..])?.SceneObject;
                    if (found != null && !found._activeInHierarchy) found = null;
                }
                else
                {
                    found = FindActiveByName(root, name);
                }
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        if (!obj._activeInHierarchy) return null;
        if (obj.Name == name) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActiveByName(children[i].SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on an active object of the loaded scenes.</summary>
    public static T? FindFirstComponent<T>() where T : class
    {
        var scenes = SceneManager.LoadedScenesInternal;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive: false);
                if (found != null) return found;
            }
        }
        return null;
    }

    // ---- cloning ----

    /// <summary>Clones an object with its children and components; the clone's name gets "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPlacement = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, keepWorldPlacement, null, null);
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, false, position, rotation);
    }

    /// <summary>Clones the component's object and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.SceneObject;
        int index = source._components.IndexOf(original);
        var clone = ObjectCloner.Clone(source, null, false, null, null);
        return (T)clone._components[index];
    }

    internal static SceneObject CreateForClone(string name) => new(name, template: true);

    internal void CopyStateFrom(SceneObject source)
    {
        _tag = source._tag;
        _layer = source._layer;
        _activeSelf = source._activeSelf;
        Transform.CopyPlacementFrom(source.Transform);
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    /// <summary>Turns a freshly built clone hierarchy into objects of the active scene or of the given parent.</summary>
    internal void MakeLive(Transform? parent)
    {
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorldPlacement: false);
            return;
        }
        SetTemplateRecursive(false);
        _rootScene = SceneManager.ActiveScene;
        _rootScene.AddRoot(this);
        RefreshActiveInHierarchy();
    }

    private void SetTemplateRecursive(bool template)
    {
        IsTemplate = template;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetTemplateRecursive(template);
    }
}
