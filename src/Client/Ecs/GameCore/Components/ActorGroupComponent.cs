namespace Korvane.ECS.GameCore;

/// <summary>One player actor of the roster.</summary>
public class SceneActorData
{
    public int index { get; set; }

    /// <summary>The actor id.</summary>
    public long globalId { get; set; }

    /// <summary>The id of the actor that simulates this one.</summary>
    public long controlId { get; set; }
}

/// <summary>Component 26 (single entity): every player actor by index, in the order first seen.</summary>
public class ActorGroupComponent : IComponent
{
    public ActorGroupComponent()
    {
        actors = new OrderedDictionary<int, SceneActorData>();
    }

    public OrderedDictionary<int, SceneActorData> actors { get; set; }

    /// <summary>Adds or refreshes the roster entry of an actor.</summary>
    /// <remarks>Seam: takes the three fields of the actor record until the protocol records are on this branch.</remarks>
    public void UpdateGroupData(int index, long id, long controlId)
    {
        if (!actors.TryGetValue(index, out var data))
        {
            data = new SceneActorData();
            actors.Add(index, data);
        }
        data.index = index;
        data.globalId = id;
        data.controlId = controlId;
    }

    public void Reactivate(IEntity entity) => actors.Clear();

    public void InternalDestroy() => actors.Clear();
}
