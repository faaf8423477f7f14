using Korvane.Utils;

namespace Korvane.ECS;

/// <summary>
/// Lends and takes back the framework's scratch containers through one object cache. A get
/// hands out a pooled empty container or a new one; a push empties it and pools it.
/// </summary>
public static class ECSCache
{
    private static ObjectCache? _cache;

    private static ObjectCache Cache => _cache ??= new ObjectCache();

    // The lists kept for reuse go with the run.
    internal static void ResetState() => _cache = null;

    public static List<IComponent> GetIComponentList() => Cache.Get<List<IComponent>>();

    public static void PushIComponentList(List<IComponent> list)
    {
        list.Clear();
        Cache.Push(list);
    }

    public static List<int> GetIntList() => Cache.Get<List<int>>();

    public static void PushIntList(List<int> list)
    {
        list.Clear();
        Cache.Push(list);
    }

    public static HashSet<int> GetIntHashSet() => Cache.Get<HashSet<int>>();

    public static void PushIntHashSet(HashSet<int> hashSet)
    {
        hashSet.Clear();
        Cache.Push(hashSet);
    }

    public static List<string> GetStringList() => Cache.Get<List<string>>();

    public static void PushStringList(List<string> list)
    {
        list.Clear();
        Cache.Push(list);
    }

    /// <summary>Drops every pooled container.</summary>
    public static void Reset() => Cache.Reset();
}
