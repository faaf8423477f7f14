using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 13: the movement samples relayed for an actor that another client simulates, newest
/// first, and the actor's dead-reckoning facade.
/// </summary>
public class PhysicSyncReciveComponent : IComponent
{
    public const float SPositionSnapThreshold = 8f;
    public const float SPositionLerpSpeed = 0.2f;
    public const float SPositionStaticSpeed = 1f;

    private DrHelpUtil mDrHelpUtil;
    /// <summary>Received samples, newest at index 0; allocated once by the receive system and kept while pooled.</summary>
    public PhysicSyncState[]? stateBuffer;
    private int _stateCount;
    public PhysicSyncState? extrapolationEndState;
    private float _extrapolationStopTime;
    private float _lastTimeStateWasReceived;
    private long _lastTeleportOwnerTime;
    private bool _dontLerp;
    private bool _skipLerp;

    // Scratch targets of the receive system: a blended or dead-reckoned target per fixed step
    // without a new sample object each time.
    internal readonly PhysicSyncState blendTarget = new();
    internal readonly PhysicSyncState drTarget = new();

    public PhysicSyncReciveComponent()
    {
        mDrHelpUtil = new DrHelpUtil();
    }

    public DrHelpUtil DrUtil { get => mDrHelpUtil; set => mDrHelpUtil = value; }
    public int stateCount { get => _stateCount; set => _stateCount = value; }
    public float extrapolationStopTime { get => _extrapolationStopTime; set => _extrapolationStopTime = value; }
    public float lastTimeStateWasReceived { get => _lastTimeStateWasReceived; set => _lastTimeStateWasReceived = value; }
    public long lastTeleportOwnerTime { get => _lastTeleportOwnerTime; set => _lastTeleportOwnerTime = value; }
    public bool dontLerp { get => _dontLerp; set => _dontLerp = value; }
    public bool skipLerp { get => _skipLerp; set => _skipLerp = value; }

    /// <summary>
    /// Puts a received sample in front, unless two or more are held and it is older than the
    /// newest (then it is dropped with a warning). The buffer keeps its own sample objects: the
    /// values are copied into the entry that falls off the end, so receiving allocates nothing.
    /// </summary>
    /// <returns>Whether the sample was taken.</returns>
    public bool AddState(PhysicSyncState state)
    {
        var buffer = stateBuffer;
        if (buffer == null || buffer.Length == 0 || state == null) return false;
        if (_stateCount >= 2 && state.mTimeStamp < buffer[0]!.mTimeStamp)
        {
            Log.Warning("Received state out of order for: ");
            return false;
        }
        _lastTimeStateWasReceived = (float)Time.UnscaledTime;
        var recycled = buffer[buffer.Length - 1] ?? new PhysicSyncState();
        Array.Copy(buffer, 0, buffer, 1, buffer.Length - 1);
        recycled.CopyFrom(state);
        buffer[0] = recycled;
        _stateCount = Math.Min(_stateCount + 1, buffer.Length);
        return true;
    }

    /// <summary>Advances dead reckoning by one fixed step (in whole milliseconds).</summary>
    public bool CalcPos()
    {
        long d = (long)(Time.FixedDeltaTime * 1000f);
        long pe = mDrHelpUtil.PosUtil.ElapsedTimeSinceUpdate + d;
        if (pe <= 0) pe = 0;
        long re = mDrHelpUtil.RotUtil.ElapsedTimeSinceUpdate + d;
        if (re <= 0) re = 0;
        mDrHelpUtil.SetElapsedTimeSinceUpdate(pe, re);
        mDrHelpUtil.DoDr(mDrHelpUtil.CurPos, mDrHelpUtil.CurQuat);
        mDrHelpUtil.IsUpdate = false;
        return true;
    }

    public void Teleport(long networkTimestamp)
    {
        _lastTeleportOwnerTime = networkTimestamp;
        clearBuff();
        stopLerping();
    }

    public void clearBuff() => _stateCount = 0;

    public void stopLerping() => dontLerp = true;

    public void RestartLerping()
    {
        if (_dontLerp) _skipLerp = true;
    }

    public void ResetLerp()
    {
        _dontLerp = false;
        _skipLerp = false;
    }

    public void ClearStateBuffs() => stateCount = 0;

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        mDrHelpUtil.Clear();
        _stateCount = 0;
        _extrapolationStopTime = 0;
        _lastTimeStateWasReceived = 0;
        _lastTeleportOwnerTime = 0;
        _dontLerp = false;
        _skipLerp = false;
    }
}
