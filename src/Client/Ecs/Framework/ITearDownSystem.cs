/*
 * Systems.TearDown runs these in insertion order, not in reverse.
 */
namespace Korvane.ECS;

public interface ITearDownSystem : ISystem
{
    void TearDown();
}
