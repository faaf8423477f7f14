using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>One movement sample of an actor, as its simulating client reported it.</summary>
public class PhysicSyncState
{
    public Vector3 mPos;
    public Quaternion mRot = Quaternion.Identity;

    /// <summary>Server milliseconds at which the sender took the sample.</summary>
    public long mTimeStamp;

    public int mStatus;
    public Vector3 mVelocity;
    public Vector3 mAccelerationVelocity;
}
