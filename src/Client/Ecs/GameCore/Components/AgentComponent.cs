using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>Component 31: navigation agent of a bot this client hosts; its presence marks the bot.</summary>
public class AgentComponent : IComponent
{
    /// <summary>The bot row of the actor (its actor row's agent id).</summary>
    public int agentID;

    /// <summary>Key of the bot's AI entity: the actor's server index widened with its sign.</summary>
    public ulong aiIndex;

    public PbProtocol.AIInfosData? aIInfosData;

    /// <summary>The last place the bot was put on the navigation mesh.</summary>
    public Vector3 navPosition { get; private set; }

    /// <summary>Puts the bot's navigation agent on the mesh near <paramref name="position"/>.</summary>
    public void ChangeToNavMesh(Vector3 position)
    {
        navPosition = position;
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        agentID = 0;
        aiIndex = 0;
        aIInfosData = null;
        navPosition = Vector3.Zero;
    }
}
