namespace Korvane.ECS.Action;

/// <summary>Action cell kind 46; its parameters are parsed into <see cref="HealLineAttribute"/>.</summary>
public class HealLineCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="HealLineCell"/>.</summary>
public class HealLineAttribute : ActionCellAttribute
{
    /// <summary>Template path of the line.</summary>
    public string prefabPath = string.Empty;
}
