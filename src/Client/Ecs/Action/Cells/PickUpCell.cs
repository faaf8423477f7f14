namespace Korvane.ECS.Action;

/// <summary>Action cell kind 26; its parameters are parsed into <see cref="PickUpCellAttribute"/>.</summary>
public class PickUpCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="PickUpCell"/>.</summary>
public class PickUpCellAttribute : ActionCellAttribute
{
}
