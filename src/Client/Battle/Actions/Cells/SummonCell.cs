namespace Korvane.ECS.Action;

/// <summary>Action cell kind 14; the battle server acts on it and the client only carries it; its parameters are parsed into <see cref="SummonAttribute"/>.</summary>
public class SummonCell : ActionCell, IDeactivateActionCell
{
    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="SummonCell"/>.</summary>
public class SummonAttribute : ActionCellAttribute
{
    /// <summary>0: a copy of the caster; otherwise the item id of the summoned actor.</summary>
    public int actorID;

    public System.Numerics.Vector3 offset;

    public float distance = 1f;

    public int weaponItemID;

    public int viewType;

    public float duringTime;

    public int actorType;

    public bool inheritName;
}
