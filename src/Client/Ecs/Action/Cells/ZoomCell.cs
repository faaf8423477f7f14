namespace Korvane.ECS.Action;

/// <summary>Action cell kind 6; its parameters are parsed into <see cref="ZoomAttribute"/>.</summary>
public class ZoomCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ZoomCell"/>.</summary>
public class ZoomAttribute : ActionCellAttribute
{
}
