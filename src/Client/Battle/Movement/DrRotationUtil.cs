/*
 * Blends a remote actor's rotation toward its latest sample over a time derived from the spacing
 * of the samples. SetLastQuat opens a cycle: it fixes where the blend starts, zeroes the elapsed
 * time and updates the average interval. CalculateSmoothingTimes turns that average into the blend
 * length, so it has to run after the sample is stored. DrRot reads the elapsed time set through
 * its property and leaves its result in CurDrRot, from which the next sample's blend starts.
 */
using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// The rotation part of a remote actor's dead reckoning: the last received rotation, the average
/// interval between rotation samples (smoothing capped at 2000 ms) and a reckoned rotation that
/// <see cref="DrRot"/> turns from where it stood toward the received one.
/// </summary>
public class DrRotationUtil
{
    /// <summary>
    /// An all-zero quaternion is no valid rotation, so in mCurDrRot it marks that nothing has been
    /// reckoned since Clear.
    /// </summary>
    public static readonly Quaternion zero;

    private bool mIsUpdate;
    private long mLastUpdateTime;
    private float mAvgTimeBetweenUpdate;
    private float mMaxSmoothingTime;
    private long mElapsedTimeSinceUpdate;
    private float mEndSmoothingTime;
    private Quaternion mLastQuat;
    private Quaternion mRotBeforeUpdate;
    private Quaternion mCurDrRot;
    private bool mForceUprightRotation;
    private bool mRotationResolved;

    static DrRotationUtil() => zero = new Quaternion(0, 0, 0, 0);

    public DrRotationUtil() => Clear();

    public bool IsUpdate { get => mIsUpdate; set => mIsUpdate = value; }

    public long LastUpdateTime
    {
        get => mLastUpdateTime;
        set
        {
            long old = mLastUpdateTime;
            // The newest interval weighs half. A stored time of 0 means no earlier sample, so
            // samples 100 ms apart give averages of 0, 50, then 75.
            mAvgTimeBetweenUpdate = mAvgTimeBetweenUpdate * 0.5f + (old != 0 ? (float)(value - old) * 0.5f : 0f);
            mLastUpdateTime = value;
        }
    }

    public float AvgTimeBetweenUpdate { get => mAvgTimeBetweenUpdate; set => mAvgTimeBetweenUpdate = value; }
    public float MaxSmoothingTime { get => mMaxSmoothingTime; set => mMaxSmoothingTime = value; }
    public long ElapsedTimeSinceUpdate { get => mElapsedTimeSinceUpdate; set => mElapsedTimeSinceUpdate = value; }
    public float EndSmoothingTime { get => mEndSmoothingTime; set => mEndSmoothingTime = value; }
    public Quaternion RotBeforeUpdate { get => mRotBeforeUpdate; set => mRotBeforeUpdate = value; }
    public Quaternion CurDrRot { get => mCurDrRot; set => mCurDrRot = value; }
    public bool ForceUprightRotation { get => mForceUprightRotation; set => mForceUprightRotation = value; }
    public bool RotationResolved { get => mRotationResolved; set => mRotationResolved = value; }

    /// <summary>Everything but the last received rotation back to its start value.</summary>
    public void Clear()
    {
        mLastUpdateTime = 0;
        mElapsedTimeSinceUpdate = 0;
        mAvgTimeBetweenUpdate = 0;
        mEndSmoothingTime = 0;
        mMaxSmoothingTime = 2000;
        mIsUpdate = false;
        mForceUprightRotation = false;
        mRotationResolved = false;
        mCurDrRot = zero;
        mRotBeforeUpdate = zero;
    }

    public void SetLastQuat(Quaternion tQuat, long tCurMs)
    {
        mLastQuat = tQuat;
        mRotBeforeUpdate = mCurDrRot == zero ? tQuat : mCurDrRot;
        mElapsedTimeSinceUpdate = 0;
        // Assigned through the property, not the field, because the setter updates the average
        // interval.
        LastUpdateTime = tCurMs;
        IsUpdate = true;
    }

    public Quaternion GetLastQuat() => mLastQuat;

    public void CalculateSmoothingTimes()
    {
        mEndSmoothingTime = mMaxSmoothingTime;
        if (mAvgTimeBetweenUpdate < mMaxSmoothingTime) mEndSmoothingTime = mAvgTimeBetweenUpdate;
        var cur = MovementMath.EulerAngles(mCurDrRot);
        float w = cur.Length();
        float d = Vector3.Distance(MovementMath.EulerAngles(mLastQuat), cur);
        // With T = 100 and w = 90 the right side is 900000, so the average stands; with w near 0 a
        // turn cuts the blend to at most 1 ms.
        if (d * 0.1 > (double)(w * mEndSmoothingTime * mEndSmoothingTime)) mEndSmoothingTime = MathF.Min(1, mEndSmoothingTime);
    }

    /// <summary>Turns the reckoned rotation; <paramref name="tOutQuat"/>'s Euler angles serve as an angular motion in degrees.</summary>
    public void DrRot(Quaternion tOutQuat)
    {
        if (mRotationResolved) return;
        float e = mElapsedTimeSinceUpdate;
        float T = mEndSmoothingTime;
        var omega = MovementMath.EulerAngles(tOutQuat);
        float omegaLength = omega.Length();
        Quaternion target;
        Quaternion start;
        bool resolved;
        if ((double)omegaLength > 1e-6)
        {
            // During the blend tau stays at T, which keeps both ends fixed; afterwards it grows
            // with e and the motion carries on. A length of 0.1 over 200 ms turns 20 degrees.
            float tau = MathF.Max(e, T);
            var change = Quaternion.CreateFromAxisAngle(omega / omegaLength, tau * omegaLength * Engine.MathUtil.Deg2Rad);
            target = change * mLastQuat;
            start = change * mRotBeforeUpdate;
            resolved = false;
        }
        else
        {
            target = mLastQuat;
            start = mRotBeforeUpdate;
            resolved = true;
        }
        // A zero T skips the blend, and e equal to T already takes the target, which is also where
        // Slerp would end.
        if (T > 0 && T > e)
        {
            float t = e / T;
            mCurDrRot = Quaternion.Slerp(start, target, t < 0 ? 0 : t > 1 ? 1 : t);
        }
        else
        {
            // Only a target without angular motion is final; the flag then stops further calls
            // until Clear or the RotationResolved setter lowers it.
            mRotationResolved = resolved;
            mCurDrRot = target;
        }
    }
}
