namespace Korvane.ECS.GameCore;

/// <summary>Component 8: the flags with which timed effects freeze an actor this client simulates.</summary>
public class LocalControlComponent : IComponent
{
    /// <summary>When false the local movement step (or a bot's move-to behaviour) leaves the actor where it is.</summary>
    public bool Moveable = true;
    private bool _controllable = true;

    /// <summary>When false the action system drops the actor's action commands that are not forced.</summary>
    public bool Controllable { get => _controllable; set => _controllable = value; }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        Moveable = true;
        _controllable = true;
    }
}
