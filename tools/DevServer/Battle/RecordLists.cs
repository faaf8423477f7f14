namespace DevServer.Battle;

/// <summary>Filling the repeated fields of protocol records, which are lists the record owns.</summary>
internal static class RecordLists
{
    /// <summary>Appends <paramref name="items"/> to the list <paramref name="list"/> picks out of the record; gives the record.</summary>
    public static TRecord With<TRecord, TItem>(this TRecord record, Func<TRecord, List<TItem>> list, IEnumerable<TItem> items)
    {
        list(record).AddRange(items);
        return record;
    }
}
