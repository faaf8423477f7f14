using Engine;

namespace Korvane.Timeline;

/// <summary>One timeline wrapper per scene object. Wrappers of destroyed objects are dropped when met.</summary>
public static class TimelineManager
{
    private static Dictionary<SceneObject, TimelineDirector>? _directors;

    private static Dictionary<SceneObject, TimelineDirector> Directors => _directors ??= new Dictionary<SceneObject, TimelineDirector>(ReferenceEqualityComparer.Instance);

    /// <summary>The wrapper of the object, made with the timeline "Timeline/" + name when the object has none yet.</summary>
    public static TimelineDirector CreateTimeline(SceneObject obj, string timelineAsset)
    {
        Prune();
        if (Directors.TryGetValue(obj, out var existing)) return existing;
        var wrapper = new TimelineDirector();
        var director = obj.GetComponent<TimelinePlayer>() ?? obj.AddComponent<TimelinePlayer>();
        var asset = Common.Manager.Get<Common.AssetsManager>()?.Load("Timeline/" + timelineAsset, typeof(TimelineAsset)) as TimelineAsset;
        wrapper.Init(timelineAsset, director, asset);
        Directors[obj] = wrapper;
        return wrapper;
    }

    /// <summary>The wrapper of the active object of that name in the open scenes.</summary>
    public static TimelineDirector? GetTimelineFromObj(string objName) => GetTimelineFromObj(SceneObject.Find(objName));

    /// <summary>The wrapper of the object; made from its director when that holds a timeline; none otherwise.</summary>
    public static TimelineDirector? GetTimelineFromObj(SceneObject? obj)
    {
        if (obj == null) return null;
        Prune();
        if (Directors.TryGetValue(obj, out var existing)) return existing;
        var director = obj.GetComponent<TimelinePlayer>();
        var asset = director?.Asset;
        if (director == null || asset == null) return null;
        var wrapper = new TimelineDirector();
        wrapper.Init(asset.Name, director, asset);
        Directors[obj] = wrapper;
        return wrapper;
    }

    // A scene that unloaded took its directors with it; their wrappers must not keep them.
    private static void Prune()
    {
        var map = _directors;
        if (map == null || map.Count == 0) return;
        List<SceneObject>? dead = null;
        foreach (var pair in map)
        {
            if (pair.Key.IsDestroyed || !pair.Value.IsAlive) (dead ??= new List<SceneObject>()).Add(pair.Key);
        }
        if (dead == null) return;
        foreach (var key in dead) map.Remove(key);
    }

    /// <summary>Forgets every wrapper, for a new run of the client in the same process.</summary>
    internal static void ResetState() => _directors = null;
}
