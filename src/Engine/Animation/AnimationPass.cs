namespace Engine;

/// <summary>A behaviour that the animation pass of each frame advances.</summary>
internal interface IAnimationPassMember
{
    /// <summary>The member's place in its list; -1 while it is not in one.</summary>
    int PassSlot { get; set; }

    void RunPass(float deltaTime);
}

/// <summary>
/// The animation pass of a frame, after the frame updates and routines and before the late
/// updates: timeline players first (they choose animator states), then clip players, then
/// animators. So parameters set in a frame update are seen in the same frame, and a late update
/// reads the frame's pose. Enabled, active members take part, in the order they were enabled.
/// </summary>
internal static class AnimationPass
{
    public static readonly PassList<TimelinePlayer> Timelines = new();
    public static readonly PassList<Animation> ClipPlayers = new();
    public static readonly PassList<Animator> Animators = new();

    public static void Run(float deltaTime)
    {
        Timelines.Run(deltaTime);
        ClipPlayers.Run(deltaTime);
        Animators.Run(deltaTime);
    }

    public static void Reset()
    {
        Timelines.Clear();
        ClipPlayers.Clear();
        Animators.Clear();
    }
}

/// <summary>
/// Members of one kind, in enabling order. Removal leaves a hole that the runs skip; a run closes
/// the holes, from the first one on, once they are an eighth of the list, so closing them costs a
/// constant for each member removed, however long the list.
/// </summary>
internal sealed class PassList<T>
    where T : Behaviour, IAnimationPassMember
{
    private readonly List<T?> _items = new();
    private int _holes;
    private int _firstHole = int.MaxValue;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _items.Count; i++) if (_items[i] != null) n++;
            return n;
        }
    }

    public void Add(T item)
    {
        int slot = item.PassSlot;
        // A copied slot (a clone's) points at another member.
        if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item)) return;
        item.PassSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.PassSlot;
        if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item))
        {
            _items[slot] = null;
            _holes++;
            if (slot < _firstHole) _firstHole = slot;
        }
        item.PassSlot = -1;
    }

    public void Run(float deltaTime)
    {
        // Members enabled during the run wait for the next frame.
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item == null || !item.Started || item.IsDestroyed) continue;
            try
            {
                item.RunPass(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, item);
            }
        }
        Compact();
    }

    public void Clear()
    {
        foreach (var item in _items)
        {
            if (item != null) item.PassSlot = -1;
        }
        _items.Clear();
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private void Compact()
    {
        // Also when the list nears its capacity, so that holes never make it grow.
        if (_holes == 0 || (_holes * 8 < _items.Count && _items.Capacity - _items.Count >= Math.Max(16, _items.Count / 16))) return;
        int write = _firstHole;
        for (int read = _firstHole; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item == null) continue;
            item.PassSlot = write;
            _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
        _firstHole = int.MaxValue;
    }
}
