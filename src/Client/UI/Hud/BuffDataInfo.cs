using Engine;

/// <summary>What one buff icon shows: the buff, its end in server milliseconds, and the whole seconds last written.</summary>
public sealed class BuffDataInfo : Behaviour
{
    public int _buffId;
    public long _buffEndTime;
    public int _restTimeSec;
}
