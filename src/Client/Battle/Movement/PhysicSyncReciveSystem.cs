using System.Numerics;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 7: on every fixed step, moves each actor that another client simulates toward where it
/// stood 200 ms ago on the server clock: between the two buffered samples around that moment when
/// there are such, dead-reckoned from the last sample otherwise. The body goes a fifth of the way
/// per step, or straight there when the target is more than 8 units away.
/// </summary>
public class PhysicSyncReciveSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    /// <summary>How far behind the server clock remote actors are shown, in milliseconds.</summary>
    public const long RenderDelayMs = 200;

    private readonly float _interpolationBackTime = 0.1f;
    private readonly float _sendRate = 10f;

    public PhysicSyncReciveSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Transform, GameComponentIndex.PhysicSyncRecive, GameComponentIndex.Velocity,
            GameComponentIndex.Rigibody
        };
    }

    protected override void OnEntityAdded(GameEntity entity)
    {
        if (entity.physicSyncReciveComponent is not { } sync || sync.stateBuffer != null) return;
        int size = Math.Max((int)(_sendRate * _interpolationBackTime) * 2 + 2, 30);
        var buffer = new PhysicSyncState[size];
        for (int i = 0; i < size; i++) buffer[i] = new PhysicSyncState();
        sync.stateBuffer = buffer;
    }

    public void FixedExecute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) _updateThirdActorPos(entities[i]);
    }

    private void _updateThirdActorPos(GameEntity entity)
    {
        var sync = entity.physicSyncReciveComponent;
        if (sync == null) return;
        if (sync.dontLerp)
        {
            sync.ClearStateBuffs();
            if (sync.skipLerp) sync.ResetLerp();
            return;
        }
        var root = entity.transformComponent?.root;
        var rigid = entity.rigibodyComponent;
        var body = rigid?.rigidbody;
        if (sync.stateCount == 0 || root == null || body == null || rigid == null) return;

        long renderTime = TimeManager.GetServerTime() - RenderDelayMs;
        PhysicSyncState target;
        if (sync.stateCount >= 2 && renderTime < sync.stateBuffer![0].mTimeStamp)
        {
            interpolate(sync, renderTime, out var blended);
            if (blended == null)
            {
                body.Velocity = Vector3.Zero;
                return;
            }
            target = blended;
            // The next dead-reckoned blend starts where the actor is shown, not where dead
            // reckoning last left it: between samples it may have followed the buffer for long.
            sync.DrUtil.PosUtil.CurDrValue = target.mPos;
        }
        else
        {
            sync.CalcPos();
            target = sync.drTarget;
            target.Clear();
            target.mPos = sync.DrUtil.CurPos;
            target.mRot = sync.DrUtil.GetLastQuat();
        }

        var cur = root.Position;
        float distance = MovementMath.Equal(cur, target.mPos) ? 0 : Vector3.Distance(cur, target.mPos);
        bool far = distance > PhysicSyncReciveComponent.SPositionSnapThreshold;
        float factor = far ? PhysicSyncReciveComponent.SPositionStaticSpeed : PhysicSyncReciveComponent.SPositionLerpSpeed;
        var moveDir = target.mPos - cur;
        if (MathF.Abs(moveDir.X) + MathF.Abs(moveDir.Z) < 0.08f) moveDir = Vector3.Zero;
        rigid.moveDir = moveDir;
        var p = Vector3.Lerp(cur, target.mPos, factor);
        if (far) root.Position = p;
        else body.MovePosition(p);
        var forward = entity.forwardComponent;
        if (forward != null) forward.EulerAngle = MovementMath.EulerAngles(target.mRot);
    }

    /// <summary>
    /// The sample at <paramref name="interpolationTime"/> (server milliseconds): the newest held one
    /// when it is not after that time, else the blend of the two that bracket it; null when every
    /// held sample is newer. Times stay 64-bit integers and the blend factor is taken in double
    /// precision, so samples a few milliseconds apart blend at real server clock values.
    /// </summary>
    private static void interpolate(PhysicSyncReciveComponent physicSync, long interpolationTime, out PhysicSyncState? rShadowTargetState)
    {
        rShadowTargetState = null;
        var buffer = physicSync.stateBuffer!;
        int i = 0;
        int count = Math.Min(physicSync.stateCount, buffer.Length);
        while (i < count && interpolationTime < buffer[i].mTimeStamp) i++;
        if (i == count) return;
        int b = Math.Max(i - 1, 0);
        if (i == b)
        {
            rShadowTargetState = buffer[0];
            return;
        }
        var older = buffer[i];
        var newer = buffer[b];
        long span = newer.mTimeStamp - older.mTimeStamp;
        // Equal time stamps (the buffer accepts them) would divide by zero: the newer one stands.
        float t = span > 0 ? (float)((interpolationTime - older.mTimeStamp) / (double)span) : 1f;
        PhysicSyncState.LerpInto(physicSync.blendTarget, older, newer, t);
        rShadowTargetState = physicSync.blendTarget;
    }
}
