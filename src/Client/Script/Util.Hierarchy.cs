using System.Collections;
using System.Numerics;
using Common;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Finding, destroying, placing, hiding and grouping scene objects and UI rects for scripts and a
/// few native callers.
/// </summary>
public static partial class Util
{
    /// <summary>How far <see cref="SetActiveByLocal"/> moves an object on each axis to hide it.</summary>
    private static readonly Vector3 HideOffset = new(-5000f, -5000f, -5000f);

    // ---- finding and destroying ----

    /// <summary>The scene object at the relative path under the object, or nothing.</summary>
    public static SceneObject? Child(SceneObject obj, string path)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Child(obj.Transform, path);
    }

    public static SceneObject? Child(Transform transform, string path)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.Find(path)?.SceneObject;
    }

    /// <summary>The scene object at the relative path under the object's parent, or nothing; the object must have a parent.</summary>
    public static SceneObject? Peer(SceneObject obj, string path)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Peer(obj.Transform, path);
    }

    public static SceneObject? Peer(Transform transform, string path)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform parent = transform.Parent ?? throw new InvalidOperationException(transform.SceneObject.Name + " has no parent");
        return parent.Find(path)?.SceneObject;
    }

    /// <summary>The first transform named exactly <paramref name="name"/> in breadth-first order, the root included.</summary>
    public static Transform? FindDescendant_BFS(Transform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        return BFSVisit<string, Transform?>(root, static (t, wanted) => t.SceneObject.Name == wanted ? t : null, name, null);
    }

    public static SceneObject? FindDescendant_BFS(SceneObject? obj, string name) =>
        EngineObject.IsNullOrDestroyed(obj) ? null : FindDescendant_BFS(obj!.Transform, name)?.SceneObject;

    /// <summary>
    /// The first found result of <paramref name="visit"/> in breadth-first order: the root, then level
    /// by level, each level in the order its parents were queued; <paramref name="fail"/> when none.
    /// A result counts as found when it is present and differs from <paramref name="fail"/>.
    /// </summary>
    public static TResult BFSVisit<TParam, TResult>(Transform root, Func<Transform, TParam, TResult> visit, TParam parameter, TResult fail)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(visit);
        var comparer = EqualityComparer<TResult>.Default;
        TResult first = visit(root, parameter);
        if (first is not null && !comparer.Equals(first, fail)) return first;
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            Transform parent = queue.Dequeue();
            for (int i = 0; i < parent.ChildCount; i++)
            {
                Transform child = parent.GetChild(i);
                TResult result = visit(child, parameter);
                if (result is not null && !comparer.Equals(result, fail)) return result;
                queue.Enqueue(child);
            }
        }
        return fail;
    }

    /// <summary>Destroys every child object at the end of the frame, from the last to the first.</summary>
    public static void ClearChild(Transform? transform)
    {
        if (transform == null) return;
        for (int i = transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).SceneObject);
    }

    /// <summary>Destroys every child object at the end of the frame, from the first to the last.</summary>
    public static void DestroyAllChildren(Transform? transform)
    {
        if (transform == null) return;
        for (int i = 0; i < transform.ChildCount; i++) EngineObject.Destroy(transform.GetChild(i).SceneObject);
    }

    public static void DestoryGameobject(SceneObject? obj)
    {
        if (obj != null) EngineObject.Destroy(obj);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj != null) EngineObject.DestroyImmediate(obj);
    }

    // ---- transforms and rects ----

    public static void InitTransformValue(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.LocalScale = Vector3.One;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Makes the object's rect fill its parent; nothing without a rect.</summary>
    public static void InitObjRectTransform(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMax = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Re-parents the node's rect keeping its world placement, then puts it at the parent's origin filling it.</summary>
    public static void SetRectParent(Transform? node, Transform? parent)
    {
        if (node == null) return;
        RectTransform rect = node.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(node.SceneObject.Name + " has no rect");
        node.SetParent(parent, true);
        rect.AnchoredPosition = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        node.LocalScale = Vector3.One;
    }

    public static void SetSizeDelta(RectTransform rect, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SizeDelta = new Vector2(width, height);
    }

    public static void SetLocation(RectTransform rect, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    public static float GetSizeDeltaHeight(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.SizeDelta.Y;
    }

    public static float GetAnchoredPositionY(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.AnchoredPosition.Y;
    }

    /// <summary>The canvas scaler on the node or its nearest ancestor that has one; nothing when none has.</summary>
    public static CanvasScaler? GetCanvasScalerInParents(Transform? node)
    {
        for (Transform? t = node; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasScaler>() is { } scaler) return scaler;
        }
        return null;
    }

    /// <summary>The changed node's scaler takes the target's width-or-height match when both find a scaler.</summary>
    public static void SetCanvasScaler(Transform target, Transform changed)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(changed);
        CanvasScaler? from = GetCanvasScalerInParents(target);
        CanvasScaler? to = GetCanvasScalerInParents(changed);
        if (from != null && to != null) to.MatchWidthOrHeight = from.MatchWidthOrHeight;
    }

    /// <summary>The anchored position that <paramref name="to"/> needs to sit where <paramref name="from"/> sits on screen.</summary>
    public static Vector2 SwitchToRectTransform(RectTransform from, RectTransform to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        Vector2 fromOffset = PivotOffset(from);
        // UI canvases lie over the screen: a world position is a screen point.
        Vector3 world = from.Transform.Position;
        Vector2 screen = new Vector2(world.X, world.Y) + fromOffset;
        RectTransform.ScreenPointToLocalPointInRectangle(to, screen, null, out Vector2 local);
        return to.AnchoredPosition + local - PivotOffset(to);
    }

    private static Vector2 PivotOffset(RectTransform rect)
    {
        Rect r = rect.Rect;
        return new Vector2(r.Width * rect.Pivot.X + r.XMin, r.Height * rect.Pivot.Y + r.YMin);
    }

    /// <summary>Next frame, moves <paramref name="follow"/> onto <paramref name="tar"/> and gives it its size.</summary>
    public static void SwitchTransform(Transform tar, Transform follow) =>
        Manager.Get<CoroutineManager>()?.StartCoroutine(DoSwitchTransformNextFrame(tar, follow), null);

    [ScriptHidden]
    public static IEnumerator DoSwitchTransformNextFrame(Transform tar, Transform follow)
    {
        yield return null;
        follow.Position = tar.Position;
        RectTransform target = tar.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(tar.SceneObject.Name + " has no rect");
        RectTransform follower = follow.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(follow.SceneObject.Name + " has no rect");
        follower.SizeDelta = new Vector2(target.Rect.Width, target.Rect.Height);
    }

    // ---- showing and hiding ----

    /// <summary>Sets the object's active flag only when its own flag differs.</summary>
    public static void SetActiveExt(SceneObject obj, bool active) => obj.SetActiveExt(active);

    /// <summary>
    /// Hides an object by moving it 5000 units along each axis, or moves it back; its active flag is
    /// never touched, so its components keep running. Hiding twice moves it once.
    /// </summary>
    public static void SetActiveByLocal(SceneObject obj, bool active)
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool hidden = disableObj.ContainsKey(obj);
        if (hidden && active)
        {
            obj.Transform.LocalPosition += HideOffset;
            disableObj.Remove(obj);
        }
        else if (!hidden && !active)
        {
            obj.Transform.LocalPosition -= HideOffset;
            disableObj[obj] = false;
        }
    }

    /// <summary>Sets the object's active flag, then that of every object its group lists, in order.</summary>
    public static void GroupSetActive(SceneObject obj, bool active) => obj.GroupSetActive(active);

    /// <summary>
    /// Plays the named state on the object's animator and returns the length of layer 0's
    /// current state times that state's speed, read right after the play request; 0 when the
    /// object has no animator.
    /// </summary>
    public static float PlayUIAnim(Transform transform, string stateName)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var animator = transform.SceneObject.GetComponent<Animator>();
        if (animator == null) return 0f;
        animator.Play(stateName);
        return animator.GetCurrentStateLength(0) * animator.GetCurrentStateSpeed(0);
    }

    // ---- components, templates, input ----

    /// <summary>The template scene object at the content path, not instantiated; nothing when missing or not a scene object.</summary>
    public static SceneObject? LoadPrefab(string path) =>
        string.IsNullOrEmpty(path) ? null : Manager.Get<AssetsManager>()?.Load(path) as SceneObject;

    /// <summary>
    /// Adds a component of the type named module + "." + class name. Only component types that the
    /// engine and the client made nameable by content can be named: a script cannot reach any other type.
    /// </summary>
    public static Component AddComponent(SceneObject obj, string moduleName, string className)
    {
        ArgumentNullException.ThrowIfNull(obj);
        string fullName = moduleName + "." + className;
        if (!ComponentTypes.TryGetByFullName(fullName, out Type type))
            throw new ArgumentException("no component type is named " + fullName, nameof(className));
        return obj.AddComponent(type);
    }

    /// <summary>
    /// The first component of the named type found depth first on the object or its active
    /// descendants; nothing for a missing object or an empty name. The type is found by full name
    /// among the component types content can name; any other name is an error.
    /// </summary>
    public static Component? GetComponentInChildren(SceneObject? obj, string? typeName)
    {
        if (obj == null || string.IsNullOrEmpty(typeName)) return null;
        if (!ComponentTypes.TryGetByFullName(typeName, out Type type))
            throw new ArgumentException("no component type is named " + typeName, nameof(typeName));
        return FirstActive(obj, type);
    }

    private static Component? FirstActive(SceneObject obj, Type type)
    {
        if (!obj.ActiveInHierarchy) return null;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component c = obj.GetComponentAt(i);
            if (type.IsInstanceOfType(c)) return c;
        }
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FirstActive(t.GetChild(i).SceneObject, type) is { } found) return found;
        }
        return null;
    }

    /// <summary>Whether that finger's pointer is over a UI element; false without a UI input dispatcher.</summary>
    public static bool CheckIsTouchUI(int fingerId)
    {
        var events = EventSystem.Current;
        if (events == null) return false;
        // A finger on the screen is judged where it is now: the event system's own answer dates
        // from its latest update, which may not have seen a touch that began this frame.
        for (int i = 0; i < Engine.Touches.touchCount; i++)
        {
            var t = Engine.Touches.GetTouch(i);
            if (t.fingerId == fingerId) return CanvasManager.Raycast(t.position, out _);
        }
        return events.IsPointerOverGameObject(fingerId);
    }

    /// <summary>Joins the lines of the field's text with blanks; writes the text back only when it changed.</summary>
    public static void InputFieldFilterReturn(InputField? inputField)
    {
        if (inputField == null) return;
        string text = inputField.Value;
        string joined = text.Replace("\r\n", " ", StringComparison.Ordinal).Replace("\n\r", " ", StringComparison.Ordinal)
            .Replace('\n', ' ').Replace('\r', ' ');
        if (joined != text) inputField.Value = joined;
    }

    // ---- generic component helpers for native code ----

    /// <summary>Destroys (at the end of the frame) every <typeparamref name="T"/> on the object and adds a new one; nothing for a missing object.</summary>
    public static T? Add<T>(SceneObject? obj) where T : Component, new()
    {
        if (obj == null) return null;
        foreach (T old in obj.GetComponents<T>()) EngineObject.Destroy(old);
        return obj.AddComponent<T>();
    }

    public static T? Add<T>(Transform? transform) where T : Component, new() => Add<T>(transform?.SceneObject);

    /// <summary>The <typeparamref name="T"/> on the object at the path under the component's transform; the path must exist.</summary>
    public static T? Get<T>(Component component, string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        Transform target = component.Transform.Find(path) ?? throw new ArgumentException("no object at " + path + " under " + component.Name, nameof(path));
        return target.SceneObject.GetComponent<T>();
    }

    public static T? Get<T>(SceneObject? obj, string path) where T : class => Get<T>(obj?.Transform, path);

    public static T? Get<T>(Transform? transform, string path) where T : class =>
        transform?.Find(path)?.SceneObject.GetComponent<T>();
}
