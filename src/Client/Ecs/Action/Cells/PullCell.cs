namespace Korvane.ECS.Action;

/// <summary>Action cell kind 29; its parameters are parsed into <see cref="PullAttribute"/>.</summary>
public class PullCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="PullCell"/>.</summary>
public class PullAttribute : ActionCellAttribute
{
}
