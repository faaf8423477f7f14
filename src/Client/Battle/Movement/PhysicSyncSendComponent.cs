using System.Numerics;
using Engine;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 12: what the movement sender of a locally simulated actor remembers between fixed
/// steps: its own velocity and acceleration estimates from successive positions, and what it sent
/// last. <see cref="TickNotifyRemote"/> decides, once per fixed step, whether a sample goes out.
/// </summary>
public class PhysicSyncSendComponent : IComponent
{
    /// <summary>Seconds between sends at least.</summary>
    public const float CUpdateSendRate = 0.1f;
    /// <summary>World units the position may drift from the last send.</summary>
    public const float CMaxPosError = 0.02f;
    /// <summary>Degrees (length of the Euler-angle difference) the rotation may turn in one step.</summary>
    public const float CMaxRotError = 0.1f;
    public const float CVelocityMagThreshold = 0.1f;
    public const float CVelocityDotThreshold = 0.1f;

    public float mSecsSinceLastUpdateSent;
    public float mPrevFrameDeltaTime;
    public Vector3 mAccumulatedAccelerationBeforeSend;
    public Vector3 mCurAccumulatedAcceleration;
    public Vector3 mLastPos;
    public Vector3 mAccumulatedVelocity;
    public Vector3 mAccumulatedVelocityBeforeSend;
    public Vector3 mCurAccumulatedVelocity;
    public Vector3 mPosBeforeSend;
    public Quaternion mRotBeforeSend;

    // The sample handed out by a send; reused by the next one so that sending allocates nothing.
    private readonly PhysicSyncState _sent = new();

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        mSecsSinceLastUpdateSent = 0;
        mPrevFrameDeltaTime = 0;
        mAccumulatedAccelerationBeforeSend = Vector3.Zero;
        mCurAccumulatedAcceleration = Vector3.Zero;
        mLastPos = Vector3.Zero;
        mAccumulatedVelocity = Vector3.Zero;
        mAccumulatedVelocityBeforeSend = Vector3.Zero;
        mCurAccumulatedVelocity = Vector3.Zero;
        mPosBeforeSend = Vector3.Zero;
        mRotBeforeSend = default;
    }

    /// <summary>
    /// One fixed step of the sender: updates the estimates and, when the send rule holds, gives the
    /// sample to send (owned by this component, valid until its next send); otherwise null.
    /// </summary>
    public void TickNotifyRemote(Vector3 tPos, Quaternion tRot, out PhysicSyncState? rSyncState)
    {
        float dt = Time.FixedDeltaTime;
        mSecsSinceLastUpdateSent += dt;
        _computeCurVelocity(dt, tPos, tRot);
        rSyncState = null;
        if (_shouldForceUpdate(tPos, tRot))
        {
            _sendLastKnownValues(tPos, tRot, out rSyncState);
            mSecsSinceLastUpdateSent = 0;
        }
        mRotBeforeSend = tRot;
    }

    // Velocity over the previous step's length, acceleration from the change of velocity; the
    // first step after a reset (and a step from exactly the origin) only records.
    private void _computeCurVelocity(float tDeltaTime, Vector3 tPos, Quaternion tQuat)
    {
        if (mPrevFrameDeltaTime > 0 && mLastPos.Length() > 0)
        {
            var prevV = mAccumulatedVelocity;
            var v = (tPos - mLastPos) / mPrevFrameDeltaTime;
            if (v.Length() < 0.01f) v = Vector3.Zero;
            mAccumulatedVelocity = v;
            var a = (v - prevV) / mPrevFrameDeltaTime;
            a.Z = 0;
            mCurAccumulatedAcceleration = a;
            mCurAccumulatedVelocity = v;
        }
        mPrevFrameDeltaTime = tDeltaTime;
        mLastPos = tPos;
    }

    private bool _shouldForceUpdate(Vector3 tPos, Quaternion tQuat)
    {
        if (mSecsSinceLastUpdateSent < CUpdateSendRate) return false;
        if ((tPos - mPosBeforeSend).Length() > CMaxPosError) return true;
        if ((MovementMath.EulerAngles(tQuat) - MovementMath.EulerAngles(mRotBeforeSend)).Length() > CMaxRotError) return true;
        float started = MovementMath.Normalize(mAccumulatedVelocityBeforeSend).Length() - MovementMath.Normalize(mCurAccumulatedVelocity).Length();
        if (MathF.Abs(started) > CVelocityMagThreshold) return true;
        return Vector3.Dot(mAccumulatedVelocityBeforeSend, mCurAccumulatedVelocity) < CVelocityDotThreshold;
    }

    private void _sendLastKnownValues(Vector3 tPos, Quaternion tRot, out PhysicSyncState rPhysicSyncState)
    {
        if (mCurAccumulatedVelocity.Length() < 0.0001f) mCurAccumulatedVelocity = Vector3.Zero;
        var nA = MovementMath.Normalize(mCurAccumulatedAcceleration);
        float k = MathF.Max(0, Vector3.Dot(nA, mAccumulatedAccelerationBeforeSend));
        mCurAccumulatedAcceleration *= k;
        var state = _sent;
        state.Clear();
        state.mPos = tPos;
        state.mRot = tRot;
        state.mVelocity = mCurAccumulatedVelocity;
        state.mAccelerationVelocity = mCurAccumulatedAcceleration;
        state.mTimeStamp = TimeManager.GetServerTime();
        rPhysicSyncState = state;
        mPosBeforeSend = tPos;
        mRotBeforeSend = tRot;
        mAccumulatedVelocityBeforeSend = mCurAccumulatedVelocity;
        mAccumulatedAccelerationBeforeSend = nA;
    }
}
