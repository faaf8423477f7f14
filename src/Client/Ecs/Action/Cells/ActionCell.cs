namespace Korvane.ECS.Action;

/// <summary>The base of every cell kind of the action template.</summary>
public abstract class ActionCell : IActionCell
{
}
