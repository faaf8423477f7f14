using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 42: switches the owner's gravity. Switching it off also stops the body and
/// locks gravity off, so that nothing switches it on while the cell lives; at the end the cell
/// switches to the opposite of what it set.
/// </summary>
public class RigibodyCell : ActionCell, IActivateActionCell
{
    private RigibodyAttribute? rigibodyAttribute;

    public void Activate()
    {
        var component = entity?.owner?.rigibodyComponent;
        if (component?.rigidbody == null) return;
        rigibodyAttribute = cellData?.attribute as RigibodyAttribute;
        if (rigibodyAttribute == null) return;
        component.IsGravity = rigibodyAttribute.IsGravity;
        if (!rigibodyAttribute.IsGravity)
        {
            component.rigidbody.Velocity = Vector3.Zero;
            component.noGravityLock = true;
        }
    }

    public void Deactivate()
    {
        var a = rigibodyAttribute;
        if (a == null) return;
        if (a.IsAutoRecover && entity?.owner?.rigibodyComponent is { rigidbody: not null } component)
        {
            if (!a.IsGravity) component.noGravityLock = false;
            component.IsGravity = !a.IsGravity;
        }
        rigibodyAttribute = null;
    }
}

/// <summary>The parameters of a <see cref="RigibodyCell"/>.</summary>
public class RigibodyAttribute : ActionCellAttribute
{
    /// <summary>The gravity to switch to.</summary>
    public bool IsGravity = true;

    /// <summary>Switch back at the end.</summary>
    public bool IsAutoRecover = true;
}
