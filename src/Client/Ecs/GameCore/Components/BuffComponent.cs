namespace Korvane.ECS.GameCore;

/// <summary>Component 4: the actor's active buffs with their end times in server milliseconds.</summary>
public class BuffComponent : IComponent
{
    public sealed class BuffData
    {
        public int m_BuffId;

        /// <summary>Server milliseconds at which the buff ends.</summary>
        public long m_BuffEndTimeStamp;
    }

    public enum BuffChangeType
    {
        None = 0,
        New = 1,
        Modify = 2,
        Remove = 3,
    }

    private GameEntity? _entity;

    // Records of removed buffs, handed out again so that buff changes allocate nothing once warm.
    private readonly Stack<BuffData> _free = new();

    public Dictionary<int, BuffData> m_BuffList { get; } = new();

    internal GameEntity? entity => _entity;

    public BuffChangeType AddBuff(int buffId, long endTimeStamp)
    {
        if (m_BuffList.TryGetValue(buffId, out var data))
        {
            data.m_BuffEndTimeStamp = endTimeStamp;
            return BuffChangeType.Modify;
        }
        data = _free.Count > 0 ? _free.Pop() : new BuffData();
        data.m_BuffId = buffId;
        data.m_BuffEndTimeStamp = endTimeStamp;
        m_BuffList.Add(buffId, data);
        return BuffChangeType.New;
    }

    public BuffChangeType RemoveBuff(int buffId)
    {
        if (m_BuffList.Remove(buffId, out var data)) _free.Push(data);
        return BuffChangeType.Remove;
    }

    public BuffData? GetBuffData(int buffId) => m_BuffList.TryGetValue(buffId, out var d) ? d : null;

    public void Reactivate(IEntity entity)
    {
        Clear();
        _entity = entity as GameEntity;
        Reserve();
    }

    // An actor holds at most one record per buff of the table: the map and the free records are
    // made for that many when the component is set up, so that a buff added in the fight (the
    // protection of a revival, say) finds its record and its slot ready.
    private void Reserve()
    {
        int count = Common.Manager.Get<ProfileManager>()?.Get<PbProtocol.BuffInfos>()?.infos?.Count ?? 0;
        if (count < MinRecords) count = MinRecords;
        m_BuffList.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        for (int held = _free.Count + m_BuffList.Count; held < count; held++) _free.Push(new BuffData());
    }

    private const int MinRecords = 4;

    public void InternalDestroy() => Clear();

    private void Clear()
    {
        foreach (var kv in m_BuffList) _free.Push(kv.Value);
        m_BuffList.Clear();
    }
}
