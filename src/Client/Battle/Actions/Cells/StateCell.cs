namespace Korvane.ECS.Action;

/// <summary>Action cell kind 9: adds state bits to its own action when it activates; bit 2 ends the action.</summary>
public class StateCell : ActionCell, IActivateActionCell
{
    private StateAttribute? _attribute;

    public void Activate()
    {
        _attribute = cellData?.attribute as StateAttribute;
        if (_attribute == null) return;
        entity?.stateComponent?.AddState((ActionState)(byte)_attribute.state);
    }

    /// <summary>The bits stay with the action.</summary>
    public void Deactivate() => _attribute = null;
}

/// <summary>The parameters of a <see cref="StateCell"/>.</summary>
public class StateAttribute : ActionCellAttribute
{
    /// <summary>Low 8 bits: action state flags.</summary>
    public int state;
}
