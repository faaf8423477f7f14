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
    public void UpdateGroupData(PbProtocol.ActorInfo actorInfo)
    {
        int index = actorInfo.index;
        if (!actors.TryGetValue(index, out var data))
        {
            data = new SceneActorData();
            actors.Add(index, data);
        }
        data.index = index;
        data.globalId = actorInfo.id;
        data.controlId = actorInfo.controlId;
    }

    public void Reactivate(IEntity entity) => actors.Clear();

    public void InternalDestroy() => actors.Clear();
}
