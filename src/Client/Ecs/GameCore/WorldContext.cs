/*
 * Fixes the generic context's entity type to GameEntity and forwards the three constructor
 * arguments unchanged.
 */
namespace Korvane.ECS.GameCore;

/// <summary>The battle world's context.</summary>
public class WorldContext : Context<GameEntity>
{
    public WorldContext(IConfig config, IModule? module, Func<IEntity, IAERC>? aercFactory)
        : base(config, module, aercFactory)
    {
    }
}
