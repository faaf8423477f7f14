using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// The position part of a remote actor's dead reckoning. It extrapolates from the last sample
/// (p + v·t + ½·a·t², times in milliseconds) and, after each new sample, blends from where the
/// actor was shown to the extrapolated track along a cubic Bézier curve over a smoothing time
/// taken from the average interval between samples (at most 4000 ms).
/// </summary>
public class DrPositionUtil
{
    private bool mIsUpdate;
    private long mLastUpdateTime;
    private float mAvgTimeBetweenUpdate;
    private float mMaxSmoothingTime;
    private long mElapsedTimeSinceUpdate;
    private float mEndSmoothingTime;
    private Vector3 mLastPos;
    private Vector3 mPosBeforeUpdate;
    private Vector3 mCurDrValue;
    private Vector3 mLastVelocity;
    private Vector3 mVelocityBeforeUpdate;
    private Vector3 mPreviousInstant;
    private Vector3 mAcceleration;
    private float mCurTimeDelta;
    public float mPosSplineXA, mPosSplineXB, mPosSplineXC, mPosSplineXD;
    public float mPosSplineYA, mPosSplineYB, mPosSplineYC, mPosSplineYD;
    public float mPosSplineZA, mPosSplineZB, mPosSplineZC, mPosSplineZD;

    public DrPositionUtil() => Clear();

    public bool IsUpdate { get => mIsUpdate; set => mIsUpdate = value; }

    /// <summary>Setting it keeps the running average of the interval between samples.</summary>
    public long LastUpdateTime
    {
        get => mLastUpdateTime;
        set
        {
            long old = mLastUpdateTime;
            mAvgTimeBetweenUpdate = mAvgTimeBetweenUpdate * 0.5f + (old != 0 ? (float)(value - old) * 0.5f : 0f);
            mLastUpdateTime = value;
        }
    }

    public float AvgTimeBetweenUpdate { get => mAvgTimeBetweenUpdate; set => mAvgTimeBetweenUpdate = value; }
    public float MaxSmoothingTime { get => mMaxSmoothingTime; set => mMaxSmoothingTime = value; }

    /// <summary>Setting it records how far it advanced (never below 0) as the time delta.</summary>
    public long ElapsedTimeSinceUpdate
    {
        get => mElapsedTimeSinceUpdate;
        set
        {
            mCurTimeDelta = MathF.Max((float)(value - mElapsedTimeSinceUpdate), 0f);
            mElapsedTimeSinceUpdate = value;
        }
    }

    public float EndSmoothingTime { get => mEndSmoothingTime; set => mEndSmoothingTime = value; }
    public Vector3 PosBeforeUpdate { get => mPosBeforeUpdate; set => mPosBeforeUpdate = value; }
    public Vector3 CurDrValue { get => mCurDrValue; set => mCurDrValue = value; }

    /// <summary>
    /// Setting it starts the blend from the last instantaneous velocity, cut down to twice the
    /// previous sample's speed when it was far faster, and restarts the elapsed time.
    /// </summary>
    public Vector3 LastVelocity
    {
        get => mLastVelocity;
        set
        {
            float pi = mPreviousInstant.Length();
            float lv = mLastVelocity.Length();
            mVelocityBeforeUpdate = pi > 0.01f && pi > 4 * lv ? mPreviousInstant * 2 * (lv / pi) : mPreviousInstant;
            mElapsedTimeSinceUpdate = 0;
            mLastVelocity = value;
        }
    }

    public Vector3 VelocityBeforeUpdate { get => mVelocityBeforeUpdate; set => mVelocityBeforeUpdate = value; }
    public Vector3 PreviousInstant { get => mPreviousInstant; set => mPreviousInstant = value; }
    public Vector3 Acceleration { get => mAcceleration; set => mAcceleration = value; }
    public float CurTimeDelta { get => mCurTimeDelta; set => mCurTimeDelta = value; }

    public void Clear()
    {
        mIsUpdate = false;
        mLastUpdateTime = 0;
        mAvgTimeBetweenUpdate = 0;
        mMaxSmoothingTime = 4000;
        mElapsedTimeSinceUpdate = 0;
        mEndSmoothingTime = 0;
        mLastPos = mPosBeforeUpdate = mCurDrValue = Vector3.Zero;
        mLastVelocity = mVelocityBeforeUpdate = mPreviousInstant = mAcceleration = Vector3.Zero;
        mCurTimeDelta = 0;
        mPosSplineXA = mPosSplineXB = mPosSplineXC = mPosSplineXD = 0;
        mPosSplineYA = mPosSplineYB = mPosSplineYC = mPosSplineYD = 0;
        mPosSplineZA = mPosSplineZB = mPosSplineZC = mPosSplineZD = 0;
    }

    /// <summary>Takes a new sample: the blend starts where the actor is shown now (or at the sample when nothing was reckoned yet).</summary>
    public void SetLastPos(Vector3 tPos, long tCurMs)
    {
        mLastPos = tPos;
        mPosBeforeUpdate = MovementMath.Equal(mCurDrValue, Vector3.Zero) ? tPos : mCurDrValue;
        mElapsedTimeSinceUpdate = 0;
        LastUpdateTime = tCurMs;
        IsUpdate = true;
    }

    public Vector3 GetLastValue() => mLastPos;

    public void CalculateSmoothingTimes(Vector3 tPos)
    {
        mEndSmoothingTime = mMaxSmoothingTime;
        if (mAvgTimeBetweenUpdate < mMaxSmoothingTime) mEndSmoothingTime = mAvgTimeBetweenUpdate;
        if ((mLastPos - tPos).Length() > mLastVelocity.Length() * mEndSmoothingTime * mEndSmoothingTime)
            mEndSmoothingTime = MathF.Max(1, mEndSmoothingTime);
    }

    public void RecomputeTransSplineValues(Vector3 tAcceleration)
    {
        float T = mEndSmoothingTime;
        float Tp = T > 0 ? T : 1;
        var a = mPosBeforeUpdate;
        var b = a + mVelocityBeforeUpdate * Tp * 0.33333f;
        var d = mLastPos + (tAcceleration * 0.5f * T * T + mLastVelocity * T);
        var c = d - (mLastVelocity + tAcceleration * T) * Tp * 0.33333f;
        mPosSplineXA = a.X; mPosSplineXB = b.X; mPosSplineXC = c.X; mPosSplineXD = d.X;
        mPosSplineYA = a.Y; mPosSplineYB = b.Y; mPosSplineYC = c.Y; mPosSplineYD = d.Y;
        mPosSplineZA = a.Z; mPosSplineZB = b.Z; mPosSplineZC = c.Z; mPosSplineZD = d.Z;
    }

    /// <summary>The dead-reckoned position at the current elapsed time, into <see cref="CurDrValue"/>.</summary>
    public void DrPos(Vector3 tPos)
    {
        float T = mEndSmoothingTime;
        long e = mElapsedTimeSinceUpdate;
        Vector3 p = default;
        if (T > 0 && T >= e)
        {
            _drUsingSplines(ref p);
        }
        else
        {
            p = mLastPos + mLastVelocity * e + mAcceleration * 0.5f * (float)(e * e);
        }
        if (mCurTimeDelta > 0) mPreviousInstant = (p - mCurDrValue) / mCurTimeDelta;
        mCurDrValue = p;
    }

    private void _drUsingSplines(ref Vector3 rPos)
    {
        float t = mElapsedTimeSinceUpdate / mEndSmoothingTime;
        float s = 1 - t;
        float w0 = s * s * s;
        float w1 = 3 * t * s * s;
        float w2 = 3 * t * t * s;
        float w3 = t * t * t;
        rPos.X = mPosSplineXA * w0 + mPosSplineXB * w1 + mPosSplineXC * w2 + mPosSplineXD * w3;
        rPos.Y = mPosSplineYA * w0 + mPosSplineYB * w1 + mPosSplineYC * w2 + mPosSplineYD * w3;
        rPos.Z = mPosSplineZA * w0 + mPosSplineZB * w1 + mPosSplineZC * w2 + mPosSplineZD * w3;
    }
}
