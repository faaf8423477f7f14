namespace Korvane.ECS.Action;

/// <summary>Action cell kind 41; its parameters are parsed into <see cref="ForwardComponentAttribute"/>.</summary>
public class ForwardComponentCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ForwardComponentCell"/>.</summary>
public class ForwardComponentAttribute : ActionCellAttribute
{
}
