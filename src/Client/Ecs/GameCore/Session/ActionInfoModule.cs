namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handler of another actor's action request (message 274).</summary>
public class ActionInfoModule : IGameCoreModule
{
    public bool Init() => true;

    public void Terminate()
    {
    }

    public void FixedUpdate()
    {
    }
}
