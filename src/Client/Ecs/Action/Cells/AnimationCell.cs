namespace Korvane.ECS.Action;

/// <summary>Action cell kind 13; its parameters are parsed into <see cref="AnimationAttribute"/>.</summary>
public class AnimationCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AnimationCell"/>.</summary>
public class AnimationAttribute : ActionCellAttribute
{
}
