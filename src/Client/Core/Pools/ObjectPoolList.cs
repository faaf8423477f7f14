using System.Text;

namespace Common;

/// <summary>Every <see cref="ObjectPool{T}"/> made so far, in creation order.</summary>
[Engine.Scripting.NoHotfix]
public static class ObjectPoolList
{
    public static readonly List<IPool> poolList = new();

    // Guards the creation of pools (and so the list) when several threads reach a new pool at once.
    internal static readonly object CreationLock = new();

    // What makes each listed pool's type forget its pool, in list order.
    internal static readonly List<Action> Forgets = new();

    /// <summary>Forgets every pool with the objects it keeps, as at program start; the next use of a type makes its pool again.</summary>
    internal static void Reset()
    {
        lock (CreationLock)
        {
            foreach (var forget in Forgets) forget();
            Forgets.Clear();
            poolList.Clear();
        }
    }

    /// <summary>Empties every listed pool, in list order; the pools stay listed.</summary>
    public static void CleanAll()
    {
        IPool[] pools;
        lock (CreationLock) pools = poolList.ToArray();
        for (int i = 0; i < pools.Length; i++) pools[i].CleanUp();
    }

    /// <summary>"pool total count:" and the number of pools, then one tab-indented line per pool.</summary>
    public static string LogAllPoolInfo()
    {
        IPool[] pools;
        lock (CreationLock) pools = poolList.ToArray();
        var text = new StringBuilder();
        text.Append("pool total count:").Append(pools.Length).Append('\n');
        for (int i = 0; i < pools.Length; i++) text.Append('\t').Append(pools[i].LogPoolInfo());
        return text.ToString();
    }
}
