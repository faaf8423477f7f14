/*
 * Turns the movement of locally simulated actors into network messages. Each fixed step goes
 * through the matching entities and hands the root's position and rotation to the actor's send
 * component, which keeps the velocity estimates, the send timer and the last sent values. When
 * that component returns a sample, it is packed into a pooled-style record by Fill and passed to
 * the network manager; the system itself holds no state between steps.
 */
using Korvane.Manager;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 8: on every fixed step, samples the logic root of each living actor this client
/// simulates and sends movement message 276 to the battle service when the send rule holds.
/// </summary>
public class PhysicSyncSendSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    /// <summary>Movement message to the battle service.</summary>
    public const int MSGID_C2BATTLE_PHYSICMOVE_REQ = 276;

    public PhysicSyncSendSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Transform, GameComponentIndex.PhysicSyncSend, GameComponentIndex.ActorState,
            GameComponentIndex.Rigibody
        };
    }

    public void FixedExecute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) sendPhysicSyncState(entities[i]);
    }

    private void sendPhysicSyncState(GameEntity entity)
    {
        var state = entity.stateComponent;
        // Returning before the tick leaves the component's timer and estimates as they were, so
        // they stand still while the actor is dead.
        if (state != null && state.HaveState(ActorState.Dead)) return;
        var root = entity.transformComponent?.root;
        if (root == null)
        {
            Engine.Log.Error("transformComponent.root == null");
            return;
        }
        if (entity.GetComponent(GameComponentIndex.PhysicSyncSend) is not PhysicSyncSendComponent sender) return;
        // Must run on every step, sent or not, because velocity comes from successive positions.
        // An actor at rest still yields a sample about every 0.1 s: its velocity dot product is 0,
        // below the 0.1 threshold.
        sender.TickNotifyRemote(root.Position, root.Rotation, out var sample);
        if (sample == null) return;
        long now = TimeManager.GetServerTime();
        var message = ProtoFactory.Get<C2BattlePhysicMoveReq>();
        // Fill writes through these four nested records without null checks, so they must be set
        // first.
        message.dir = ProtoFactory.Get<quaternion>();
        message.pos = ProtoFactory.Get<vector3>();
        message.velocity = ProtoFactory.Get<vector3>();
        message.accelerationVelocity = ProtoFactory.Get<vector3>();
        message.index = unchecked((int)entity.Index);
        Fill(message, sample, now);
        NetManager.Instance.SendMessage(MSGID_C2BATTLE_PHYSICMOVE_REQ, message, EServiceType.BattleService);
    }

    /// <summary>Writes a sample into the wire record in hundredths; the time stamp is the clock read for the message.</summary>
    public static void Fill(C2BattlePhysicMoveReq message, PhysicSyncState sample, long timeStamp)
    {
        message.pos!.x = MovementMath.ToWire(sample.mPos.X);
        message.pos.y = MovementMath.ToWire(sample.mPos.Y);
        message.pos.z = MovementMath.ToWire(sample.mPos.Z);
        // Rotation needs its own conversion because it is offset by 1: a wire value of 0 decodes
        // to -1, not 0.
        message.dir!.x = MovementMath.RotationToWire(sample.mRot.X);
        message.dir.y = MovementMath.RotationToWire(sample.mRot.Y);
        message.dir.z = MovementMath.RotationToWire(sample.mRot.Z);
        message.dir.w = MovementMath.RotationToWire(sample.mRot.W);
        message.velocity!.x = MovementMath.ToWire(sample.mVelocity.X);
        message.velocity.y = MovementMath.ToWire(sample.mVelocity.Y);
        message.velocity.z = MovementMath.ToWire(sample.mVelocity.Z);
        message.accelerationVelocity!.x = MovementMath.ToWire(sample.mAccelerationVelocity.X);
        message.accelerationVelocity.y = MovementMath.ToWire(sample.mAccelerationVelocity.Y);
        message.accelerationVelocity.z = MovementMath.ToWire(sample.mAccelerationVelocity.Z);
        message.timeStamp = timeStamp;
    }
}
