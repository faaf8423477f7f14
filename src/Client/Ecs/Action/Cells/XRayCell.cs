namespace Korvane.ECS.Action;

/// <summary>Action cell kind 40; its parameters are parsed into <see cref="XRayAttribute"/>.</summary>
public class XRayCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="XRayCell"/>.</summary>
public class XRayAttribute : ActionCellAttribute
{
}
