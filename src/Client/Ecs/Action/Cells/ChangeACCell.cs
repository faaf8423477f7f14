namespace Korvane.ECS.Action;

/// <summary>Action cell kind 39; its parameters are parsed into <see cref="ChangeACAttribute"/>.</summary>
public class ChangeACCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ChangeACCell"/>.</summary>
public class ChangeACAttribute : ActionCellAttribute
{
}
