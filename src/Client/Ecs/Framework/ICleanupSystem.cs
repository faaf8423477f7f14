/*
 * Systems.Add files these by type test, and Systems.Cleanup runs them in insertion order.
 */
namespace Korvane.ECS;

public interface ICleanupSystem : ISystem
{
    void Cleanup();
}
