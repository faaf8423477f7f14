/*
 * Moves actors by writing their logic root's position directly, from the velocity composed in
 * VelocityComponent. Execute hands each matched entity to updatePlayerMove, which skips dead,
 * immovable and AI actors, takes the step, and last reduces the added velocity, so that the
 * reduction shows in the next frame's step. Initialize caches the FightGame that supplies the
 * height cap.
 */
using System.Numerics;
using Engine;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 1: moves the local player's logic root each frame by velocity × frame time. A step
/// whose ground ray (the step lifted 0.8) meets ground is not taken; the height is capped at the
/// scene's maximum; while the added velocity rises, the system carries the actor up against
/// gravity itself and hands it to the physics engine's gravity at the top.
/// </summary>
public class RigibodySystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    /// <summary>
    /// Keeps the probe from being zero for a standing actor: a zero step still gives a ray 0.8
    /// long, and a step of 0.1 along X one of about 0.806.
    /// </summary>
    private static readonly Vector3 GroundProbeLift = new(0, 0.8f, 0);

    public RayHit _raycastHit;
    public FightGame? fightGame;

    public RigibodySystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Rigibody, GameComponentIndex.Velocity, GameComponentIndex.LocalControl,
            GameComponentIndex.ActorState, GameComponentIndex.Transform
        };
    }

    public void Initialize()
    {
        fightGame = Common.Manager.Get<FightGame>();
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) updatePlayerMove(entities[i]);
    }

    private void updatePlayerMove(GameEntity entity)
    {
        float dt = GameCoreSchedule.frameDeltaTime;
        var state = entity.stateComponent;
        if (state != null && state.HaveState(ActorState.Dead)) return;
        var control = entity.localControlComponent;
        if (control != null && !control.Moveable) return;
        if (entity.isAI) return;
        var rigid = entity.rigibodyComponent!;
        var body = rigid.rigidbody;
        if (body == null)
        {
            Log.Error("rigidbody == null entity id :" + entity.Id);
            return;
        }
        var velocity = entity.velocityComponent!;
        var root = entity.transformComponent?.root;
        var step = velocity.Velocity * dt;
        // The wanted step, stored before the ground test and the height cap; a blocked actor still
        // reports it.
        rigid.moveDir = step;
        bool local = entity.isLocalPlayer;
        if (local && !MovementMath.Equal(step, Vector3.Zero)) RaiseMoving(entity);
        // Without gravity the body must not drift by itself on top of the step; with gravity its
        // velocity is left to the physics engine, which makes the fall.
        if (!body.UseGravity) body.Velocity = Vector3.Zero;
        if (root != null)
        {
            var pos = root.Position;
            bool blocked = false;
            if (local)
            {
                var probe = step + GroundProbeLift;
                int groundIndex = -1;
                blocked = GameCoreUtil.IsRaycastGround(pos, MovementMath.Normalize(probe), probe.Length(), ref groundIndex);
            }
            if (!blocked)
            {
                var info = (fightGame ?? Common.Manager.Get<FightGame>())?.world?.GetSingleEntity()?.sceneInfo;
                // With a maximum of 10 and a height of 9.8, a rise of 0.5 is cut to 0.2. An actor
                // already above the maximum is brought down to it.
                if (info != null && info.max_heigth < pos.Y + step.Y) step.Y = info.max_heigth - pos.Y;
                root.Position = pos + step;
            }
        }
        var add = velocity.Add_velocity;
        if (add.Y > 0.00001f)
        {
            rigid.IsGravity = false;
            // Written through the property, which recomposes Velocity. With gravity at -10 and a
            // frame of 0.02 s, a rise of 5 becomes 4.8.
            velocity.Add_velocity = add + Physics.Gravity * dt;
            var now = velocity.Add_velocity;
            if (now.Y < 0.00001f)
            {
                rigid.IsGravity = true;
                // The downward remainder is dropped so that the fall starts from the engine's
                // gravity alone; the sideways push stays.
                velocity.Add_velocity = new Vector3(now.X, 0, now.Z);
            }
        }
    }

    private static void RaiseMoving(GameEntity entity)
    {
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = entity;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving, param);
    }
}
