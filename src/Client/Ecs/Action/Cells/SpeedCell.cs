namespace Korvane.ECS.Action;

/// <summary>Action cell kind 37; its parameters are parsed into <see cref="SpeedAttribute"/>.</summary>
public class SpeedCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SpeedCell"/>.</summary>
public class SpeedAttribute : ActionCellAttribute
{
}
