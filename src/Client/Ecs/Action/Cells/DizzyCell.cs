namespace Korvane.ECS.Action;

/// <summary>Action cell kind 2; its parameters are parsed into <see cref="DizzyAttribute"/>.</summary>
public class DizzyCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="DizzyCell"/>.</summary>
public class DizzyAttribute : ActionCellAttribute
{
}
