using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// A remote actor's dead-reckoning facade: the position and rotation parts and the one step that
/// advances them to the current elapsed time.
/// </summary>
public class DrHelpUtil
{
    private readonly DrRotationUtil mRotation;
    private readonly DrPositionUtil mPosition;
    private bool mIsUpdate;

    public DrHelpUtil()
    {
        mRotation = new DrRotationUtil();
        mPosition = new DrPositionUtil();
        Clear();
    }

    public DrRotationUtil RotUtil => mRotation;
    public DrPositionUtil PosUtil => mPosition;
    public bool IsUpdate { get => mIsUpdate; set => mIsUpdate = value; }

    public void Clear()
    {
        mIsUpdate = false;
        mRotation.Clear();
        mPosition.Clear();
    }

    private void _clearUpdate()
    {
        IsUpdate = false;
        mPosition.IsUpdate = false;
        mRotation.IsUpdate = false;
    }

    public void SetLastPos(Vector3 tPos, long tCurMs)
    {
        mPosition.SetLastPos(tPos, tCurMs);
        IsUpdate = true;
    }

    public void SetLastQuat(Quaternion tQuat, long tCurMs)
    {
        mRotation.SetLastQuat(tQuat, tCurMs);
        IsUpdate = true;
    }

    public void SetElapsedTimeSinceUpdate(long tCurMs1, long tCurMs2)
    {
        mPosition.ElapsedTimeSinceUpdate = tCurMs1;
        mRotation.ElapsedTimeSinceUpdate = tCurMs2;
    }

    public Quaternion GetLastQuat() => mRotation.GetLastQuat();

    public Vector3 LastVelocity
    {
        get => mPosition.LastVelocity;
        set
        {
            mPosition.LastVelocity = value;
            IsUpdate = true;
        }
    }

    public Vector3 Acceleration
    {
        get => mPosition.Acceleration;
        set
        {
            mPosition.Acceleration = value;
            IsUpdate = true;
        }
    }

    public Vector3 CurPos => mPosition.CurDrValue;
    public Quaternion CurQuat => mRotation.CurDrRot;

    /// <summary>
    /// Advances dead reckoning to the current elapsed time, continuing from <paramref name="tPos"/>
    /// and <paramref name="tQuat"/>; a new sample first fixes the smoothing times and the curve.
    /// Nothing happens while the actor is at rest on its last sample.
    /// </summary>
    public void DoDr(Vector3 tPos, Quaternion tQuat)
    {
        bool acts = IsUpdate
            || !MovementMath.Equal(mPosition.GetLastValue(), tPos)
            || !MovementMath.Equal(mRotation.GetLastQuat(), tQuat)
            || !mRotation.RotationResolved
            || LastVelocity.Length() > 0.01f
            || Acceleration.Length() > 0.01f
            || MovementMath.EulerAngles(mRotation.CurDrRot).Length() > 1e-5f;
        if (!acts) return;
        if (IsUpdate)
        {
            mRotation.CalculateSmoothingTimes();
            mPosition.CalculateSmoothingTimes(tPos);
            mPosition.RecomputeTransSplineValues(Acceleration);
        }
        mPosition.DrPos(tPos);
    }

    /// <summary>Whether the reckoned position has reached the last sample.</summary>
    public bool ChangeNextTarget() => Vector3.Distance(mPosition.GetLastValue(), mPosition.CurDrValue) < 1e-6f;
}
