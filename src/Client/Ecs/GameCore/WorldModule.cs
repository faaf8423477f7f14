/*
 * Ties the context, configuration and entity types together and hands the base module a
 * capture-free factory for WorldContext.
 */
namespace Korvane.ECS.GameCore;

/// <summary>The battle world "World".</summary>
public class WorldModule : Module<WorldContext, WorldConfig, GameEntity>
{
    public WorldModule()
        : base(static (config, module, factory) => new WorldContext(config, module, factory))
    {
    }
}
