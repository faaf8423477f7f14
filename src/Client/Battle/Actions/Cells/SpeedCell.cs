namespace Korvane.ECS.Action;

/// <summary>Action cell kind 37: raises the owner's skill speed bonus while it lives; overlapping cells add up.</summary>
public class SpeedCell : ActionCell, IActivateActionCell
{
    private SpeedAttribute? _attribute;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        _attribute = cellData?.attribute as SpeedAttribute;
        if (_attribute != null && owner.velocityComponent is { } velocity) velocity.Speed_Skill += _attribute.value;
    }

    public void Deactivate()
    {
        var owner = entity?.owner;
        if (owner == null || _attribute == null) return;
        if (owner.velocityComponent is { } velocity) velocity.Speed_Skill -= _attribute.value;
        _attribute = null;
    }
}

/// <summary>The parameters of a <see cref="SpeedCell"/>.</summary>
public class SpeedAttribute : ActionCellAttribute
{
    /// <summary>Added to the per-axis speed factor of the owner's velocity.</summary>
    public float value;
}
