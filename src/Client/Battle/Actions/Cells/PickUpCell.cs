namespace Korvane.ECS.Action;

/// <summary>Action cell kind 26; a marker that templates carry, with no work of its own; its parameters are parsed into <see cref="PickUpCellAttribute"/>.</summary>
public class PickUpCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="PickUpCell"/>.</summary>
public class PickUpCellAttribute : ActionCellAttribute
{
}
