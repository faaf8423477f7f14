namespace Korvane.ECS.Action;

/// <summary>Action cell kind 10; its parameters are parsed into <see cref="AppearAttribute"/>.</summary>
public class AppearCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AppearCell"/>.</summary>
public class AppearAttribute : ActionCellAttribute
{
}
