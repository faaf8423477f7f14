using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 13: one change on the owner's animation controller (a bool, a trigger, a
/// played state or an integer) with an optional revert change at its end. Without the revert set
/// a bool goes back to the value it had; triggers, states and integers stay.
/// </summary>
public class AnimationCell : ActionCell, IActivateActionCell
{
    private AnimationAttribute? _attribute;
    private Animator? _animator;
    private bool oldBoolValue;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        _attribute = cellData?.attribute as AnimationAttribute;
        _animator = owner.animator as Animator;
        if (_attribute == null || _animator == null) return;
        Apply(_animator, _attribute.animParam, _attribute.animName, _attribute.layer, _attribute.animBoolValue, _attribute.animIntValue);
    }

    public void Deactivate()
    {
        var a = _attribute;
        var animator = _animator;
        _attribute = null;
        _animator = null;
        if (a == null || animator == null || animator.IsDestroyed || entity?.owner == null) return;
        if (a.isAutoRevert) Apply(animator, a.animParam_Revert, a.animName_Revert, a.layer_Revert, a.animBoolValue_Revert, a.animIntValue_Revert);
        else if (a.animParam == 0) animator.SetBool(a.animName, oldBoolValue);
    }

    private void Apply(Animator animator, int mode, string name, int layer, bool boolValue, int intValue)
    {
        switch (mode)
        {
            case 0:
                oldBoolValue = animator.GetBool(name);
                animator.SetBool(name, boolValue);
                break;
            case 1:
                animator.SetTrigger(name);
                break;
            case 2:
                animator.Play(name, layer);
                break;
            case 3:
                animator.SetInteger(name, intValue);
                break;
        }
    }
}

/// <summary>The parameters of an <see cref="AnimationCell"/>.</summary>
public class AnimationAttribute : ActionCellAttribute
{
    /// <summary>Parameter name, or state name in mode 2.</summary>
    public string animName = string.Empty;

    /// <summary>0 bool parameter, 1 trigger, 2 play a state, 3 integer parameter.</summary>
    public int animParam;

    /// <summary>Layer of mode 2; -1 is the first layer that has the state.</summary>
    public int layer = -1;

    public bool animBoolValue = true;

    public int animIntValue;

    /// <summary>Apply the revert set at the end.</summary>
    public bool isAutoRevert;

    public string animName_Revert = string.Empty;

    public int animParam_Revert;

    public int layer_Revert = -1;

    public bool animBoolValue_Revert = true;

    public int animIntValue_Revert;
}
