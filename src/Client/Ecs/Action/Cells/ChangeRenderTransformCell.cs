namespace Korvane.ECS.Action;

/// <summary>Action cell kind 44; its parameters are parsed into <see cref="ChangeRenderTransformAttribute"/>.</summary>
public class ChangeRenderTransformCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ChangeRenderTransformCell"/>.</summary>
public class ChangeRenderTransformAttribute : ActionCellAttribute
{
    /// <summary>Template path of the render model put in place.</summary>
    public string Path = string.Empty;
}
