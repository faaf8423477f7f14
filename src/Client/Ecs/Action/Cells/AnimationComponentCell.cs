namespace Korvane.ECS.Action;

/// <summary>Action cell kind 43; its parameters are parsed into <see cref="AnimationComponentAttribute"/>.</summary>
public class AnimationComponentCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AnimationComponentCell"/>.</summary>
public class AnimationComponentAttribute : ActionCellAttribute
{
}
