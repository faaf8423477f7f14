namespace Korvane.ECS.Action;

/// <summary>Action cell kind 33; its parameters are parsed into <see cref="SetRenderEnableAttribute"/>.</summary>
public class SetRenderEnableCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SetRenderEnableCell"/>.</summary>
public class SetRenderEnableAttribute : ActionCellAttribute
{
}
