namespace Korvane.ECS.Action;

/// <summary>Action cell kind 4; its parameters are parsed into <see cref="ReloadAttribute"/>.</summary>
public class ReloadCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ReloadCell"/>.</summary>
public class ReloadAttribute : ActionCellAttribute
{
}
