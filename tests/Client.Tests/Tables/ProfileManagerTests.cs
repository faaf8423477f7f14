using System.Collections;
using System.Numerics;
using Common;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Tables;

[Collection("Engine")]
public class ProfileManagerTests
{
    private static readonly string[] LoadOrder =
    {
        "Profile/ActorInfos", "Profile/SceneInfos", "Profile/BulletFunction", "Profile/GameModeInfos", "Profile/BulletInfos",
        "Profile/SkillInfos", "Profile/SkinInfos", "Profile/ItemInfos", "Profile/GameConfig", "Profile/AIInfos",
        "Profile/PlayerIconInfos", "Profile/PlayerIconColor", "Profile/CountryIconInfos", "Profile/BuffInfos",
        "Profile/EnterBattlePool", "Profile/AIBtreeInfos", "Profile/RankScoreRule", "Profile/WeaponInfos",
        "Profile/WeaponSkin", "Profile/MusicInfo",
    };

    [Fact]
    public void LoadsTheTwentyTablesInOrderAndABadFileLeavesOnlyItsTableEmpty()
    {
        using var host = new EngineTestHost();
        host.ExpectError("ProfileManager: table file ");
        var files = new TableFiles()
            .Put(new ActorInfos { infos = { new ActorInfosData { tblId = 1, name = "a" } } })
            .Put(new SceneInfos { infos = { new SceneInfosData { tblId = 1001 } } })
            .Put(new WeaponSkin { infos = { new WeaponSkinData { tblId = 2001 } } })
            // A row whose length runs past the end of the file.
            .PutBytes("Profile/BulletFunction", new byte[] { 0x0A, 0x05, 0x08, 0x01 })
            // Field 1 with a 32-bit value where the rows are length-delimited.
            .PutBytes("Profile/GameModeInfos", new byte[] { 0x0D, 0x00, 0x00, 0x00, 0x00 })
            // An empty file is a table without rows, not an error.
            .PutBytes("Profile/MusicInfo", Array.Empty<byte>());

        var store = files.NewStore();

        Assert.Equal(LoadOrder, files.Asked);
        Assert.Equal(LoadOrder, store.Defs.Select(d => d.path));
        Assert.Equal("a", store.GetActorInfoByID(1)!.name);
        Assert.Equal(1001, store.GetSceneInfoByID(1001)!.tblId);
        Assert.Equal(2001, store.GetWeaponSkinDataInfoByID(2001)!.tblId);

        var errors = host.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("Profile/BulletFunction", StringComparison.Ordinal) && e.Contains("does not decode", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Profile/GameModeInfos", StringComparison.Ordinal) && e.Contains("does not decode", StringComparison.Ordinal));
        // Fourteen files are missing; each is named once. The loaded and the empty file are not.
        Assert.Equal(16, errors.Count);
        foreach (var path in LoadOrder.Except(new[] { "Profile/ActorInfos", "Profile/SceneInfos", "Profile/WeaponSkin", "Profile/MusicInfo" }))
        {
            Assert.Single(errors, e => e.Contains(path + " ", StringComparison.Ordinal));
        }

        // Failed tables are present and empty, so callers that walk a whole table find no rows instead of nothing.
        Assert.Empty(store.Get<BulletFunction>()!.infos);
        Assert.Empty(store.Get<GameModeInfos>()!.infos);
        Assert.Empty(store.Get<MusicInfo>()!.infos);
        Assert.Null(store.GetBulletFunction(1));
        Assert.Null(store.GetGameModelInfoByID(1));
        Assert.Empty(store.GetEnterBattlePoolDatas());
        Assert.Null(store.Get<MotionInfos>());
    }

    [Fact]
    public void ATableWithMoreRowsThanAPeersBodyMayHoldStillLoads()
    {
        // The bound on the records of one decode keeps peers' bodies small; the content's own tables
        // are read without it.
        int rows = PbLimits.MaxRecordsPerDecode + 1;
        var table = new ActorInfos();
        for (int i = 0; i < rows; i++) table.infos.Add(new ActorInfosData { tblId = i + 1 });
        Assert.Equal(PbDecodeError.TooManyRecords, new GamePBSerializer().TryDeserialize(typeof(ActorInfos), new GamePBSerializer().ToArray(table), out _));
        var store = new TableFiles().Put(table).NewStore();
        Assert.Equal(rows, store.Get<ActorInfos>()!.infos.Count);
    }

    [Fact]
    public void WithoutAnAssetServiceEveryTableIsLoggedAndEmptyAndStartUpGoesOn()
    {
        using var client = new ClientTestHost();
        client.ExpectError("there is no asset service");
        var store = new ProfileManager();
        Assert.True(store.Init());
        Assert.Equal(LoadOrder.Select(p => $"ProfileManager: table file {p} cannot be read: there is no asset service"), client.Errors);
        Assert.Empty(store.Get<ActorInfos>()!.infos);
        Assert.Empty(store.GetSceneIDs());
    }

    /// <summary>Every lookup by id, with the table it reads.</summary>
    public static readonly (Type Container, Func<ProfileManager, int, object?> Lookup)[] ByIdLookups =
    {
        (typeof(ActorInfos), (s, id) => s.GetActorInfoByID(id)),
        (typeof(SceneInfos), (s, id) => s.GetSceneInfoByID(id)),
        (typeof(GameModeInfos), (s, id) => s.GetGameModelInfoByID(id)),
        (typeof(BulletInfos), (s, id) => s.GetBulletInfoByID(id)),
        (typeof(SkillInfos), (s, id) => s.GetSkillInfoByID(id)),
        (typeof(SkinInfos), (s, id) => s.GetSkinInfoByID(id)),
        (typeof(WeaponInfos), (s, id) => s.GetWeaponInfoByID(id)),
        (typeof(WeaponSkin), (s, id) => s.GetWeaponSkinDataInfoByID(id)),
        (typeof(MusicInfo), (s, id) => s.GetMusicInfoDataByID(id)),
        (typeof(AIInfos), (s, id) => s.GetAIInfosDataByID(id)),
        (typeof(CountryIconInfos), (s, id) => s.GetFlagDataByID(id)),
        (typeof(PlayerIconInfos), (s, id) => s.GetPlayerIconDataByID(id)),
        (typeof(PlayerIconColor), (s, id) => s.GetPlayerIconColorByID(id)),
        (typeof(BuffInfos), (s, id) => s.GetBuffDataByID(id)),
        (typeof(ItemInfos), (s, id) => s.GetItemDataById(id)),
        (typeof(AIBtreeInfos), (s, id) => s.GetBtreeInfosDataByID(id)),
        (typeof(RankScoreRule), (s, id) => s.GetRankScoreRuleDataByID(id)),
    };

    [Fact]
    public void EveryLookupByIdGivesTheFirstRowOfTheIdRemembersHitsAndForgetsMisses()
    {
        // Each table: rows 7, 7 (a duplicate) and 8; -5 is a negative id, written as a ten-byte varint.
        var files = new TableFiles();
        foreach (var (container, _) in ByIdLookups) files.Put(MakeTable(container, 7, 7, 8, -5));
        var store = files.NewStore();

        foreach (var (container, lookup) in ByIdLookups)
        {
            var rows = LoadedRows(store, container);
            var first = rows[0];
            Assert.Equal(4, rows.Count);
            Assert.Same(first, lookup(store, 7));
            Assert.Same(rows[2], lookup(store, 8));
            Assert.Same(rows[3], lookup(store, -5));

            // A hit is remembered: the row is found again after leaving the table.
            rows.RemoveAt(0);
            Assert.Same(first, lookup(store, 7));

            // A miss is not: a row added afterwards is found by the next lookup of its id.
            Assert.Null(lookup(store, 9));
            Assert.Null(lookup(store, 9));
            var late = MakeRow(container, 9);
            rows.Add(late);
            Assert.Same(late, lookup(store, 9));
        }

        // The motion table has lookups but is never loaded.
        Assert.Null(store.GetMotionInfoByID(7));
        Assert.Null(store.GetMotionInfoByItemID(7));
    }

    [Fact]
    public void ItemIdLookupsFollowTheItemRowOfTheirKindThroughTheSharedItemDictionary()
    {
        var files = new TableFiles()
            .Put(new ItemInfos
            {
                infos =
                {
                    new ItemInfosData { tblId = 100, item_type = 1, item_id = 3001 },
                    new ItemInfosData { tblId = 101, item_type = 1, item_id = 0 },
                    new ItemInfosData { tblId = 200, item_type = 4, item_id = 1 },
                    new ItemInfosData { tblId = 300, item_type = 5, item_id = 501 },
                    new ItemInfosData { tblId = 400, item_type = 1, item_id = 3001 },
                },
            })
            .Put(MakeTable(typeof(SkinInfos), 0, 1, 3001))
            .Put(MakeTable(typeof(SkillInfos), 0, 501))
            .Put(MakeTable(typeof(ActorInfos), 1));

        ProfileManager Fresh() => files.NewStore();

        var s = Fresh();
        Assert.Equal(3001, s.GetSkinInfoByItemID(100)!.tblId);
        Assert.Equal(501, s.GetSkillInfoByItemID(300)!.tblId);
        Assert.Equal(1, s.GetActorInfoByItemID(200)!.tblId);
        // The actor lookup takes an item of any kind: skill item 300 names actor 501, which does not exist.
        Assert.Null(s.GetActorInfoByItemID(300));
        // No item row: target 0, which the skin table has; the actor table has no row 0.
        Assert.Equal(0, s.GetSkinInfoByItemID(999)!.tblId);
        Assert.Null(s.GetActorInfoByItemID(999));

        // An item row whose item_id is 0 leads to the row of id 0, asked again on every call.
        s = Fresh();
        Assert.Equal(0, s.GetSkinInfoByItemID(101)!.tblId);
        Assert.Equal(0, s.GetSkinInfoByItemID(101)!.tblId);
        Assert.Equal(101, s.GetItemDataById(101)!.tblId);

        // A skill lookup of a skin item: no item row of the skill kind, so the target is 0.
        s = Fresh();
        Assert.Equal(0, s.GetSkillInfoByItemID(400)!.tblId);

        // A row in the shared dictionary is taken whatever its kind: actor item 200, remembered by the lookup
        // by id, gives its item_id 1 to the skin lookup, which answers with skin 1. Without that first lookup
        // no skin item 200 exists and the target is 0.
        s = Fresh();
        Assert.Equal(0, s.GetSkinInfoByItemID(200)!.tblId);
        s = Fresh();
        Assert.Equal(4, s.GetItemDataById(200)!.item_type);
        Assert.Equal(1, s.GetSkinInfoByItemID(200)!.tblId);
        Assert.Equal(1, s.GetActorInfoByItemID(200)!.tblId);
        // Likewise a skin item remembered by a skin lookup serves the skill lookup: skin item 100 names 3001,
        // which no skill row has.
        s = Fresh();
        Assert.Equal(3001, s.GetSkinInfoByItemID(100)!.tblId);
        Assert.Null(s.GetSkillInfoByItemID(100));
        // A remembered row whose item_id is 0 is not taken: the lookup walks the rows for one of its kind and
        // stores what it finds in its place (here none of the skill kind, so target 0 and the row stays).
        s = Fresh();
        var zero = s.GetItemDataById(101)!;
        Assert.Equal(0, s.GetSkillInfoByItemID(101)!.tblId);
        Assert.Same(zero, s.GetItemDataById(101));

        // One dictionary serves all item lookups: a row found by a skin lookup is found by id afterwards,
        // even once it has left the table.
        s = Fresh();
        var item = s.Get<ItemInfos>()!.infos[0];
        Assert.Equal(3001, s.GetSkinInfoByItemID(100)!.tblId);
        s.Get<ItemInfos>()!.infos.Clear();
        Assert.Same(item, s.GetItemDataById(100));
        Assert.Equal(3001, s.GetSkinInfoByItemID(100)!.tblId);
    }

    [Fact]
    public void ConfigurationKeysMatchExactlyAndMissesAreNotRemembered()
    {
        var files = new TableFiles().Put(new GameConfig
        {
            infos =
            {
                new GameConfigData { tblId = 1, name = "guide_enable", valueInt = 1 },
                new GameConfigData { tblId = 2, name = "guide_enable", valueInt = 2 },
                new GameConfigData { tblId = 3, name = "scopt_init", valueStr = "1.0,0.8" },
            },
        });
        var store = files.NewStore();

        Assert.Equal(1, store.GetGameConfigDataByName("guide_enable")!.valueInt);
        Assert.Equal("1.0,0.8", store.GetGameConfigDataByName("scopt_init")!.valueStr);
        Assert.Null(store.GetGameConfigDataByName("Guide_Enable"));
        Assert.Null(store.GetGameConfigDataByName(null!));
        Assert.Null(store.GetGameConfigDataByName("poison_kill"));
        store.Get<GameConfig>()!.infos.Add(new GameConfigData { tblId = 4, name = "poison_kill", valueInt = 9 });
        Assert.Equal(9, store.GetGameConfigDataByName("poison_kill")!.valueInt);
    }

    [Fact]
    public void BulletFunctionFallsBackToTheFirstRow()
    {
        var store = new TableFiles().Put(MakeTable(typeof(BulletFunction), 3, 1, 2)).NewStore();
        Assert.Equal(1, store.GetBulletFunction(1)!.tblId);
        Assert.Equal(3, store.GetBulletFunction(99)!.tblId);

        var empty = new TableFiles().Put(new BulletFunction()).NewStore();
        Assert.Null(empty.GetBulletFunction(1));
    }

    private static BulletFunctionData Pattern(int[] chances, int[] radii)
    {
        var row = new BulletFunctionData { tblId = 1, chances = new vecint(), upper_radii = new vecint() };
        row.chances.values.AddRange(chances);
        row.upper_radii.values.AddRange(radii);
        return row;
    }

    [Fact]
    public void RandomPointsFallInTheBandOfTheRoll()
    {
        var rolls = new ScriptedRolls(seed: 42);
        var store = new TestTableStore(random: rolls);
        var pattern = Pattern(new[] { 60, 30, 10 }, new[] { 10, 20, 40 });
        const float eps = 1e-5f;

        // (chances, radii, first roll, last roll, smallest and largest distance, draws per point)
        var cases = new (int[] Chances, int[] Radii, int From, int To, float Min, float Max, int Draws)[]
        {
            (pattern.chances.values.ToArray(), pattern.upper_radii.values.ToArray(), 0, 60, 0f, 1.0f, 2),
            (pattern.chances.values.ToArray(), pattern.upper_radii.values.ToArray(), 61, 90, 1.0f, 2.0f, 3),
            (pattern.chances.values.ToArray(), pattern.upper_radii.values.ToArray(), 91, 99, 2.0f, 4.0f, 3),
            // Chances that add up to less than 99: every roll above the total lands in band 0.
            (new[] { 30, 20 }, new[] { 10, 20 }, 51, 99, 0f, 1.0f, 2),
            (new[] { 30, 20 }, new[] { 10, 20 }, 31, 50, 1.0f, 2.0f, 3),
            // Radii in the wrong order: the distance is drawn between the smaller and the larger.
            (new[] { 50, 50 }, new[] { 20, 10 }, 51, 99, 1.0f, 2.0f, 3),
        };
        foreach (var c in cases)
        {
            var row = Pattern(c.Chances, c.Radii);
            for (int roll = c.From; roll <= c.To; roll++)
            {
                for (int n = 0; n < 5; n++)
                {
                    rolls.Next(roll);
                    int before = rolls.Draws;
                    float d = store.GetRandomBulletPoint(row).Length();
                    Assert.InRange(d, c.Min - eps, c.Max + eps);
                    Assert.Equal(c.Draws, rolls.Draws - before);
                }
            }
        }
    }

    [Fact]
    public void SeededRandomPointsFollowTheBandChances()
    {
        var store = new TestTableStore(random: new SystemRandomSource(new Random(1234)));
        var pattern = Pattern(new[] { 60, 30, 10 }, new[] { 10, 20, 40 });
        const int n = 20000;
        int inner = 0, middle = 0, outer = 0;
        for (int i = 0; i < n; i++)
        {
            float d = store.GetRandomBulletPoint(pattern).Length();
            Assert.InRange(d, 0f, 4.0f + 1e-5f);
            if (d <= 1.0f) inner++;
            else if (d <= 2.0f) middle++;
            else outer++;
        }
        // Rolls 0..60, 61..90 and 91..99: 61, 30 and 9 of every 100.
        Assert.InRange(inner / (double)n, 0.595, 0.625);
        Assert.InRange(middle / (double)n, 0.285, 0.315);
        Assert.InRange(outer / (double)n, 0.08, 0.10);
    }

    [Fact]
    public void AnUnusablePatternGivesNoSpreadAndIsLoggedOnce()
    {
        using var host = new EngineTestHost();
        host.ExpectError("ProfileManager: ");
        var rolls = new ScriptedRolls(seed: 7);
        var store = new TestTableStore(random: rolls);
        var noRadii = new BulletFunctionData { tblId = 5, chances = new vecint { values = { 100 } } };
        var shortRadii = Pattern(new[] { 10, 90 }, new[] { 10 });
        shortRadii.tblId = 6;

        Assert.Equal(Vector2.Zero, store.GetRandomBulletPoint(null));
        Assert.Equal(Vector2.Zero, store.GetRandomBulletPoint(noRadii));
        Assert.Equal(Vector2.Zero, store.GetRandomBulletPoint(noRadii));
        rolls.Next(50);
        Assert.Equal(Vector2.Zero, store.GetRandomBulletPoint(shortRadii));
        rolls.Next(50);
        Assert.Equal(Vector2.Zero, store.GetRandomBulletPoint(shortRadii));
        // Band 0 of the short pattern has its radius.
        rolls.Next(5);
        Assert.InRange(store.GetRandomBulletPoint(shortRadii).Length(), 0f, 1.0f + 1e-5f);

        Assert.Equal(3, host.Errors.Count());
        Assert.Single(host.Errors, e => e.Contains("no bullet function row", StringComparison.Ordinal));
        Assert.Single(host.Errors, e => e.Contains("bullet function 5 ", StringComparison.Ordinal));
        Assert.Single(host.Errors, e => e.Contains("bullet function 6 ", StringComparison.Ordinal));
    }

    [Fact]
    public void PreloadListAndIdListsAndTerminate()
    {
        var pool = new EnterBattlePool
        {
            infos =
            {
                new EnterBattlePoolData { tblId = 1, path = "Prefab/A", assetType = 1, amount = 2 },
                new EnterBattlePoolData { tblId = 1, path = "Prefab/B", assetType = 3, amount = 1 },
            },
        };
        var store = new TableFiles().Put(pool).Put(MakeTable(typeof(SceneInfos), 1005, 1001)).Put(MakeTable(typeof(ActorInfos), 2, 1, 2)).NewStore();

        var list = store.GetEnterBattlePoolDatas();
        Assert.Same(list, store.GetEnterBattlePoolDatas());
        Assert.Equal(new[] { "Prefab/A", "Prefab/B" }, list.Select(r => r.path));

        var scenes = store.GetSceneIDs();
        Assert.Equal(new[] { 1005, 1001 }, scenes);
        Assert.NotSame(scenes, store.GetSceneIDs());
        Assert.Equal(new[] { 2, 1, 2 }, store.GetActorIDs());

        store.Terminate();
        Assert.Equal(1001, store.GetSceneInfoByID(1001)!.tblId);
        Assert.Equal(1, store.GetActorInfoByID(1)!.tblId);
        Assert.Same(list, store.GetEnterBattlePoolDatas());
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void RepeatedHitsAllocateNothing()
    {
        var files = SampleTables.CompiledFiles(out var result);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var store = files.NewStore(new SystemRandomSource(new Random(3)));
        var pattern = store.GetBulletFunction(1);

        void Hits()
        {
            store.GetActorInfoByID(1);
            store.GetSceneInfoByID(1001);
            store.GetGameModelInfoByID(5);
            store.GetWeaponSkinDataInfoByID(2001);
            store.GetWeaponInfoByID(201);
            store.GetBulletInfoByID(101);
            store.GetSkillInfoByID(501);
            store.GetBuffDataByID(601);
            store.GetSkinInfoByItemID(3001);
            store.GetSkillInfoByItemID(5001);
            store.GetActorInfoByItemID(4001);
            store.GetItemDataById(4002);
            store.GetGameConfigDataByName("default_main_weapon");
            store.GetBulletFunction(1);
            store.GetRandomBulletPoint(pattern);
            store.GetEnterBattlePoolDatas();
            store.Get<SceneInfos>();
        }

        Hits();
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++) Hits();
        }));
    }

    [Fact]
    public void TheLauncherLoadsTheBuiltTablesThroughTheAssetServiceAfterTheRecycler()
    {
        using var client = new ClientTestHost();
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, client.Boot().Phase);
        var initialised = Manager.GetMgrContainer()!.Initialised.Select(i => i.mgr.GetType().Name).ToList();
        Assert.Equal(initialised.IndexOf("PrefabRecycler") + 1, initialised.IndexOf("ProfileManager"));
        Assert.True(initialised.IndexOf("AudioManager") < initialised.IndexOf("PrefabRecycler"));

        var store = Manager.Get<ProfileManager>()!;
        foreach (var def in store.Defs)
        {
            var table = typeof(ProfileManager).GetMethod(nameof(ProfileManager.Get))!.MakeGenericMethod(def.type).Invoke(store, null);
            Assert.NotEmpty((IList)def.type.GetProperty("infos")!.GetValue(table)!);
        }
        // Disposing the host fails the test on any error line, a table file that did not load among them.
    }

    [Fact]
    public void ATableFileThatIsNoTextAssetIsLoggedAndLeftEmpty()
    {
        using var client = new ClientTestHost();
        client.Boot();
        client.ExpectError("ProfileManager: table file Prefab/Cube cannot be read: it is a ");
        var store = new ProfileManager();
        store.RegisterProfile(typeof(ActorInfos), "Profile/ActorInfos");
        // A template, not a text asset.
        store.RegisterProfile(typeof(SceneInfos), "Prefab/Cube");
        store.LoadTableInfos();

        Assert.NotEmpty(store.Get<ActorInfos>()!.infos);
        Assert.Empty(store.Get<SceneInfos>()!.infos);
        Assert.Single(client.Errors);
    }

    // ---- helpers: tables of any row type, with only tblId set ----

    private static object MakeRow(Type container, int id)
    {
        var row = Activator.CreateInstance(container.Assembly.GetType(container.FullName + "Data")!)!;
        row.GetType().GetProperty("tblId")!.SetValue(row, id);
        return row;
    }

    private static object MakeTable(Type container, params int[] ids)
    {
        var table = Activator.CreateInstance(container)!;
        var rows = (IList)container.GetProperty("infos")!.GetValue(table)!;
        foreach (var id in ids) rows.Add(MakeRow(container, id));
        return table;
    }

    private static IList LoadedRows(ProfileManager store, Type container)
    {
        var table = typeof(ProfileManager).GetMethod(nameof(ProfileManager.Get))!.MakeGenericMethod(container).Invoke(store, null)!;
        return (IList)container.GetProperty("infos")!.GetValue(table)!;
    }
}
