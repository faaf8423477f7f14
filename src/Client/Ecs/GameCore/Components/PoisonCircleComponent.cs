namespace Korvane.ECS.GameCore;

/// <summary>Component 35 (single entity, game mode 5): the shrinking safe zone.</summary>
public class PoisonCircleComponent : IComponent
{
    /// <summary>Starts the safe zone for a round that began at <paramref name="roundBeginTime"/> (server milliseconds).</summary>
    public void EnterGame(long roundBeginTime, int gameModelID)
    {
        EcsSeams.EnterSafeZone?.Invoke(this, roundBeginTime, gameModelID);
    }

    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
