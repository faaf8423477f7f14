using Engine;

namespace IngameModel;

/// <summary>The local player's active buffs by buff id, with their end times in server milliseconds.</summary>
public class BuffListModel
{
    public Dictionary<int, BuffListNode> BuffList { get; set; } = new();

    public bool AddBuff(int buffId, long endTime)
    {
        if (BuffList.ContainsKey(buffId)) return false;
        BuffList.Add(buffId, new BuffListNode(buffId, endTime));
        return true;
    }

    public bool UpdateBuff(int buffId, long endTime)
    {
        if (BuffList.TryGetValue(buffId, out var node)) return node.SetBuffEndTime(endTime);
        Log.Error("BuffListModel Update Error, no buff, buff id = " + buffId);
        return false;
    }

    public bool RemoveBuff(int buffId) => BuffList.Remove(buffId);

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
