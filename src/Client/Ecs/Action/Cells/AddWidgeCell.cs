namespace Korvane.ECS.Action;

/// <summary>Action cell kind 24; its parameters are parsed into <see cref="AddWidgeCellAttribute"/>.</summary>
public class AddWidgeCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AddWidgeCell"/>.</summary>
public class AddWidgeCellAttribute : ActionCellAttribute
{
    /// <summary>Template path of the attached object.</summary>
    public string WidgePath = string.Empty;
}
