namespace Korvane.ECS.GameCore;

/// <summary>
/// System 2: matches the remote actors' bodies on the fixed step and changes nothing; remote actors
/// move through the received-state and steering systems. It keeps its place in the system table.
/// </summary>
public class ThirdRigidbodySystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public ThirdRigidbodySystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.Rigibody, GameComponentIndex.Velocity, GameComponentIndex.PhysicSyncRecive,
            GameComponentIndex.ActorState, GameComponentIndex.Forward
        };
    }

    public void FixedExecute()
    {
    }
}
