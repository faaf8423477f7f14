using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with a life cycle. Order for one behaviour:
/// <c>Awake</c> (once, when its object is first active) → <c>OnEnable</c> → <c>Start</c> (before its
/// first fixed step or frame) → each frame: <c>FixedUpdate</c> (zero or more), <c>Update</c>,
/// routines, <c>LateUpdate</c>, drawing with <c>OnGui</c>, end-of-frame waits → <c>OnDisable</c>
/// (when disabled, deactivated or destroyed) → <c>OnDestroy</c>. <c>OnApplicationQuit</c> comes before
/// the final disable/destroy when the program ends. Behaviours run in the order they were created.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledCallbackDone; // OnEnable ran and OnDisable has not
    internal bool InStartQueue;
    internal int LoopSlot = -1;

    // Where the behaviour stands in the loop's list of each phase whose callback it has (-1: not there).
    internal int FixedSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int GuiSlot = -1;
    internal readonly BehaviourKind Kind;

    protected Behaviour()
    {
        Kind = BehaviourKind.Of(GetType());
    }

    /// <summary>Whether the behaviour takes part in updates; disabling does not stop its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) EngineLoop.OnBehaviourShouldEnable(this);
            else EngineLoop.OnBehaviourShouldDisable(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls the callbacks through these, so subclasses in any assembly override them the same way.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnGui() => OnGui();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Told when the enabled behaviour's object is parked in a pool or taken out of it (see
    /// <see cref="SceneObject.SetParked"/>): what the behaviour listed itself in when enabled (a pass,
    /// the drawn renderers) it leaves while parked and joins again after.
    /// </summary>
    internal virtual void OnParkedChanged(bool parked)
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour; its first step runs inside this call.
    /// Returns null (and logs) when the object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{routine.GetType().Name}' couldn't be started because '{Name}' is inactive.");
            return null;
        }
        return Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        Routines.AddInvoke(this, action, delaySeconds);
    }

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke() => Routines.CancelInvokes(this);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        EngineLoop.OnBehaviourDestroying(this);
        base.DestroyNow();
    }
}

/// <summary>Which update callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> Cache = new();

    public readonly bool HasFixedUpdate;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasOnGui;

    private BehaviourKind(Type type)
    {
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnGui = Overrides(type, "OnGui");
    }

    public static BehaviourKind Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var kind))
            {
                kind = new BehaviourKind(type);
                Cache[type] = kind;
            }
            return kind;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
