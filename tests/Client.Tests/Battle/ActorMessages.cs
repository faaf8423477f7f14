using Common;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Client.Tests.Battle;

/// <summary>Actor descriptions (message 262) handed straight to the running match's handler, and the entities they make.</summary>
internal static class ActorMessages
{
    /// <summary>The match's handler of message 262.</summary>
    public static ActorInfoNotifyEvent Actors => Manager.Get<FightGame>()!.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!;

    /// <summary>One message describing the actors given.</summary>
    public static void Send(params ActorInfo[] actors)
    {
        var notify = new Battle2CActorInfoNotify();
        notify.actorInfoList.AddRange(actors);
        Actors.MsgHandle(EServiceType.BattleService, notify);
    }

    /// <summary>The battle world's entity of a server index.</summary>
    public static GameEntity Entity(int index) => Manager.Get<FightGame>()!.world!.FindEntity((ulong)(long)index)!;
}
