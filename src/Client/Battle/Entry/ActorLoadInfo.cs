namespace Korvane.ECS.GameCore;

/// <summary>What battle entry pre-loads for one actor of the room: its item, its place and its skins.</summary>
public class ActorLoadInfo
{
    public int actorItemId { get; set; }

    /// <summary>The actor's index in the room.</summary>
    public int playerIndex { get; set; }

    /// <summary>Raised and used by the pre-instantiation of the actors' objects.</summary>
    public int count { get; set; }

    /// <summary>The skins to pre-load: the equipped ones, then the actor's default ones.</summary>
    public List<PbProtocol.SkinInfosData>? skin { get; set; }
}
