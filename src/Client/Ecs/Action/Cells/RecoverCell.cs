namespace Korvane.ECS.Action;

/// <summary>Action cell kind 3; its parameters are parsed into <see cref="RecoverAttribute"/>.</summary>
public class RecoverCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="RecoverCell"/>.</summary>
public class RecoverAttribute : ActionCellAttribute
{
}
