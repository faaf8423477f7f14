using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 17: keeps the on-ground state of each actor with a render model: an airborne actor is
/// tested every frame, a grounded one every 0.2 s; leaving the ground asks the animator to land.
/// </summary>
public class RenderSyncSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public RayHit _raycastHit;

    public RenderSyncSystem()
    {
        _allOfIndices = new[]
        {
            GameComponentIndex.RenderTransform, GameComponentIndex.Transform, GameComponentIndex.ActorState
        };
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            var render = entity.renderTransformComponent!;
            var state = entity.stateComponent!;
            var root = entity.transformComponent?.root;
            render.delayFram += Time.FrameDeltaTime;
            if (root == null) continue;
            if (!state.HaveState(ActorState.OnGrounded))
            {
                if (GameCoreUtil.IsOnGrounded(root.Position, ref _raycastHit)) state.AddState(ActorState.OnGrounded);
                render.delayFram = 0;
            }
            else if (render.delayFram > 0.2f)
            {
                if (!GameCoreUtil.IsOnGrounded(root.Position, ref _raycastHit))
                {
                    var animator = entity.animatorComponent;
                    if (animator != null) animator.needland = true;
                    state.RemoveState(ActorState.OnGrounded);
                }
                render.delayFram = 0;
            }
        }
    }
}
