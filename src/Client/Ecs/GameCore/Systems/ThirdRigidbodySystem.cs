/*
 * Gives the base class five component indices by their GameComponentIndex names, so the list
 * follows that class if its numbers change, and joins the fixed-step pass.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 2: moves remote actors' bodies from their received states.</summary>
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
