/*
 * Being execute systems, these are found by Systems in its execute list, nested lists included.
 */
namespace Korvane.ECS;

public interface IReactiveSystem : IExecuteSystem
{
    void Activate();
    void Deactivate();
    void Clear();
}
