using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// The head-up presentation of an actor (name, hit-point bar, shadow, foot dust) on its render
/// model. This holds what the battle notifications drive: the bound entity, the shown state and
/// the parts of the last update.
/// </summary>
public class ActorView : Behaviour
{
    /// <summary>The entity the view shows.</summary>
    public GameEntity? entity { get; private set; }

    /// <summary>Whether the head-up parts are shown.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>The parse-type mask of the last update.</summary>
    public int lastMask { get; private set; }

    public void Bind(GameEntity? gameEntity) => entity = gameEntity;

    /// <summary>Refreshes what the update touched: the name on the base bit, the hit-point bar on the property bit.</summary>
    public void OnGameEntityUpdated(int mask)
    {
        lastMask = mask;
        if ((mask & 2) == 2 && entity != null)
        {
            var bus = Korvane.Manager.LocalEventManager.sharedInstance;
            var param = bus.GetEventParam();
            param.eParam = entity;
            bus.TriggerEvent(0, 19, param);
        }
    }

    /// <summary>Shows or hides the head-up parts.</summary>
    public void SetActive(bool active) => isActive = active;
}
