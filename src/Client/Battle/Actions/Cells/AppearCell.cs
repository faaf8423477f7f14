namespace Korvane.ECS.Action;

/// <summary>Action cell kind 10: shows or hides the actor's model and head-up parts, and sets them again at its end.</summary>
public class AppearCell : ActionCell, IActivateActionCell
{
    private AppearAttribute? _attribute;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        _attribute = cellData?.attribute as AppearAttribute;
        if (_attribute != null) owner.renderTransformComponent?.SetActive(_attribute.IsAppear);
    }

    public void Deactivate()
    {
        if (_attribute != null) entity?.owner?.renderTransformComponent?.SetActive(_attribute.IsAppear_Recover);
        _attribute = null;
    }
}

/// <summary>The parameters of an <see cref="AppearCell"/>.</summary>
public class AppearAttribute : ActionCellAttribute
{
    /// <summary>Shown at activation.</summary>
    public bool IsAppear = true;

    /// <summary>Shown at the end.</summary>
    public bool IsAppear_Recover = true;
}
