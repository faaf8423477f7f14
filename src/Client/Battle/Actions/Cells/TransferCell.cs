namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 21: puts the owner at the action's position at once, facing the Euler angles
/// (degrees) that the action's direction carries.
/// </summary>
public class TransferCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
        // A cell whose parameters did not parse does nothing.
        if (cellData?.attribute is not TransferAttribute) return;
        var action = entity;
        var owner = action?.owner;
        if (owner == null) return;
        if (owner.transformComponent?.root is { } root) root.Position = action!.actionPosition;
        if (owner.forwardComponent is { } forward) forward.EulerAngle = action!.actionDirection;
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="TransferCell"/>: none.</summary>
public class TransferAttribute : ActionCellAttribute
{
}
