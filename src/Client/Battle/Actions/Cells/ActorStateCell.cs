using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>Action cell kind 20: gives its actor state bits while it lives.</summary>
public class ActorStateCell : ActionCell, IActivateActionCell
{
    private ActorStateAttribute? _attribute;

    public void Activate()
    {
        _attribute = cellData?.attribute as ActorStateAttribute;
        if (_attribute == null) return;
        entity?.owner?.stateComponent?.AddState((ActorState)_attribute.state);
    }

    /// <summary>Clears the bits again; an overlapping cell with the same bit does not keep it.</summary>
    public void Deactivate()
    {
        if (_attribute != null) entity?.owner?.stateComponent?.RemoveState((ActorState)_attribute.state);
        _attribute = null;
    }
}

/// <summary>The parameters of an <see cref="ActorStateCell"/>.</summary>
public class ActorStateAttribute : ActionCellAttribute
{
    /// <summary>Actor state bits.</summary>
    public int state;
}
