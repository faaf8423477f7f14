namespace Korvane.ECS.AI;

/// <summary>
/// The closed table of node kinds that behaviour-tree rows may name, keyed by full class name.
/// Table rows come with downloaded content, so a name is only ever looked up here, never resolved
/// against the program's types.
/// </summary>
public static class BtreeNodeTable
{
    private static readonly Dictionary<string, Func<BtreeNodeBase>> Kinds = Build();

    private static Dictionary<string, Func<BtreeNodeBase>> Build()
    {
        var kinds = new Dictionary<string, Func<BtreeNodeBase>>(StringComparer.Ordinal);
        void Add<T>() where T : BtreeNodeBase, new() => kinds["Korvane.ECS.AI." + typeof(T).Name] = static () => new T();

        Add<BtreeSequence>();
        Add<BtreeTrySequence>();
        Add<BtreeLoopSequence>();
        Add<BtreeCondition>();
        Add<BtreeConditionBinary>();
        Add<BtreeWeightSelector>();
        Add<BtreeConditionWeightSelector>();
        Add<BtreeParallel>();
        Add<BtreeDelay>();
        Add<BtreeDuration>();
        Add<BtreeMarkNum>();
        Add<BtreeRandomCall>();
        AddLeaves(kinds);
        return kinds;
    }

    private static void AddLeaves(Dictionary<string, Func<BtreeNodeBase>> kinds)
    {
        foreach (var (name, make) in BtreeLeafTable.Leaves) kinds["Korvane.ECS.AI." + name] = make;
    }

    /// <summary>A new node of the named kind, or none when the table has no such kind.</summary>
    public static BtreeNodeBase? Create(string fullName) => Kinds.TryGetValue(fullName, out var make) ? make() : null;

    /// <summary>Whether the table has the kind.</summary>
    public static bool Contains(string fullName) => Kinds.ContainsKey(fullName);
}
