using System.Numerics;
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
    // time takes what others freed instead of new ones, so a long match stops allocating for its
    // effects once the most that ran at once were made. The battle runs on one thread.
    private static readonly Stack<SpecilData> SharedFree = new();
    private static readonly Stack<List<SpecilData>> SharedLists = new();

    /// <summary>Forgets the shared free records and lists, as at program start.</summary>
    internal static void ResetShared()
    {
        SharedFree.Clear();
        SharedLists.Clear();
    }

    /// <summary>An empty list for the effects of one path, reused when there is one.</summary>
    internal static List<SpecilData> TakeList() => SharedLists.Count > 0 ? SharedLists.Pop() : new List<SpecilData>(3);

    /// <summary>Takes back an emptied list of one path for the next path that starts an effect.</summary>
    internal static void GiveList(List<SpecilData> list) => SharedLists.Push(list);

    /// <summary>A free record for <paramref name="path"/>, queued; the caller fills it before the system's next run.</summary>
    public SpecilData AddSpecilData(string path)
    {
        catches ??= new Stack<SpecilData>(5);
        addCommands ??= new Queue<SpecilData>(3);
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
        addCommands ??= new Queue<SpecilData>(3);
        catches ??= new Stack<SpecilData>(5);
        InternalDestroy();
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
