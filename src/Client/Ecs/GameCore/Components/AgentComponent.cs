using System.Numerics;
using Engine;
using Korvane.ECS.AI;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 31: marks a bot that the server gave this client to simulate, and links its world
/// entity, its AI-world entity and the navigation agent that moves it. Each placement puts an
/// agent that is off the mesh (new, or stunned) back on it and lets it move again.
/// </summary>
public class AgentComponent : IComponent
{
    private int _agentID;
    /// <summary>Key of the bot's entity in the AI world: its actor index sign-extended.</summary>
    public ulong aiIndex;
    private NavAgent? _navmeshAgent;
    private bool _onNavMesh;
    private GameEntity? _entity;
    private AgentLinkMover? _linkMover;
    public AIInfosData? aIInfosData;

    public int agentID { get => _agentID; set => _agentID = value; }
    public NavAgent? agent => _navmeshAgent;
    public bool isOnNavMesh { get => _onNavMesh; set => _onNavMesh = value; }
    public GameEntity? entity { get => _entity; set => _entity = value; }

    /// <summary>Creates the agent on first use and, when it is off the mesh, warps it onto the mesh near <paramref name="pos"/>.</summary>
    public void ChangeToNavMesh(Vector3 pos)
    {
        if (_navmeshAgent == null && _entity != null)
        {
            var root = _entity.transformComponent?.root;
            if (root != null && !root.SceneObject.IsDestroyed)
            {
                // The engine's agents never avoid one another: there is no avoidance to switch off.
                _navmeshAgent = root.SceneObject.AddComponent<NavAgent>();
                _linkMover = root.SceneObject.AddComponent<AgentLinkMover>();
            }
        }
        if (_onNavMesh || _navmeshAgent == null) return;
        AIUtilities.SamplePostionInNavMesh(pos, 2, out var p);
        _navmeshAgent.Warp(p);
        _onNavMesh = true;
        _navmeshAgent.IsStopped = false;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        if (aIInfosData != null)
        {
            var ai = Common.Manager.Get<FightGame>()?.aIModule;
            var aiEntity = ai?.FindEntity(aiIndex);
            aiEntity?.Destroy();
        }
        if (_linkMover != null && !_linkMover.IsDestroyed) EngineObject.Destroy(_linkMover);
        if (_navmeshAgent != null && !_navmeshAgent.IsDestroyed) EngineObject.Destroy(_navmeshAgent);
        _linkMover = null;
        aIInfosData = null;
        _navmeshAgent = null;
        _agentID = 0;
        _onNavMesh = false;
        aiIndex = 0;
        _entity = null;
    }
}
