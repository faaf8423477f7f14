using System.Numerics;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 2: the stun of a dying actor. It takes control and gravity away, stops the
/// actor's own motion but keeps its horizontal drift, moves it to the dead players' layer, ends
/// its other actions and switches its bot off. Nothing is undone when the cell ends; the return
/// to the normal status does that.
/// </summary>
public class DizzyCell : ActionCell, IActivateActionCell
{
    private AIModule? _aiModule;

    public void Activate()
    {
        // A cell whose parameters did not parse does nothing.
        if (cellData?.attribute is not DizzyAttribute) return;
        var game = Common.Manager.Get<FightGame>();
        if (game == null) return;
        _aiModule ??= game.aIModule;
        var owner = entity?.owner;
        if (owner == null) return;
        if (owner.localControlComponent is { } control)
        {
            control.Moveable = false;
            control.Controllable = false;
        }
        if (owner.rigibodyComponent?.rigidbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.UseGravity = false;
        }
        var velocity = owner.velocityComponent;
        var transform = owner.transformComponent;
        if (velocity == null || transform == null) return;
        velocity.Base_velocity = Vector3.Zero;
        var drift = velocity.Add_velocity;
        velocity.Add_velocity = new Vector3(drift.X, 0, drift.Z);
        transform.nodeLayer = GameCoreUtil._deadPlayerLayer;
        var actions = owner.actionContexComponent?.actionEntities;
        if (actions != null)
        {
            for (int i = actions.Count - 1; i >= 0; i--)
            {
                var action = actions[i];
                if (action != entity) action.stateComponent?.AddState(ActionState.Deactivate);
            }
        }
        var bot = _aiModule?.FindEntity(owner.Index);
        if (bot != null)
        {
            bot.SetActive(false);
            // A stunned bot forgets its target, goal and attacker: it decides afresh once revived.
            bot.aiContextComponent?.ClearContext();
            if (owner.agentComponent is { } agent)
            {
                agent.isOnNavMesh = false;
                if (agent.agent is { } nav) nav.IsStopped = true;
            }
        }
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="DizzyCell"/>: none.</summary>
public class DizzyAttribute : ActionCellAttribute
{
}
