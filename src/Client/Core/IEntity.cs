namespace Korvane.ECS;

/// <summary>
/// An entity of a battle world. The local event records only carry a reference to one; they
/// neither own nor call it. The entity framework adds its operations.
/// </summary>
public interface IEntity
{
}
