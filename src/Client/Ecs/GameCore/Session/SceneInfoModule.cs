namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handlers of battle statistics, kills, scores, remaining players, safe-zone centre and rush hour (messages 279, 281, 278, 291, 288, 294).</summary>
public class SceneInfoModule : IGameCoreModule
{
    public bool Init() => true;

    public void Terminate()
    {
    }

    public void FixedUpdate()
    {
    }
}
