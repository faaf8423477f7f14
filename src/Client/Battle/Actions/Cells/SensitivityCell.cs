namespace Korvane.ECS.Action;

/// <summary>Action cell kind 12: keeps its sensitivity value while it lives; nothing applies it.</summary>
public class SensitivityCell : ActionCell, IActivateActionCell
{
    private SensitivityAttribute? _attribute;

    public SensitivityAttribute? attribute => _attribute;

    public void Activate() => _attribute = cellData?.attribute as SensitivityAttribute;

    public void Deactivate() => _attribute = null;
}

/// <summary>The parameters of a <see cref="SensitivityCell"/>.</summary>
public class SensitivityAttribute : ActionCellAttribute
{
    public float sensitivity;
}
