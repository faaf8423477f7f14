namespace Korvane.ECS.GameCore;

/// <summary>A network module of one match: registers its message handlers on Init and drops them on Terminate.</summary>
public interface IGameCoreModule
{
    bool Init();
    void Terminate();
    void FixedUpdate();
}
