using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>The static toolbox of the battle core: here, the lists of skins an actor wears.</summary>
public static partial class GameCoreUtil
{
    /// <summary>
    /// Puts the default skins of the actor row in the list, one skin row per item id of the row's
    /// default-skin list, in order; an item without a skin row is logged and left out. Without the
    /// row, its default-skin list or the list, nothing changes.
    /// </summary>
    public static void ResetSkinEquips(List<SkinInfosData>? _skinEquips, ActorInfosData? _profileData)
    {
        var itemIds = _profileData?.default_skin?.values;
        if (itemIds == null || _skinEquips == null) return;
        _skinEquips.Clear();
        var store = Common.Manager.Get<ProfileManager>();
        for (int i = 0; i < itemIds.Count; i++)
        {
            var row = store?.GetSkinInfoByItemID(itemIds[i]);
            if (row == null)
            {
                Engine.Log.Info("Skin is null:" + itemIds[i]);
                continue;
            }
            _skinEquips.Add(row);
        }
    }

    /// <summary>
    /// Adds a skin to the list. A skin that fills no parts is always added. Otherwise the list is
    /// searched from its latest entry: the same skin already worn adds nothing, and the latest
    /// skin sharing a part with it is replaced by it when <paramref name="isConver"/> is set (and
    /// kept otherwise); empty entries met on the way are dropped. A skin that shares no part with
    /// any worn one is added at the end.
    /// </summary>
    public static void AddSkinEquip(List<SkinInfosData>? _skinEquips, int skinId, bool isConver)
    {
        var row = Common.Manager.Get<ProfileManager>()?.GetSkinInfoByID(skinId);
        if (row == null || _skinEquips == null) return;
        if (row.part == null)
        {
            _skinEquips.Add(row);
            return;
        }
        for (int i = _skinEquips.Count - 1; i >= 0; i--)
        {
            var worn = _skinEquips[i];
            if (worn == null)
            {
                _skinEquips.RemoveAt(i);
                continue;
            }
            if (worn.part == null) continue;
            if (worn.tblId == row.tblId) return;
            if (_listContainList(worn.part.values, row.part.values))
            {
                if (isConver) _skinEquips[i] = row;
                return;
            }
        }
        _skinEquips.Add(row);
    }

    /// <summary>Whether both lists exist and some element of <paramref name="left"/> is in <paramref name="right"/>.</summary>
    public static bool _listContainList(List<int>? left, List<int>? right)
    {
        if (left == null || right == null) return false;
        for (int i = 0; i < left.Count; i++)
        {
            if (right.Contains(left[i])) return true;
        }
        return false;
    }
}
