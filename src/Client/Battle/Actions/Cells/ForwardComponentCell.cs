using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 41: adds or removes facing-axis constraints of the owner while it lives. Any
/// overlap with the given bits counts as present: adding then adds nothing, removing removes them all.
/// </summary>
public class ForwardComponentCell : ActionCell, IActivateActionCell
{
    private ForwardComponentAttribute? forwardComponentAttribute;
    private bool isHaveConstaints;

    public void Activate()
    {
        var forward = entity?.owner?.forwardComponent;
        if (forward == null) return;
        forwardComponentAttribute = cellData?.attribute as ForwardComponentAttribute;
        if (forwardComponentAttribute == null) return;
        var bits = (EulerContaints)forwardComponentAttribute.eulerContaints;
        isHaveConstaints = (forward.constaints & bits) != 0;
        if (forwardComponentAttribute.IsAdd)
        {
            if (!isHaveConstaints) forward.constaints |= bits;
        }
        else if (isHaveConstaints)
        {
            forward.constaints &= ~bits;
        }
    }

    public void Deactivate()
    {
        var a = forwardComponentAttribute;
        if (a == null) return;
        if (a.IsAutoRecover && entity?.owner?.forwardComponent is { } forward)
        {
            var bits = (EulerContaints)a.eulerContaints;
            if (a.IsAdd && !isHaveConstaints) forward.constaints &= ~bits;
            else if (!a.IsAdd && isHaveConstaints) forward.constaints |= bits;
        }
        isHaveConstaints = false;
        forwardComponentAttribute = null;
    }
}

/// <summary>The parameters of a <see cref="ForwardComponentCell"/>.</summary>
public class ForwardComponentAttribute : ActionCellAttribute
{
    /// <summary>Constraint bits: X 1, Y 2.</summary>
    public int eulerContaints = 1;

    /// <summary>True adds the bits, false removes them.</summary>
    public bool IsAdd;

    /// <summary>Undo the change at the end.</summary>
    public bool IsAutoRecover = true;
}
