/*
 * Turns one movement message into a state for the actor's receive component: it finds the actor by
 * server index, takes a state from the component, fills it with decoded values and hands it back
 * through AddState. Nothing is moved here.
 */
using System.Numerics;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 277: a movement sample of an actor another client or the server simulates.</summary>
public class PhysicSyncNotifyEvent : INotifyEvent
{
    public FightGame? fightGame;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        return fightGame != null;
    }

    public virtual int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_PHYSICMOVE_NOTIFY;

    public virtual System.Type MsgType() => typeof(C2BattlePhysicMoveReq);

    public virtual void MsgHandle(EServiceType serviceType, object? msg)
    {
        if (msg is not C2BattlePhysicMoveReq move) return;
        var receive = BattleNotify.Find(fightGame, move.index)?.physicSyncReciveComponent;
        if (receive == null) return;
        // A vector missing from the message leaves that field as TakeState returned it.
        var state = receive.TakeState();
        state.mTimeStamp = move.timeStamp;
        // Positions and velocities arrive in hundredths, so 250 becomes 2.5.
        if (move.pos is { } p) state.mPos = new Vector3(p.x / 100f, p.y / 100f, p.z / 100f);
        // Quaternion parts are shifted by one as well as scaled: 0 gives -1, 100 gives 0 and 200
        // gives 1.
        if (move.dir is { } d) state.mRot = new Quaternion(d.x / 100f - 1f, d.y / 100f - 1f, d.z / 100f - 1f, d.w / 100f - 1f);
        if (move.velocity is { } v) state.mVelocity = new Vector3(v.x / 100f, v.y / 100f, v.z / 100f);
        if (move.accelerationVelocity is { } a) state.mAccelerationVelocity = new Vector3(a.x / 100f, a.y / 100f, a.z / 100f);
        receive.AddState(state);
    }
}
