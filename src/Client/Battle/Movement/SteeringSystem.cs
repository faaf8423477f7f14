/*
 * Overwrites each root's Euler angles from its forward component on every Execute, so a rotation
 * set on the root elsewhere lasts until the next run at most.
 */
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>System 3: turns each logic root to the facing of its forward component, without the axes its constraints hold.</summary>
public class SteeringSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public SteeringSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Transform, GameComponentIndex.Forward };
    }

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            var root = entity.transformComponent?.root;
            if (root == null)
            {
                // Logged on each run while the root is missing; the other entities are still
                // turned.
                Log.Error("transformComponent.root == null id :" + entity.Id);
                continue;
            }
            var forward = entity.forwardComponent!;
            var e = forward.EulerAngle;
            // A held axis is set to zero, not kept at the root's present angle.
            if (forward.HaveEulerContaints(EulerContaints.X)) e.X = 0;
            if (forward.HaveEulerContaints(EulerContaints.Y)) e.Y = 0;
            root.EulerAngles = e;
        }
    }
}
