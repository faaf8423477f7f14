namespace Korvane.ECS.Action;

/// <summary>
/// The contract of an action cell: one timed piece of an action stage. A class named in a cell
/// table that fulfils it is accepted as a cell class.
/// </summary>
public interface IActionCell
{
}
