using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 39: swaps the owner's animation controller for the one at its path ("{0}"
/// stands for the actor's avatar) while it lives, and restores exactly the controller it found.
/// </summary>
public class ChangeACCell : ActionCell, IActivateActionCell
{
    private ChangeACAttribute? _attribute;
    private AnimatorController? lastAc;

    public void Activate()
    {
        var owner = entity?.owner;
        var animator = owner?.animatorComponent;
        if (owner == null || animator == null) return;
        _attribute = cellData?.attribute as ChangeACAttribute;
        if (_attribute == null) return;
        lastAc = animator.animator?.Controller;
        string avatar = owner.actorData?.profileData?.avatarId ?? string.Empty;
        animator.ChangeAniaotrController(_attribute.acPath.Replace("{0}", avatar, StringComparison.Ordinal));
    }

    public void Deactivate()
    {
        var animator = entity?.owner?.animatorComponent;
        if (_attribute != null && animator != null) animator.ChangeAniaotrController(lastAc);
        _attribute = null;
        lastAc = null;
    }
}

/// <summary>The parameters of a <see cref="ChangeACCell"/>.</summary>
public class ChangeACAttribute : ActionCellAttribute
{
    /// <summary>Controller path; "{0}" is replaced by the actor's avatar id.</summary>
    public string acPath = string.Empty;
}
