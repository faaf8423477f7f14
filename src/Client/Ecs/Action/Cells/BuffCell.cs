namespace Korvane.ECS.Action;

/// <summary>Action cell kind 18; its parameters are parsed into <see cref="BuffAttribute"/>.</summary>
public class BuffCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="BuffCell"/>.</summary>
public class BuffAttribute : ActionCellAttribute
{
    public int buffID;
}
