namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handlers of actor information, damage, drops and movement (messages 262, 282, 283, 277).</summary>
public class CharactorModule : IGameCoreModule
{
    public bool Init() => true;

    public void Terminate()
    {
    }

    public void FixedUpdate()
    {
    }
}
