using Korvane.Utils;

namespace Korvane.ECS.Action;

/// <summary>
/// Scratch lists of the action world: the phase lists of the action entities and the running-action
/// lists of the actors, taken and given back so that starting and ending actions allocates nothing
/// once warm.
/// </summary>
public static class ActionCache
{
    private static ObjectCache s_cache = new();

    // Lists of each phase kind the reservation has made so far; a higher number makes only the difference.
    private static int s_reservedPhaseLists;

    // The lists kept for reuse go with the run.
    internal static void ResetState() => Reset();

    /// <summary>
    /// Room for the cells of one stage (the sample templates hold at most 7). The phase lists are
    /// taken and given back in any order, so a list that had grown for a large stage may be taken
    /// for a small one and a fresh one for a large one: made with this room, a list does not grow
    /// in the frame an action starts.
    /// </summary>
    public const int StageCells = 8;

    public static List<IActivateActionCell> GetIActivateActionCellList() => WithRoom(s_cache.Get<List<IActivateActionCell>>());

    public static List<IExecuteActionCell> GetIExecuteActionCellList() => WithRoom(s_cache.Get<List<IExecuteActionCell>>());

    public static List<IDeactivateActionCell> GetIDeactivateActionCellList() => WithRoom(s_cache.Get<List<IDeactivateActionCell>>());

    // A list new from the cache's factory takes its room at once; a reused one has it already.
    private static List<T> WithRoom<T>(List<T> list)
    {
        list.EnsureCapacity(StageCells);
        return list;
    }

    /// <summary>
    /// Fills the pools of the three phase lists so that <paramref name="actions"/> actions running
    /// at once take lists with room for a stage and never make one; each pool's stack gets the room
    /// to take them all back. Called while the match loads.
    /// </summary>
    public static void ReservePhaseLists(int actions)
    {
        if (actions <= s_reservedPhaseLists) return;
        int more = actions - s_reservedPhaseLists;
        s_reservedPhaseLists = actions;
        Reserve<IActivateActionCell>(more);
        Reserve<IExecuteActionCell>(more);
        Reserve<IDeactivateActionCell>(more);
    }

    private static void Reserve<T>(int more)
    {
        var pool = s_cache.GetObjectPool<List<T>>();
        for (int i = 0; i < more; i++) pool.Push(new List<T>(StageCells));
    }

    public static List<IPreconditionActionCell> GetIPreconditionActionCellList() => s_cache.Get<List<IPreconditionActionCell>>();

    public static List<ActionEntity> GetActionEntityList() => s_cache.Get<List<ActionEntity>>();

    public static void PushIActivateActionCellList(List<IActivateActionCell> list)
    {
        list.Clear();
        s_cache.Push(list);
    }

    public static void PushIExecuteActionCellList(List<IExecuteActionCell> list)
    {
        list.Clear();
        s_cache.Push(list);
    }

    public static void PushIDeactivateActionCellList(List<IDeactivateActionCell> list)
    {
        list.Clear();
        s_cache.Push(list);
    }

    public static void PushIPreconditionActionCellList(List<IPreconditionActionCell> list)
    {
        list.Clear();
        s_cache.Push(list);
    }

    public static void PushActionEntityList(List<ActionEntity> list)
    {
        list.Clear();
        s_cache.Push(list);
    }

    /// <summary>Drops every pooled list.</summary>
    public static void Reset()
    {
        s_cache = new ObjectCache();
        s_reservedPhaseLists = 0;
    }
}
