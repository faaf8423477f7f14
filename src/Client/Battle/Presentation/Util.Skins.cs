using PbProtocol;

/// <summary>The skin list of an actor's worn items.</summary>
public static partial class Util
{
    /// <summary>
    /// The skin rows of the worn items, in item order: for each item with a skin row, the part the
    /// row binds for this actor (when above 0) and then the skin itself; items without a row are skipped.
    /// </summary>
    public static List<int> HandleSkinList(int actorItemId, int[] skinItemId)
    {
        var result = new List<int>();
        var profiles = Common.Manager.Get<ProfileManager>();
        if (profiles == null || skinItemId == null) return result;
        for (int i = 0; i < skinItemId.Length; i++)
        {
            SkinInfosData? row = profiles.GetSkinInfoByItemID(skinItemId[i]);
            if (row == null) continue;
            int at = row.ActorItemIds?.values.IndexOf(actorItemId) ?? -1;
            var binds = row.binds_parts?.values;
            if (at >= 0 && binds != null && at < binds.Count && binds[at] > 0) result.Add(binds[at]);
            result.Add(row.tblId);
        }
        return result;
    }
}
