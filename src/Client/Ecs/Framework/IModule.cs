/*
 * Module passes each phase to its own systems first, then to the single entity's components that
 * are modules.
 */
namespace Korvane.ECS;

/// <summary>A world.</summary>
public interface IModule
{
    void Start();
    void FixedUpdate();
    void Update();
    void Cleanup();
    IModule? GetModule(int index);
    bool OnEntityWillBeDestroyed(IEntity entity);
    void InternalDestroy();
    void DestroyAllEntities();
}
