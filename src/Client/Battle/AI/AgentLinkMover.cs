namespace Korvane.ECS.AI;

/// <summary>How an agent crosses a link between separate parts of the navigation mesh.</summary>
public enum OffMeshLinkMoveMethod
{
    Teleport = 0,
    NormalSpeed = 1,
    Parabola = 2,
    Curve = 3,
}

/// <summary>
/// Carries a navigation agent over links between separate parts of the mesh. The navigation
/// meshes of this client have no such links (an agent is never on one), so it stands idle.
/// </summary>
public class AgentLinkMover : Engine.Behaviour
{
    public OffMeshLinkMoveMethod m_Method = OffMeshLinkMoveMethod.Parabola;
}
