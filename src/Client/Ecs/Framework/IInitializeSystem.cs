/*
 * Module.Start runs these through Systems.Initialize before it starts any nested module.
 */
namespace Korvane.ECS;

public interface IInitializeSystem : ISystem
{
    void Initialize();
}
