using Engine;

namespace IngameModel;

/// <summary>The local player's active buffs by buff id, with their end times in server milliseconds.</summary>
public class BuffListModel
{
    public Dictionary<int, BuffListNode> BuffList { get; set; } = new();

    // Nodes of removed buffs, for the next ones: a buff that comes back (the revive's
    // protection) takes one instead of a new node.
    private readonly Stack<BuffListNode> _free = new();

    /// <summary>Room for this many buffs at once, with a node made ahead for each.</summary>
    public void Reserve(int buffs)
    {
        BuffList.EnsureCapacity(buffs);
        _free.EnsureCapacity(buffs);
        while (_free.Count + BuffList.Count < buffs) _free.Push(new BuffListNode(0, 0));
    }

    public bool AddBuff(int buffId, long endTime)
    {
        if (BuffList.ContainsKey(buffId)) return false;
        BuffListNode node;
        if (_free.Count > 0)
        {
            node = _free.Pop();
            node.BuffId = buffId;
            node.BuffEndTime = endTime;
        }
        else
        {
            node = new BuffListNode(buffId, endTime);
        }
        BuffList.Add(buffId, node);
        return true;
    }

    public bool UpdateBuff(int buffId, long endTime)
    {
        if (BuffList.TryGetValue(buffId, out var node)) return node.SetBuffEndTime(endTime);
        Log.Error("BuffListModel Update Error, no buff, buff id = " + buffId);
        return false;
    }

    public bool RemoveBuff(int buffId)
    {
        if (!BuffList.Remove(buffId, out var node)) return false;
        _free.Push(node);
        return true;
    }

    public class BuffListNode
    {
        public BuffListNode(int buffId, long endTime)
        {
            BuffId = buffId;
            BuffEndTime = endTime;
        }

        public int BuffId { get; set; }
        public long BuffEndTime { get; set; }

        public bool SetBuffEndTime(long endTime)
        {
            if (BuffEndTime == endTime) return false;
            BuffEndTime = endTime;
            return true;
        }
    }
}
