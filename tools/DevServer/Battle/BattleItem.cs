using System.Numerics;
using PbProtocol;

namespace DevServer.Battle;

/// <summary>
/// A pick-up item of a room (a scene item: the medkit row of the actor table), standing where the
/// scene marks its pick-up spot until an actor picks it up, and its descriptions on the wire.
/// </summary>
public sealed class BattleItem(int index, int tblId, Vector3 position)
{
    /// <summary>Item indexes sit above the actors' own, so that items leave the actors' numbering as it is.</summary>
    public const int IndexBase = 9000;

    /// <summary>Item ids sit above every player and bot id.</summary>
    public const long IdBase = 4_000_000_000;

    public int Index { get; } = index;
    public long Id => IdBase + Index;
    public int TblId { get; } = tblId;
    public Vector3 Position { get; } = position;

    /// <summary>The whole description: a camp-less scene item that no client simulates.</summary>
    public ActorInfo Full() => new()
    {
        index = Index,
        id = Id,
        actorBaseData = new ActorBaseData { actorTblId = TblId, actorType = (int)EActorType.EActorType_SceneItem },
        posData = new ActorPositionData { pos = BattleActor.Wire(Position), dir = BattleActor.Wire(Quaternion.Identity) },
        actorStatus = new ActorStatusData { status = BattleActor.StatusNormal },
    };

    /// <summary>Picked up: removed from every world (status 6).</summary>
    public ActorInfo Gone() => new()
    {
        index = Index,
        id = Id,
        parseType = BattleActor.PartStatus,
        actorStatus = new ActorStatusData { status = BattleActor.StatusDestroy },
    };
}
