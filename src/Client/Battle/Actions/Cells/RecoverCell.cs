using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 3: puts its actor back into play (after a revive or a stun): control and
/// gravity for an actor this client simulates, the body kinematic exactly for a hosted bot, both
/// models shown, the weapon usable again and the bot's behaviour tree running. Nothing of it is
/// undone when the cell is taken down.
/// </summary>
public class RecoverCell : ActionCell, IActivateActionCell
{
    private AIModule? _aiModule;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        _aiModule ??= Common.Manager.Get<FightGame>()?.aIModule;
        var control = owner.localControlComponent;
        var body = owner.rigibodyComponent?.rigidbody;
        if (control != null)
        {
            control.Moveable = true;
            control.Controllable = true;
            if (body != null) body.UseGravity = true;
        }
        else if (body != null)
        {
            body.UseGravity = false;
        }
        if (body != null) body.IsKinematic = owner.isAI;
        owner.transformComponent?.root?.SceneObject.SetActive(true);
        owner.renderTransformComponent?.root?.SceneObject.SetActive(true);
        var weapon = owner.weapon;
        if (weapon != null)
        {
            weapon.isFire = false;
            // One count up: a weapon switched off twice stays off.
            if (!weapon.enable) weapon.enable = true;
        }
        _aiModule?.FindEntity(owner.Index)?.SetActive(true);
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="RecoverCell"/>: none.</summary>
public class RecoverAttribute : ActionCellAttribute
{
}
