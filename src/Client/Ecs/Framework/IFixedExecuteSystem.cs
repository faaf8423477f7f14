/*
 * Module.FixedUpdate reaches these through Systems.FixedExecute, and only while the module is
 * active.
 */
namespace Korvane.ECS;

public interface IFixedExecuteSystem : ISystem
{
    void FixedExecute();
}
