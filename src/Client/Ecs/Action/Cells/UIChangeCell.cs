namespace Korvane.ECS.Action;

/// <summary>Action cell kind 28; its parameters are parsed into <see cref="UIChangeCellAttribute"/>.</summary>
public class UIChangeCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="UIChangeCell"/>.</summary>
public class UIChangeCellAttribute : ActionCellAttribute
{
}
