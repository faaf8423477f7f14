/*
 * Runs a world's systems phase by phase. Add files a system under each phase interface it
 * implements, and each phase method then walks only its own list. Module drives the initialize,
 * fixed, execute and cleanup phases. An instance can itself be added to another one, where it runs
 * as a single entry, and the reactive methods descend into such nested instances.
 */
namespace Korvane.ECS;

/// <summary>
/// The ordered system list of a world, filed by phase. A phase runs its systems in insertion
/// order, by position against the list's current length, so a system filed during a run also
/// runs in that pass.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
{
    protected readonly List<IInitializeSystem> _initializeSystems = new();
    protected readonly List<IExecuteSystem> _executeSystems = new();
    protected readonly List<ICleanupSystem> _cleanupSystems = new();
    protected readonly List<ITearDownSystem> _tearDownSystems = new();
    protected readonly List<IFixedExecuteSystem> _fixedExecuteSystems = new();
    /// <summary>
    /// Also takes systems that fit no phase, so its count need not match the phase lists.
    /// </summary>
    protected readonly List<ISystem> _allSystems = new();

    public int count => _allSystems.Count;

    /// <summary>
    /// Hands out the live list; a system added to it directly would be missing from the phase lists
    /// and never run.
    /// </summary>
    public List<ISystem> GetAllSystems() => _allSystems;

    internal IReadOnlyList<IInitializeSystem> initializeSystems => _initializeSystems;
    internal IReadOnlyList<IFixedExecuteSystem> fixedExecuteSystems => _fixedExecuteSystems;
    internal IReadOnlyList<IExecuteSystem> executeSystems => _executeSystems;
    internal IReadOnlyList<ICleanupSystem> cleanupSystems => _cleanupSystems;

    public virtual Systems Add(ISystem system)
    {
        // The tests are independent, so a system that is both IInitializeSystem and IExecuteSystem
        // lands in both lists and once in _allSystems. Duplicates are not checked: an instance
        // added twice runs twice per pass.
        if (system is IInitializeSystem i) _initializeSystems.Add(i);
        if (system is IExecuteSystem e) _executeSystems.Add(e);
        if (system is ICleanupSystem c) _cleanupSystems.Add(c);
        if (system is ITearDownSystem t) _tearDownSystems.Add(t);
        if (system is IFixedExecuteSystem f) _fixedExecuteSystems.Add(f);
        _allSystems.Add(system);
        return this;
    }

    /// <summary>Makes one instance per class, in order; an empty entry fails the whole build.</summary>
    public virtual Systems Add(Type?[] classes)
    {
        for (int i = 0; i < classes.Length; i++)
        {
            var instance = EcsClassRegistry.Create(classes[i]);
            // Goes through the virtual Add, so an override sees these systems too; an instance
            // that is no ISystem is left out.
            if (instance is ISystem system) Add(system);
        }
        return this;
    }

    public virtual void Initialize()
    {
        for (int i = 0; i < _initializeSystems.Count; i++) _initializeSystems[i].Initialize();
    }

    public virtual void FixedExecute()
    {
        for (int i = 0; i < _fixedExecuteSystems.Count; i++) _fixedExecuteSystems[i].FixedExecute();
    }

    public virtual void Execute()
    {
        // Indexing allows a system to add another during the run; a foreach would throw once the
        // list changed.
        for (int i = 0; i < _executeSystems.Count; i++) _executeSystems[i].Execute();
    }

    public virtual void Cleanup()
    {
        for (int i = 0; i < _cleanupSystems.Count; i++) _cleanupSystems[i].Cleanup();
    }

    public virtual void TearDown()
    {
        for (int i = 0; i < _tearDownSystems.Count; i++) _tearDownSystems[i].TearDown();
    }

    public void ActivateReactiveSystems()
    {
        // IReactiveSystem extends IExecuteSystem, so the execute list already holds every reactive
        // system added here.
        for (int i = 0; i < _executeSystems.Count; i++)
        {
            if (_executeSystems[i] is IReactiveSystem r) r.Activate();
            // A nested Systems is an execute entry too, so the recursion reaches reactive systems
            // at any depth.
            if (_executeSystems[i] is Systems s) s.ActivateReactiveSystems();
        }
    }

    public void DeactivateReactiveSystems()
    {
        for (int i = 0; i < _executeSystems.Count; i++)
        {
            if (_executeSystems[i] is IReactiveSystem r) r.Deactivate();
            if (_executeSystems[i] is Systems s) s.DeactivateReactiveSystems();
        }
    }

    public void ClearReactiveSystems()
    {
        for (int i = 0; i < _executeSystems.Count; i++)
        {
            // Called whether the system was last activated or deactivated, as no such state is
            // kept here.
            if (_executeSystems[i] is IReactiveSystem r) r.Clear();
            if (_executeSystems[i] is Systems s) s.ClearReactiveSystems();
        }
    }
}
