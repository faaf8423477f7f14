/*
 * Wires four handlers to the network manager for one match: Init builds and registers them,
 * Terminate drops them, and FixedUpdate does nothing.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handlers of actor information, damage, drops and movement (messages 262, 282, 283, 277).</summary>
public class CharactorModule : NetNotifyHandle, IGameCoreModule
{
    public FightGame? fightGame;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        // Must exist before the first RegistNotifyEvent, which silently drops the handler when the
        // list is null.
        notifyEvents = new List<INotifyEvent>();
        RegistNotifyEvent<ActorInfoNotifyEvent>();
        RegistNotifyEvent<DamageNotifyEvent>();
        RegistNotifyEvent<DropEntityNotifyEvent>();
        RegistNotifyEvent<PhysicSyncNotifyEvent>();
        RegistNetEvent();
        return true;
    }

    public virtual void Terminate()
    {
        fightGame = null;
        // Runs before UnRegistNetEvent, which clears the list this lookup searches.
        GetNotifyEvent<ActorInfoNotifyEvent>()?.StopCutSceneTick();
        UnRegistNetEvent();
    }

    public virtual void FixedUpdate()
    {
    }
}
