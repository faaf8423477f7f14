namespace Korvane.ECS.Action;

/// <summary>Action cell kind 11; its parameters are parsed into <see cref="DisappearAttribute"/>.</summary>
public class DisappearCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="DisappearCell"/>.</summary>
public class DisappearAttribute : ActionCellAttribute
{
}
