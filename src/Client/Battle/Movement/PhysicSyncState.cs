using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// One movement sample of an actor: where its logic root stood and how it turned, moved and
/// accelerated at a server time. The send side produces it, the receive side buffers and blends it.
/// </summary>
public class PhysicSyncState
{
    /// <summary>Server milliseconds at which the sender took the sample.</summary>
    public long mTimeStamp;
    public Vector3 mPos;
    public Quaternion mRot;
    /// <summary>World units per second.</summary>
    public Vector3 mVelocity;
    /// <summary>World units per second squared.</summary>
    public Vector3 mAccelerationVelocity;
    /// <summary>Movement status; nothing in the client sets it.</summary>
    public int mStatus;

    public PhysicSyncState() => Clear();

    public PhysicSyncState(PhysicSyncState tState)
    {
        CopyFrom(tState);
    }

    public void Clear()
    {
        mTimeStamp = 0;
        mPos = Vector3.Zero;
        mRot = Quaternion.Identity;
        mVelocity = Vector3.Zero;
        mAccelerationVelocity = Vector3.Zero;
        mStatus = 0;
    }

    /// <summary>Takes all six fields of <paramref name="tState"/>.</summary>
    public void CopyFrom(PhysicSyncState tState)
    {
        mTimeStamp = tState.mTimeStamp;
        mPos = tState.mPos;
        mRot = tState.mRot;
        mVelocity = tState.mVelocity;
        mAccelerationVelocity = tState.mAccelerationVelocity;
        mStatus = tState.mStatus;
    }

    /// <summary>A new sample between two: position and time stamp linear, rotation normalised linear, t clamped to 0..1.</summary>
    public static PhysicSyncState Lerp(PhysicSyncState start, PhysicSyncState end, float t)
    {
        var result = new PhysicSyncState();
        LerpInto(result, start, end, t);
        return result;
    }

    /// <summary>
    /// Writes the blend of two samples into <paramref name="result"/>, which is cleared first. The
    /// time stamps are blended in 64-bit integers and double precision: server milliseconds near
    /// 1.7e12 lose whole minutes as 32-bit floats.
    /// </summary>
    public static void LerpInto(PhysicSyncState result, PhysicSyncState start, PhysicSyncState end, float t)
    {
        result.Clear();
        float c = t < 0 ? 0 : t > 1 ? 1 : t;
        result.mPos = Vector3.Lerp(start.mPos, end.mPos, c);
        result.mRot = Quaternion.Lerp(start.mRot, end.mRot, t);
        result.mTimeStamp = start.mTimeStamp + (long)((end.mTimeStamp - start.mTimeStamp) * (double)c);
    }
}
