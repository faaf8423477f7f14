namespace Korvane.ECS.Action;

/// <summary>Action cell kind 16; the battle server acts on it and the client only carries it; its parameters are parsed into <see cref="AreaTriggerAttribute"/>.</summary>
public class AreaTriggerCell : ActionCell, IDeactivateActionCell
{
    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="AreaTriggerCell"/>.</summary>
public class AreaTriggerAttribute : ActionCellAttribute
{
    public int actionID;

    public int buffID;

    public float delay;

    public float radius;

    public float height;

    public int type;

    public bool once;
}
