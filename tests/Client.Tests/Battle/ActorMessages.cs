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

    /// <summary>
    /// A living humanoid (table row 1, item 4001) with the rifle skin 2001, named "A" and its index,
    /// standing 150 units east per index on the line z = -250; its properties are the caller's.
    /// </summary>
    public static ActorInfo Armed(int index, long id, long controlId, int camp) => new()
    {
        index = index,
        id = id,
        controlId = controlId,
        actorBaseData = new ActorBaseData { camp = camp, actorTblId = 1, actorName = "A" + index, actorItemId = 4001, actorType = 1 },
        posData = new ActorPositionData { pos = new vector3 { x = 150 * index, y = 0, z = -250 }, dir = new quaternion { w = 1000 } },
        equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
        actorStatus = new ActorStatusData { status = 2 },
    };

    /// <summary>The battle world's entity of a server index.</summary>
    public static GameEntity Entity(int index) => Manager.Get<FightGame>()!.world!.FindEntity((ulong)(long)index)!;
}
