namespace Korvane.ECS.Action;

/// <summary>Action cell kind 20; its parameters are parsed into <see cref="ActorStateAttribute"/>.</summary>
public class ActorStateCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ActorStateCell"/>.</summary>
public class ActorStateAttribute : ActionCellAttribute
{
}
