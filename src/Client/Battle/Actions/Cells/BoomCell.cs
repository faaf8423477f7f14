namespace Korvane.ECS.Action;

/// <summary>Action cell kind 23; the battle server acts on it and the client only carries it; its parameters are parsed into <see cref="BoomCellAttribute"/>.</summary>
public class BoomCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="BoomCell"/>.</summary>
public class BoomCellAttribute : ActionCellAttribute
{
    public int raidus;
}
