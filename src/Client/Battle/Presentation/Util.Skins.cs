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
            var items = row.ActorItemIds?.values;
            var binds = row.binds_parts?.values;
            if (items != null && binds != null)
            {
                // The first entry for this actor that binds a part; entries binding none are passed over.
                for (int k = 0; k < items.Count && k < binds.Count; k++)
                {
                    if (items[k] != actorItemId || binds[k] <= 0) continue;
                    result.Add(binds[k]);
                    break;
                }
            }
            result.Add(row.tblId);
        }
        return result;
    }
}
