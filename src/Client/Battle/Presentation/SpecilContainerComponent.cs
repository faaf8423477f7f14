using System.Numerics;
using Common;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>One timed effect of an actor: where it starts, what it follows, and when it ends.</summary>
public class SpecilData
{
    public string path = string.Empty;
    public bool isActive;
    public Vector3 posoffset;
    public Vector3 forward;
    public Vector3 position;
    public bool isFollow;

    /// <summary>At most this many effects of the path on the actor at once; 0 or less: no cap.</summary>
    public int MaxCount;
    public float lifeTime;

    /// <summary>Game time at which the effect ends.</summary>
    public float endTime;
    public SceneObject? gameObject;
    public Transform? transform;
    public Transform? parent;
    public EffectCtrl? effectCtrl;

    // The container a record waiting for its pool load belongs to, and the one callback the pool
    // gets for it (made once per record; records are reused).
    internal SpecilContainerComponent? owner;
    internal readonly System.Action loadover;

    public SpecilData()
    {
        loadover = OnLoaded;
    }

    private void OnLoaded() => SpecilContainerSystem.LoadCompleted(this);

    public void Reset()
    {
        position = Vector3.Zero;
        posoffset = Vector3.Zero;
        forward = Vector3.Zero;
        path = string.Empty;
        MaxCount = 0;
        lifeTime = 0;
        endTime = 0;
        gameObject = null;
        transform = null;
        parent = null;
        effectCtrl = null;
        isActive = false;
        isFollow = false;
        owner = null;
    }
}

/// <summary>
/// Component 19: the actor's timed effects, by pool path, each list oldest first; free records
/// for reuse; and the requests the system has not handled yet.
/// </summary>
public class SpecilContainerComponent : IComponent
{
    public Dictionary<string, List<SpecilData>>? SpecilContainer;
    public Stack<SpecilData>? catches;
    public Queue<SpecilData>? addCommands;

    // Free records and lists are shared by every actor's container: an actor hit for the first
    // time takes what others freed instead of new ones. The battle runs on one thread.
    private static readonly Stack<SpecilData> SharedFree = new();
    private static readonly Stack<List<SpecilData>> SharedLists = new();

    // Every container brings its share of the shared records and lists when it is first set up
    // (the match's actors are set up while it loads), so the hits of a fight find them made: the
    // records its capped marks keep running and a burst of requests beside them, and the list of
    // its one path. Its requests queue holds a frame's hits on the actor (a projectile of every
    // shooter at once, the pellets of spread shots) without growing.
    internal const int RecordsPerContainer = 6;
    internal const int QueueCapacity = 64;
    private const int ListCapacity = 3;

    // The shared pools a container gave its share to: the program's reset starts new ones.
    private static int _sharedGeneration = 1;
    private int _sharedShare;

    // Pooled objects every container brings too, by pool path (a projectile's hit mark: as many as
    // its cap lets run on one actor), and the copies still owed while the path's pool is loading.
    private sealed class ObjectShare
    {
        public string path = string.Empty;
        public int perContainer;
        public int owed;
    }

    private static readonly List<ObjectShare> ObjectShares = new();

    /// <summary>Forgets the shared free records and lists, as at program start.</summary>
    internal static void ResetShared()
    {
        SharedFree.Clear();
        SharedLists.Clear();
        // The battle's bullet system registers its shares again when it is set up.
        ObjectShares.Clear();
        _sharedGeneration++;
    }

    /// <summary>Every container set up from now on brings <paramref name="perContainer"/> more pooled copies of <paramref name="path"/>.</summary>
    internal static void ShareObjects(string path, int perContainer)
    {
        for (int i = 0; i < ObjectShares.Count; i++)
        {
            if (ObjectShares[i].path != path) continue;
            ObjectShares[i].perContainer = perContainer;
            return;
        }
        ObjectShares.Add(new ObjectShare { path = path, perContainer = perContainer });
    }

    /// <summary>
    /// Parks the owed copies in the pools that have loaded. Containers are set up with the match's
    /// actors, often before the battle pool has loaded; the system asks again each frame, which
    /// costs a look-up per shared path until the pool is there.
    /// </summary>
    internal static void PayObjectShares()
    {
        for (int i = 0; i < ObjectShares.Count; i++)
        {
            var share = ObjectShares[i];
            if (share.owed <= 0 || !AssetsPool.Instance.pools.TryGetValue(share.path, out var holder) || holder is not GameObjectsHolder) continue;
            for (; share.owed > 0; share.owed--)
            {
                // A copy is made parked, as the pool makes its own.
                var copy = holder.CreateAsset(share.path, holder.type);
                if (copy == null)
                {
                    share.owed = 0;
                    break;
                }
                holder.assets.Enqueue(copy);
            }
        }
    }

    /// <summary>An empty list for the effects of one path, reused when there is one.</summary>
    internal static List<SpecilData> TakeList() => SharedLists.Count > 0 ? SharedLists.Pop() : new List<SpecilData>(ListCapacity);

    /// <summary>Takes back an emptied list of one path for the next path that starts an effect.</summary>
    internal static void GiveList(List<SpecilData> list) => SharedLists.Push(list);

    /// <summary>A free record for <paramref name="path"/>, queued; the caller fills it before the system's next run.</summary>
    public SpecilData AddSpecilData(string path)
    {
        catches ??= new Stack<SpecilData>(5);
        addCommands ??= new Queue<SpecilData>(QueueCapacity);
        var data = catches.Count > 0 ? catches.Pop() : SharedFree.Count > 0 ? SharedFree.Pop() : new SpecilData();
        data.path = path ?? string.Empty;
        addCommands.Enqueue(data);
        return data;
    }

    public void FreeSpecilData(SpecilData? specilData)
    {
        if (specilData == null || catches == null) return;
        specilData.Reset();
        SharedFree.Push(specilData);
    }

    public void Reactivate(IEntity entity)
    {
        SpecilContainer ??= new Dictionary<string, List<SpecilData>>(5);
        addCommands ??= new Queue<SpecilData>(QueueCapacity);
        catches ??= new Stack<SpecilData>(5);
        InternalDestroy();
        GiveShare();
    }

    // A container taken again from the component pool gave its share already.
    private void GiveShare()
    {
        if (_sharedShare == _sharedGeneration) return;
        _sharedShare = _sharedGeneration;
        for (int i = 0; i < RecordsPerContainer; i++) SharedFree.Push(new SpecilData());
        SharedLists.Push(new List<SpecilData>(ListCapacity));
        for (int i = 0; i < ObjectShares.Count; i++) ObjectShares[i].owed += ObjectShares[i].perContainer;
        PayObjectShares();
    }

    /// <summary>Ends every running effect at once and drops queued requests.</summary>
    public void InternalDestroy()
    {
        if (SpecilContainer != null)
        {
            foreach (var list in SpecilContainer.Values)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    SpecilContainerSystem.End(list[i]);
                    list[i].Reset();
                }
                list.Clear();
                SharedLists.Push(list);
            }
            SpecilContainer.Clear();
        }
        if (catches != null)
        {
            while (catches.Count > 0) SharedFree.Push(catches.Pop());
        }
        if (addCommands != null)
        {
            // Queued records are reset too, so a pending pool load cannot start one.
            foreach (var queued in addCommands) queued.Reset();
            addCommands.Clear();
        }
    }
}
