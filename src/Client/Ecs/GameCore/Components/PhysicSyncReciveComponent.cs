namespace Korvane.ECS.GameCore;

/// <summary>Component 13: received movement states of a remote actor, newest first.</summary>
public class PhysicSyncReciveComponent : IComponent
{
    public const int BufferLength = 30;

    public readonly PhysicSyncState?[] stateBuffer = new PhysicSyncState?[BufferLength];

    /// <summary>Held samples.</summary>
    public int stateCount;

    // A sample record no longer held (dropped or fallen off the end), handed out again for the next message.
    private PhysicSyncState? _spare;

    /// <summary>A cleared sample record to fill, reused from one the buffer no longer holds.</summary>
    public PhysicSyncState TakeState()
    {
        var state = _spare ?? new PhysicSyncState();
        _spare = null;
        state.mPos = default;
        state.mRot = System.Numerics.Quaternion.Identity;
        state.mTimeStamp = 0;
        state.mStatus = 0;
        state.mVelocity = default;
        state.mAccelerationVelocity = default;
        return state;
    }

    /// <summary>
    /// Puts a received sample at the front; with two samples held, one older than the newest is
    /// dropped with a warning.
    /// </summary>
    public bool AddState(PhysicSyncState state)
    {
        if (stateCount >= 2 && state.mTimeStamp < stateBuffer[0]!.mTimeStamp)
        {
            Engine.Log.Warning("Received state out of order for: ");
            _spare = state;
            return false;
        }
        _spare = stateBuffer[BufferLength - 1];
        System.Array.Copy(stateBuffer, 0, stateBuffer, 1, BufferLength - 1);
        stateBuffer[0] = state;
        stateCount = System.Math.Min(stateCount + 1, BufferLength);
        return true;
    }

    public void ClearStateBuffs()
    {
        System.Array.Clear(stateBuffer);
        stateCount = 0;
    }

    public void Reactivate(IEntity entity) => ClearStateBuffs();

    public void InternalDestroy() => ClearStateBuffs();
}
