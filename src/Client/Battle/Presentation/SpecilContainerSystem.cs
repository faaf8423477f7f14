using Common;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 16: starts the actors' requested timed effects (taking over the newest object of a path
/// at its cap), keeps following effects on their parent, and ends effects past their time.
/// </summary>
public class SpecilContainerSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    // The lists of the paths with effects running, shared by the actors' containers, are made as
    // the actors come in (at most this many per actor and in all), so that an actor's first effect
    // of a path in the fight finds one.
    private const int ListsPerActor = 2;
    private const int MaxLists = 128;
    private int _listsMade;

    public SpecilContainerSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.SpecilContainer };
    }

    protected override void OnEntityAdded(GameEntity entity)
    {
        for (int i = 0; i < ListsPerActor && _listsMade < MaxLists; i++, _listsMade++) SpecilContainerComponent.GiveList(new List<SpecilData>(3));
    }

    public void Execute()
    {
        SpecilContainerComponent.PayObjectShares();
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var component = entities[i].specilContainerComponent;
            if (component == null) continue;
            HandleAddCommand(component);
            HandleTime(component);
        }
    }

    public void HandleAddCommand(SpecilContainerComponent component)
    {
        var queue = component.addCommands;
        if (queue == null) return;
        var map = component.SpecilContainer ??= new Dictionary<string, List<SpecilData>>(5);
        while (queue.Count > 0)
        {
            var r = queue.Dequeue();
            if (string.IsNullOrEmpty(r.path))
            {
                component.FreeSpecilData(r);
                continue;
            }
            if (!map.TryGetValue(r.path, out var list))
            {
                list = SpecilContainerComponent.TakeList();
                map[r.path] = list;
            }
            else if (r.MaxCount > 0 && list.Count >= r.MaxCount)
            {
                // At the cap: the newest effect's object carries on for this request, as it is.
                var newest = list[list.Count - 1];
                r.gameObject = newest.gameObject;
                r.effectCtrl = newest.effectCtrl;
                r.transform = newest.transform;
                list[list.Count - 1] = r;
                component.FreeSpecilData(newest);
                r.isActive = true;
            }
            if (!r.isActive)
            {
                // Running before the pool is asked: a load that completes at once starts the record from its callback.
                r.owner = component;
                r.isActive = true;
                list.Add(r);
                var obj = AssetsPool.Instance.GetObjectSync<SceneObject>(r.path, r.loadover, null);
                if (obj != null)
                {
                    r.gameObject = obj;
                    StartSpecilData(r, component);
                }
            }
            r.endTime = Time.TimeSinceStart + r.lifeTime;
        }
    }

    /// <summary>Places and starts the record's object; a record still without one waits for its load.</summary>
    public void StartSpecilData(SpecilData? specilData, SpecilContainerComponent? specilContainerComponent) => Start(specilData, specilContainerComponent);

    private static void Start(SpecilData? specilData, SpecilContainerComponent? specilContainerComponent)
    {
        if (specilData == null) return;
        if (specilContainerComponent == null)
        {
            specilData.Reset();
            return;
        }
        var obj = specilData.gameObject;
        if (obj == null) return;
        specilData.effectCtrl = obj.GetComponent<EffectCtrl>();
        specilData.transform = obj.Transform;
        specilData.transform.Position = specilData.position + specilData.posoffset;
        if (specilData.forward != System.Numerics.Vector3.Zero) specilData.transform.Rotation = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(specilData.forward), System.Numerics.Vector3.UnitY);
        if (specilData.effectCtrl != null)
        {
            specilData.effectCtrl.lifetime = 0;
            specilData.effectCtrl.Init();
        }
    }

    public void HandleTime(SpecilContainerComponent component)
    {
        var map = component.SpecilContainer;
        if (map == null) return;
        float now = Time.TimeSinceStart;
        foreach (var (path, list) in map)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (r.endTime < now)
                {
                    End(r);
                    r.Reset();
                    component.FreeSpecilData(r);
                    list.RemoveAt(i);
                }
                else if (r.isFollow && r.parent != null && !r.parent.IsDestroyed && r.gameObject != null)
                {
                    r.gameObject.Transform.Position = r.parent.Position;
                }
            }
            // A path with no effect left gives its list back to the shared ones, so the lists made
            // follow the most paths running at once, not every path each actor ever used. Removing
            // while enumerating is allowed for a dictionary.
            if (list.Count == 0)
            {
                map.Remove(path);
                SpecilContainerComponent.GiveList(list);
            }
        }
    }

    /// <summary>Ends a record's effect: its own behaviour returns it, else the pool takes it back by its recorded path.</summary>
    internal static void End(SpecilData r)
    {
        if (r.effectCtrl != null) r.effectCtrl.Destroy();
        else if (r.gameObject != null && !r.gameObject.IsDestroyed) AssetsPool.Instance.Recycle(r.gameObject, null);
    }

    // The pool finished loading a path the record asked for. A request that ended meanwhile was
    // reset (no owner, no path) and is left alone.
    internal static void LoadCompleted(SpecilData r)
    {
        if (!r.isActive || r.gameObject != null || r.owner == null || string.IsNullOrEmpty(r.path)) return;
        r.gameObject = AssetsPool.Instance.GetObject(r.path, null) as SceneObject;
        Start(r, r.owner);
    }
}
