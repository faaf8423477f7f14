namespace Korvane.ECS.Action;

/// <summary>Action cell kind 34; its parameters are parsed into <see cref="CancelZoomAttribute"/>.</summary>
public class CancelZoomCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="CancelZoomCell"/>.</summary>
public class CancelZoomAttribute : ActionCellAttribute
{
}
