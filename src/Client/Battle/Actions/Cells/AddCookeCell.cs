namespace Korvane.ECS.Action;

/// <summary>Action cell kind 27; a marker that templates carry, with no work of its own; its parameters are parsed into <see cref="AddCookeCellAttribute"/>.</summary>
public class AddCookeCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="AddCookeCell"/>.</summary>
public class AddCookeCellAttribute : ActionCellAttribute
{
    public int num = 1;
}
