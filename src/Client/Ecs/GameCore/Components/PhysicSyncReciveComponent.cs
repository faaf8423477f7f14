namespace Korvane.ECS.GameCore;

/// <summary>Component 13: received movement states of a remote actor, newest first.</summary>
public class PhysicSyncReciveComponent : IComponent
{
    public const int BufferLength = 30;

    public readonly PhysicSyncState?[] stateBuffer = new PhysicSyncState?[BufferLength];

    /// <summary>Held samples.</summary>
    public int stateCount;

    /// <summary>
    /// Puts a received sample at the front; with two samples held, one older than the newest is
    /// dropped with a warning.
    /// </summary>
    public bool AddState(PhysicSyncState state)
    {
        if (stateCount >= 2 && state.mTimeStamp < stateBuffer[0]!.mTimeStamp)
        {
            Engine.Log.Warning("Received state out of order for: ");
            return false;
        }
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
