namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 7: changes one property of its actor while it lives. Mode 0 adds the value
/// (ten-thousandths of the property's unit) and takes it away again; mode 1 multiplies the
/// property's local scale by the factor and divides it out again.
/// </summary>
public class PropertyCell : ActionCell, IActivateActionCell
{
    private PropertyAttribute? _attribute;

    public void Activate()
    {
        _attribute = cellData?.attribute as PropertyAttribute;
        if (_attribute == null) return;
        var data = entity?.owner?.actorData;
        if (data == null) return;
        Apply(data, _attribute, false);
    }

    public void Deactivate()
    {
        var data = entity?.owner?.actorData;
        if (_attribute != null && data != null)
        {
            Apply(data, _attribute, true);
            _attribute = null;
        }
    }

    private static void Apply(Korvane.ECS.GameCore.ActorDataComponent data, PropertyAttribute a, bool undo)
    {
        switch (a.mode)
        {
            case 0:
                data.UpdateNowProperty(a.type, data.GetNowProperty(a.type) + (undo ? -a.value : a.value));
                break;
            case 1:
                data.ModifyLocalScale(a.type, a.scale, undo);
                break;
        }
    }
}

/// <summary>The parameters of a <see cref="PropertyCell"/>.</summary>
public class PropertyAttribute : ActionCellAttribute
{
    /// <summary>A property type number.</summary>
    public int type;

    /// <summary>Ten-thousandths of the property's unit, added in mode 0.</summary>
    public int value;

    /// <summary>0 adds <see cref="value"/>; 1 multiplies the local scale by <see cref="scale"/>; others do nothing.</summary>
    public int mode;

    public float scale;
}
