using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 38: the owner keeps walking without joystick control while the cell lives.
/// A standing owner walks along its facing; a moving one keeps its direction and speed.
/// </summary>
public class ForcedMoveCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
        // A cell whose parameters did not parse does nothing, at its start and at its end.
        if (cellData?.attribute is not ForcedMoveAttribute) return;
        var owner = entity?.owner;
        var velocity = owner?.velocityComponent;
        var root = owner?.transformComponent?.root;
        if (velocity == null || root == null) return;
        if (velocity.Base_velocity.LengthSquared() < 1e-10f) velocity.Base_velocity = Vector3.Normalize(root.Forward);
        // Without input the input system neither overwrites the base velocity nor turns the actor.
        if (owner!.inputComponent is { } input) input.enable = false;
    }

    /// <summary>Stops the walk and gives the joystick back, also when the cell never started.</summary>
    public void Deactivate()
    {
        if (cellData?.attribute is not ForcedMoveAttribute) return;
        var owner = entity?.owner;
        if (owner == null) return;
        if (owner.velocityComponent is { } velocity) velocity.Base_velocity = Vector3.Zero;
        if (owner.inputComponent is { } input) input.enable = true;
    }
}

/// <summary>The parameters of a <see cref="ForcedMoveCell"/>: none.</summary>
public class ForcedMoveAttribute : ActionCellAttribute
{
}
