namespace Korvane.ECS.Action;

/// <summary>Action cell kind 47; its parameters are parsed into <see cref="AddFishCellAttribute"/>.</summary>
public class AddFishCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AddFishCell"/>.</summary>
public class AddFishCellAttribute : ActionCellAttribute
{
    public string emptyPath = string.Empty;
    public string smallPath = string.Empty;
    public string middlePath = string.Empty;
    public string largePath = string.Empty;
}
