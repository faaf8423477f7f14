/*
 * Turns an actor's status number into state flags and queued actions. handleStatus compares the
 * status with the flags already set, so a repeated status does not replay its action. Death,
 * hiding and showing are handled in place, while Recover undoes death and, for the local player,
 * also takes the camera back. Queue is the common way to start or end an action, and the buff part
 * uses it too.
 */
using System.Numerics;
using Engine;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 262's status part: death, revival, hiding and showing, and destruction, played as actions.</summary>
public partial class ActorInfoNotifyEvent
{
    private const int DeathAction = Korvane.ECS.Action.FixedActionIds.Death;
    private const int RecoverAction = Korvane.ECS.Action.FixedActionIds.Recovery;
    private const int AppearAction = Korvane.ECS.Action.FixedActionIds.Appear;
    private const int DisappearAction = Korvane.ECS.Action.FixedActionIds.Disappear;

    public void handleStatus(GameEntity entity, ActorStatusData data)
    {
        // The state component is added on demand, so the flags can be read below whatever actor
        // type this is.
        if (!entity.HasComponent(GameComponentIndex.ActorState)) entity.AddComponent(GameComponentIndex.ActorState);
        var state = entity.stateComponent!;
        switch ((EActorStatus)data.status)
        {
            case EActorStatus.EActorStatus_Normal:
                // Normal matters only as the way back from death. It leaves the Hide flag alone,
                // which only Appear clears.
                if (state.HaveState(ActorState.Dead)) Recover(entity, state);
                break;
            case EActorStatus.EActorStatus_Dead:
                if (state.HaveState(ActorState.Dead)) break;
                if (entity.rigibodyComponent is { } body)
                {
                    // The body loses its speed and its gravity, so a dead actor neither slides on
                    // nor falls. Recover turns gravity on again for locally controlled actors.
                    if (body.rigidbody != null) body.rigidbody.Velocity = Vector3.Zero;
                    body.IsGravity = false;
                }
                doDeadAction(entity);
                state.AddState(ActorState.Dead);
                break;
            case EActorStatus.EActorStatus_Disappear:
                if (state.HaveState(ActorState.Hide)) break;
                doDisappearAction(entity);
                state.AddState(ActorState.Hide);
                break;
            case EActorStatus.EActorStatus_Appear:
                if (!state.HaveState(ActorState.Hide)) break;
                // The disappearance runs until it is ended: its fade would blink on over the shown actor.
                Queue(entity, DisappearAction, ActionCommandOption.Revove);
                doAppearAction(entity);
                state.RemoveState(ActorState.Hide);
                break;
            case EActorStatus.EActorStatus_Destroy:
                // The entity cannot be used after this, so a caller has to test BeDestory before
                // it touches the actor again, as updateActor does.
                entity.Destroy();
                break;
        }
    }

    private void Recover(GameEntity entity, ActorStateComponent state)
    {
        state.RemoveState(ActorState.Dead);
        if (entity.animator is Animator animator)
        {
            animator.Play("idle", 0);
            animator.Play("NoAnimation");
            animator.SetInteger("Dead", 0);
            animator.SetInteger("Grenade", 3);
        }
        if (entity.isLocalPlayer)
        {
            // The camera component may have gone to another actor while the player was dead. It is
            // added again, tied to the scene's main camera, and that camera is released from
            // whatever it was attached to.
            if (!entity.HasComponent(GameComponentIndex.MainCamera))
            {
                entity.AddComponent(GameComponentIndex.MainCamera);
                var camera = SceneObject.Find("Main Camera")?.GetComponent<Camera>();
                entity.mainCameraComponent?.SetMainCamera(camera);
                camera?.Transform.SetParent(null);
            }
            var killer = entity.healthComponent?.Killer;
            // The killer gives up the camera so that it and the player do not both hold one. A
            // killer that is destroyed or has no camera is left as it is.
            if (killer != null && !killer.BeDestory && killer.HasComponent(GameComponentIndex.MainCamera))
            {
                killer.RemoveComponent(GameComponentIndex.MainCamera);
                entity.healthComponent!.Killer = null;
            }
        }
        entity.weapon?.OnRecover();
        // The death action is ended before the recovery action is queued, so the two do not run
        // over each other.
        removeDeadAction(entity);
        doRecoverAction(entity);
        doFishAction(entity);
        // Only actors this client controls fall under gravity. For the others handleAI switched it
        // off, and it must stay off after a revival.
        if (entity.HasComponent(GameComponentIndex.Rigibody) && entity.HasComponent(GameComponentIndex.LocalControl)) entity.rigibodyComponent!.IsGravity = true;
        entity.transformComponent?.RevertLayer();
        var param = BattleNotify.Param();
        param.eParam = entity;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_Player_Recover, param);
    }

    /// <summary>
    /// An actor without an action component drops the request silently. The command is already in
    /// the component's hands when it is returned, so filling in its fields is all that remains.
    /// </summary>
    private static void Queue(GameEntity entity, int actionId, ActionCommandOption option)
    {
        var actions = entity.actionContexComponent;
        if (actions == null) return;
        var command = actions.AddActionCommand();
        command.actionRequestData.actionID = actionId;
        command.option = option;
        command.maejure = true;
    }

    public void doDeadAction(GameEntity entity) => Queue(entity, DeathAction, ActionCommandOption.Add);

    public void removeDeadAction(GameEntity entity) => Queue(entity, DeathAction, ActionCommandOption.Revove);

    public void doRecoverAction(GameEntity entity) => Queue(entity, RecoverAction, ActionCommandOption.Add);

    public void doAppearAction(GameEntity entity) => Queue(entity, AppearAction, ActionCommandOption.Add);

    public void doDisappearAction(GameEntity entity) => Queue(entity, DisappearAction, ActionCommandOption.Add);

    public void doFishAction(GameEntity entity)
    {
        var config = profileManager?.GetGameConfigDataByName("fish_knapsack_templateId");
        // Outside mode 4 nothing is queued. Missing scene information counts as another mode too,
        // because null differs from 4. The config value is itself the action id.
        if (config == null || fightGame?.world?.GetSingleEntity().sceneInfo?.gameModeId != 4) return;
        Queue(entity, config.valueInt, ActionCommandOption.Add);
    }
}
