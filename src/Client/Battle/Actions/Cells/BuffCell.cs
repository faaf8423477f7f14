namespace Korvane.ECS.Action;

/// <summary>Action cell kind 18; the battle server acts on it and the client only carries it; its parameters are parsed into <see cref="BuffAttribute"/>.</summary>
public class BuffCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="BuffCell"/>.</summary>
public class BuffAttribute : ActionCellAttribute
{
    public int buffID;
}
