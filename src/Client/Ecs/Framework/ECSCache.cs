namespace Korvane.ECS;

/// <summary>
/// Lends and takes back the framework's scratch containers. A get hands out a pooled empty
/// container or a new one; a push empties it and pools it.
/// </summary>
/// <remarks>
/// Seam: the per-type stacks below stand in for the shared object cache of the application
/// core; once that cache is on this branch this facade keeps one instance of it instead.
/// </remarks>
public static class ECSCache
{
    private static readonly Stack<List<IComponent>> ComponentLists = new();
    private static readonly Stack<List<int>> IntLists = new();
    private static readonly Stack<HashSet<int>> IntHashSets = new();
    private static readonly Stack<List<string>> StringLists = new();

    public static List<IComponent> GetIComponentList() => ComponentLists.Count > 0 ? ComponentLists.Pop() : new List<IComponent>();

    public static void PushIComponentList(List<IComponent> list)
    {
        list.Clear();
        ComponentLists.Push(list);
    }

    public static List<int> GetIntList() => IntLists.Count > 0 ? IntLists.Pop() : new List<int>();

    public static void PushIntList(List<int> list)
    {
        list.Clear();
        IntLists.Push(list);
    }

    public static HashSet<int> GetIntHashSet() => IntHashSets.Count > 0 ? IntHashSets.Pop() : new HashSet<int>();

    public static void PushIntHashSet(HashSet<int> hashSet)
    {
        hashSet.Clear();
        IntHashSets.Push(hashSet);
    }

    public static List<string> GetStringList() => StringLists.Count > 0 ? StringLists.Pop() : new List<string>();

    public static void PushStringList(List<string> list)
    {
        list.Clear();
        StringLists.Push(list);
    }

    /// <summary>Drops every pooled container.</summary>
    public static void Reset()
    {
        ComponentLists.Clear();
        IntLists.Clear();
        IntHashSets.Clear();
        StringLists.Clear();
    }
}
