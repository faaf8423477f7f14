namespace Korvane.ECS.Action;

/// <summary>Action cell kind 19; its parameters are parsed into <see cref="EffectAttribute"/>.</summary>
public class EffectCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="EffectCell"/>.</summary>
public class EffectAttribute : ActionCellAttribute
{
}
