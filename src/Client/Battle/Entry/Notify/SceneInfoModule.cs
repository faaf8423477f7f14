namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handlers of battle statistics, kills, scores, remaining players, safe-zone centre and rush hour (messages 279, 281, 278, 291, 288, 294).</summary>
public class SceneInfoModule : NetNotifyHandle, IGameCoreModule
{
    public FightGame? fightGame;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        notifyEvents = new List<INotifyEvent>();
        RegistNotifyEvent<ActorBattleNotifyEvent>();
        RegistNotifyEvent<KillInfoNotifyEvent>();
        RegistNotifyEvent<SceneScoreNotifyEvent>();
        RegistNotifyEvent<SceneRemainNumEvent>();
        RegistNotifyEvent<PoisonCircleUpdateEvent>();
        RegistNotifyEvent<SceneRushHourEvent>();
        RegistNetEvent();
        return true;
    }

    public virtual void Terminate()
    {
        fightGame = null;
        UnRegistNetEvent();
    }

    public virtual void FixedUpdate()
    {
    }
}
