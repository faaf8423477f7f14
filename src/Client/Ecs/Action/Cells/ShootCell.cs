namespace Korvane.ECS.Action;

/// <summary>Action cell kind 1; its parameters are parsed into <see cref="ShootAttribute"/>.</summary>
public class ShootCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ShootCell"/>.</summary>
public class ShootAttribute : ActionCellAttribute
{
}
