namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 43: sets whether the animation keeps the move blend at zero off the ground,
/// and sets the opposite at its end.
/// </summary>
public class AnimationComponentCell : ActionCell, IActivateActionCell
{
    private AnimationComponentAttribute? _attribute;

    public void Activate()
    {
        var animator = entity?.owner?.animatorComponent;
        if (animator == null) return;
        _attribute = cellData?.attribute as AnimationComponentAttribute;
        if (_attribute != null) animator.needGround = _attribute.needGround;
    }

    public void Deactivate()
    {
        if (_attribute != null && entity?.owner?.animatorComponent is { } animator) animator.needGround = !_attribute.needGround;
        _attribute = null;
    }
}

/// <summary>The parameters of an <see cref="AnimationComponentCell"/>.</summary>
public class AnimationComponentAttribute : ActionCellAttribute
{
    public bool needGround = true;
}
