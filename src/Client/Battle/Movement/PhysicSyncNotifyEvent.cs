using System.Numerics;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Handler of message 277, the movement sample that the battle server relays from the client
/// that simulates an actor: the sample goes into the actor's receive buffer and primes its dead
/// reckoning. Actors without a receive component (those simulated here) ignore it.
/// </summary>
public class PhysicSyncNotifyEvent : INotifyEvent
{
    /// <summary>Relayed movement sample.</summary>
    public const int MSGID_BATTLE2C_PHYSICMOVE_NOTIFY = 277;

    public FightGame? fightGame;

    // The decoded sample; the receive buffer copies it, so one serves every message.
    private readonly PhysicSyncState _decoded = new();

    public bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        return fightGame != null;
    }

    public int MsgID() => MSGID_BATTLE2C_PHYSICMOVE_NOTIFY;

    public Type MsgType() => typeof(C2BattlePhysicMoveReq);

    public void MsgHandle(EServiceType serviceType, object? msg)
    {
        if (msg is not C2BattlePhysicMoveReq move) return;
        var entity = fightGame?.world?.FindEntity(unchecked((ulong)(long)move.index));
        var sync = entity?.physicSyncReciveComponent;
        if (sync == null) return;
        var state = _decoded;
        Decode(move, state);
        sync.AddState(state);
        sync.DrUtil.SetLastPos(state.mPos, state.mTimeStamp);
        sync.DrUtil.SetLastQuat(state.mRot, state.mTimeStamp);
        sync.DrUtil.SetElapsedTimeSinceUpdate(0, 0);
    }

    /// <summary>Turns the wire record back into a sample; the rotation is used as it comes, without renormalising.</summary>
    public static void Decode(C2BattlePhysicMoveReq move, PhysicSyncState state)
    {
        state.Clear();
        var pos = move.pos;
        var dir = move.dir;
        var vel = move.velocity;
        var acc = move.accelerationVelocity;
        state.mPos = pos == null ? Vector3.Zero : new Vector3(MovementMath.FromWire(pos.x), MovementMath.FromWire(pos.y), MovementMath.FromWire(pos.z));
        // A missing rotation record decodes as its all-default fields would: every component 0 - 1.
        state.mRot = dir == null
            ? new Quaternion(-1, -1, -1, -1)
            : new Quaternion(MovementMath.RotationFromWire(dir.x), MovementMath.RotationFromWire(dir.y), MovementMath.RotationFromWire(dir.z), MovementMath.RotationFromWire(dir.w));
        state.mVelocity = vel == null ? Vector3.Zero : new Vector3(MovementMath.FromWire(vel.x), MovementMath.FromWire(vel.y), MovementMath.FromWire(vel.z));
        state.mAccelerationVelocity = acc == null ? Vector3.Zero : new Vector3(MovementMath.FromWire(acc.x), MovementMath.FromWire(acc.y), MovementMath.FromWire(acc.z));
        state.mTimeStamp = move.timeStamp;
    }
}
