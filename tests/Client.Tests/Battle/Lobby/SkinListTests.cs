using Client.Tests.Tables;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Battle.Lobby;

/// <summary>The skin list of worn items: each skin after the part it binds for the actor.</summary>
[Collection("Engine")]
public sealed class SkinListTests
{
    private static vecint Ints(params int[] v)
    {
        var list = new vecint();
        list.values.AddRange(v);
        return list;
    }

    [Fact]
    public void EachSkinFollowsThePartItBindsForTheActor()
    {
        // Items 10..13 are skins 1..4 (item kind 1).
        var items = new ItemInfos();
        for (int i = 0; i < 4; i++) items.infos.Add(new ItemInfosData { tblId = 10 + i, item_type = 1, item_id = 1 + i });
        var skins = new SkinInfos
        {
            infos =
            {
                // Binds part 50 for actor item 7 and part 60 for actor item 8.
                new SkinInfosData { tblId = 1, ActorItemIds = Ints(7, 8), binds_parts = Ints(50, 60) },
                // The first entry for actor 7 binds nothing (0); a later one binds 70.
                new SkinInfosData { tblId = 2, ActorItemIds = Ints(7, 7), binds_parts = Ints(0, 70) },
                // Binds only a negative part: the skin alone.
                new SkinInfosData { tblId = 3, ActorItemIds = Ints(7), binds_parts = Ints(-1) },
                // More actors than parts: the walk stops at the shorter list.
                new SkinInfosData { tblId = 4, ActorItemIds = Ints(9, 7), binds_parts = Ints(80) },
            },
        };
        using var client = new ClientTestHost();
        // Only the item and skin tables are given.
        client.ExpectError("is missing; the table is empty");
        client.Use<ProfileManager>(new TestTableStore(new TableFiles().Put(items).Put(skins)));
        Assert.True(client.InitServices());

        Assert.Equal(new[] { 50, 1, 70, 2, 3, 4 }, Util.HandleSkinList(7, [10, 11, 12, 13]));
        Assert.Equal(new[] { 60, 1 }, Util.HandleSkinList(8, [10]));
        // An item id without a skin row adds nothing.
        Assert.Equal(new[] { 3 }, Util.HandleSkinList(7, [999, 12]));
    }
}
