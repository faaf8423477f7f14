namespace Korvane.ECS.Action;

/// <summary>Action cell kind 31; its parameters are parsed into <see cref="PlayEffectCellAttribute"/>.</summary>
public class PlayEffectCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="PlayEffectCell"/>.</summary>
public class PlayEffectCellAttribute : ActionCellAttribute
{
}
