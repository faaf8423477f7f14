/*
 * Takes JSON table sources through the compiler and checks what comes out: exact bytes, written
 * files, errors and warnings, and a ProfileManager that loads the result. The tests that alter one
 * value share a path: CompileChanged copies the sample set to a temporary folder, Edit rewrites a
 * row there, and TableBuild.Compile runs over the copy. Their expected messages quote ids found at
 * fixed row positions, so reordering or renumbering the sample rows breaks them. Folders made by a
 * test are deleted in a finally block, so a failed assertion leaves none behind.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PbProtocol;
using TableCompiler;

namespace Client.Tests.Tables;

public class TableCompilerTests
{
    [Fact]
    public void TheSampleSetCompilesChecksAndLoadsWithEveryTableFilled()
    {
        // The same compiled bytes serve both halves of the test: result is inspected for messages
        // and row counts, and files later feeds the store.
        var files = SampleTables.CompiledFiles(out var result);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);
        // Equal on sequences also compares order, so the compiler must emit the tables in catalog
        // order, the order in which the store registers them.
        Assert.Equal(TableCatalog.Loaded.Select(TableCatalog.AssetPath), result.Tables.Select(t => t.AssetPath));
        Assert.All(result.Tables, t => Assert.True(t.RowCount > 0, t.Name + " has no rows"));

        var store = files.NewStore();
        Assert.Equal(store.Defs.Select(d => d.path), TableCatalog.Loaded.Select(TableCatalog.AssetPath));
        foreach (var def in store.Defs)
        {
            // The row type is known only at run time here, so the generic Get is closed over
            // def.type by reflection. A table that failed to load would be present but empty,
            // which is why the rows are checked as well as the table.
            var table = typeof(ProfileManager).GetMethod(nameof(ProfileManager.Get))!.MakeGenericMethod(def.type).Invoke(store, null);
            Assert.NotNull(table);
            Assert.NotEmpty((IList)def.type.GetProperty("infos")!.GetValue(table)!);
        }

        // Enough for a match: every weapon skin reaches its weapon, bullet, own spread pattern and skill.
        var weapons = store.Get<WeaponSkin>()!.infos.Select(s => store.GetWeaponInfoByID(s.weaponDataId)!).ToList();
        // A skin whose weapon is missing puts a null in this list, and the first lookup below then
        // throws instead of failing an assertion.
        foreach (var weapon in weapons)
        {
            Assert.NotNull(store.GetBulletInfoByID(weapon.bullet_model));
            // GetBulletFunction answers an unknown id with the first row, so a null check would
            // prove nothing. Comparing tblId shows that the weapon's own pattern was found.
            Assert.Equal(weapon.bullet_range_circle, store.GetBulletFunction(weapon.bullet_range_circle)!.tblId);
            Assert.NotNull(store.GetSkillInfoByID(weapon.skill));
        }
        // The next four checks keep variety in the sample set: a weapon firing several bullets,
        // one with a second template and no automatic fire, one whose bullet is not a ray, and an
        // automatic one firing single bullets. One weapon may satisfy several of them.
        Assert.Contains(weapons, w => w.fire_bullet_count > 1);
        Assert.Contains(weapons, w => w.templateId2 != 0 && !w.auto_fire);
        Assert.Contains(weapons, w => !store.GetBulletInfoByID(w.bullet_model)!.is_ray);
        Assert.Contains(weapons, w => w.auto_fire && w.fire_bullet_count == 1);

        // An arena and a battle ground, each with its mode.
        var modes = store.GetSceneIDs().Select(id => store.GetGameModelInfoByID(store.GetSceneInfoByID(id)!.game_mode_id)!.tblId).ToList();
        Assert.Contains(5, modes);
        Assert.Contains(modes, m => m != 5);

        // Players wear their default skins and can be run as bots.
        foreach (var actor in store.Get<ActorInfos>()!.infos.Where(a => a.actor_type == 1))
        {
            // default_skin holds item ids, not skin ids, so the lookup passes through ItemInfos.
            // An id without a skin item is looked up as skin 0, which gives null as long as no
            // skin row has that id.
            Assert.All(actor.default_skin.values, item => Assert.NotNull(store.GetSkinInfoByItemID(item)));
            Assert.NotNull(store.GetBtreeInfosDataByID(store.GetAIInfosDataByID(actor.agentId)!.btroot));
        }
        // The two configuration values are different kinds of id: the skill entry names an item
        // that leads to a skill, while the weapon entry names a WeaponSkin row directly.
        Assert.NotNull(store.GetSkillInfoByItemID(store.GetGameConfigDataByName("default_skill_itemId")!.valueInt));
        Assert.NotNull(store.GetWeaponSkinDataInfoByID(store.GetGameConfigDataByName("default_sec_weapon")!.valueInt));
    }

    /// <summary>
    /// A key is the field number times 8 plus the wire type. In the first case 0A opens a row
    /// (field 1, length-delimited) of 12 hex, 18 bytes: 08 01 is tblId 1, 12 0C starts the 12
    /// letters of the name, and 20 01 is valueInt 1 in field 4. A JSON list becomes a nested record
    /// that repeats key 08 before each number, and a zero such as z is left out. Fields follow
    /// their numbers, not the JSON order: B0 03 is 432, field 54, and precedes B8 03, field 55.
    /// </summary>
    [Theory]
    [InlineData("GameConfig", "[{\"tblId\": 1, \"name\": \"guide_enable\", \"valueInt\": 1}]",
        "0A 12 08 01 12 0C 67 75 69 64 65 5F 65 6E 61 62 6C 65 20 01")]
    [InlineData("BulletFunction", "[{\"tblId\": 1, \"upper_radii\": [10, 20, 40], \"chances\": [60, 30, 10]}]",
        "0A 12 08 01 12 06 08 0A 08 14 08 28 1A 06 08 3C 08 1E 08 0A")]
    [InlineData("PlayerIconColor", "[{\"tblId\": 2, \"color\": {\"x\": 255, \"y\": 128, \"z\": 0}}]",
        "0A 0A 08 02 1A 06 08 FF 01 10 80 01")]
    // A row of defaults, and a present but empty list record, which is still written.
    [InlineData("ActorInfos", "[{}, {\"tblId\": 0, \"name\": \"\", \"default_skin\": []}]", "0A 00 0A 02 4A 00")]
    // A negative id takes ten bytes; field 54 is radius3 and 55 radius2; `switch` is field 32.
    [InlineData("WeaponInfos", "[{\"tblId\": -1, \"radius2\": 2, \"radius3\": 3, \"switch\": 0.5}]",
        "0A 17 08 FF FF FF FF FF FF FF FF FF 01 85 02 00 00 00 3F B0 03 03 B8 03 02")]
    public void SourcesCompileToTheCodecsBytes(string table, string json, string hex)
    {
        var errors = new List<string>();
        // Problems are added to the list passed in and the result may be null, so the errors are
        // checked before the bytes are read.
        var compiled = TableBuild.CompileOne(new GamePBSerializer(), table, Encoding.UTF8.GetBytes(json), errors);
        Assert.Empty(errors);
        // ToHexString gives one unbroken run of digits; cutting it into pairs joined by spaces
        // matches the layout of the expected text.
        Assert.Equal(hex, Convert.ToHexString(compiled!.Bytes).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
    }

    [Fact]
    public void WrittenFilesAreTheCompiledTablesUnderProfile()
    {
        var result = TableBuild.Compile(SampleTables.SourceFolder);
        // The random name keeps parallel runs apart. Nothing here creates the folder, so Write has
        // to.
        var output = Path.Combine(Path.GetTempPath(), "tables-out-" + Guid.NewGuid().ToString("N"));
        try
        {
            TableBuild.Write(result, output);
            // GetFiles promises no order, so both name lists are sorted ordinally before they are
            // compared. An extra file under Profile fails the test just as a missing one does.
            var written = Directory.GetFiles(Path.Combine(output, "Profile")).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
            Assert.Equal(TableCatalog.Loaded.Select(n => n + ".bytes").OrderBy(n => n, StringComparer.Ordinal), written);
            foreach (var table in result.Tables) Assert.Equal(table.Bytes, File.ReadAllBytes(Path.Combine(output, table.FilePath)));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>A change to one sample source, and the one error it must cause.</summary>
    public static TheoryData<string, string, string> DanglingIds => new()
    {
        { "WeaponInfos", "0.bullet_model=999", "WeaponInfos 201: bullet_model 999 names no BulletInfos row" },
        { "WeaponInfos", "0.bullet_range_circle=77", "WeaponInfos 201: bullet_range_circle 77 names no BulletFunction row" },
        { "WeaponInfos", "3.skill=9", "WeaponInfos 204: skill 9 names no SkillInfos row" },
        { "WeaponSkin", "0.weaponDataId=1", "WeaponSkin 2001: weaponDataId 1 names no WeaponInfos row" },
        { "SceneInfos", "1.game_mode_id=3", "SceneInfos 1005: game_mode_id 3 names no GameModeInfos row" },
        { "ActorInfos", "0.agentId=2", "ActorInfos 1: agentId 2 names no AIInfos row" },
        { "ActorInfos", "0.default_skin=[3001, 4001]", "ActorInfos 1: default_skin 4001 names no skin item (item_type 1)" },
        { "AIInfos", "0.btroot=99", "AIInfos 1: btroot 99 names no AIBtreeInfos row" },
        { "AIBtreeInfos", "1.children=[3, 42]", "AIBtreeInfos 2: children 42 names no AIBtreeInfos row" },
        { "AIBtreeInfos", "2.children=[1]", "AIBtreeInfos 1: the node reaches itself through its children" },
        { "AIBtreeInfos", "2.node_class=\"BtreeNodeBase\"", "AIBtreeInfos 3: node_class \"BtreeNodeBase\" is no behaviour-tree node class" },
        { "ItemInfos", "0.item_id=3999", "ItemInfos 3001: item_id 3999 names no SkinInfos row" },
        { "ItemInfos", "5.item_id=777", "ItemInfos 5001: item_id 777 names no SkillInfos row" },
        { "PlayerIconInfos", "0.type=9", "PlayerIconInfos 1: type 9 names no PlayerIconColor row" },
        { "SkinInfos", "0.binds_parts=[3003, 3100]", "SkinInfos 3001: binds_parts 3100 names no SkinInfos row" },
        { "GameConfig", "1.name=\"default_second_weapon\"", "GameConfig: the key \"default_sec_weapon\" is missing; the client reads it" },
        { "GameConfig", "2.valueInt=3001", "GameConfig \"default_skill_itemId\": 3001 names no skill item (item_type 5)" },
        { "GameConfig", "0.valueInt=7", "GameConfig 1: \"default_main_weapon\" 7 names no WeaponSkin row" },
        { "BulletFunction", "0.upper_radii=[10, 20]", "BulletFunction 1: needs chances and an upper_radii entry for each (3 chances, 2 radii)" },
        { "GameModeInfos", "1.poisoncircle_costtime=[30, 0, 20]", "GameModeInfos 5: every poisoncircle_costtime entry must be above 0" },
        { "GameModeInfos", "1.poisoncircle_ratios=[60]", "GameModeInfos 5: poisoncircle_shrinktime, _costtime and _ratios must have as many entries (3, 3, 1)" },
        // Row 8 of EnterBattlePool (index 7) pre-loads the first actor's root model, row 2 the shotgun's pellets, row 4 the grenade's explosion.
        { "EnterBattlePool", "7.path=\"Prefab/Actors/Other\"", "ActorInfos 1: model_path Prefab/Actors/Role01 is not in EnterBattlePool; battle pre-loading copies it" },
        { "EnterBattlePool", "1.path=\"Prefab/Bullets/Other\"", "BulletInfos 102: model_path Prefab/Bullets/Pellet is not in EnterBattlePool; shots take their projectiles from the battle object pool" },
        {
            "EnterBattlePool", "3.assetType=3",
            "BulletInfos 104: explosion_effect Prefab/Effects/Explosion is in EnterBattlePool only as a sound clip (assetType 3); shots take the effect from the battle object pool"
        },
    };

    /// <summary>
    /// The number before the dot is a row position counted from 0, while the message gives the
    /// row's tblId: "3.skill=9" changes the fourth weapon, which is 204. The whole error list is
    /// compared, so a change that also upsets another rule fails its case. The loop made by giving
    /// node 3 the child 1 must be reported once, at node 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(DanglingIds))]
    public void ADanglingIdFailsTheBuild(string table, string change, string error)
    {
        var result = CompileChanged(table, change);
        Assert.False(result.Succeeded);
        // One error line per row that the change leaves dangling.
        Assert.Equal(error.Split('\n'), result.Errors);
    }

    [Theory]
    [InlineData("SceneInfos", "0.name=\"ArenaOne\"", "SceneInfos 1001: name \"ArenaOne\" differs from scene_path \"Arena01\"")]
    [InlineData("BuffInfos", "1.tblId=601", "BuffInfos: tblId 601 is used twice")]
    [InlineData("ItemInfos", "0.tblId=3900", "ItemInfos 3900: a skin item whose id differs from its skin's (3001)")]
    public void LikelySlipsAreWarnings(string table, string change, string warning)
    {
        // Renumbering item 3001 to 3900 would leave actor 1 wearing an item that no longer exists,
        // which is an error and would hide the warning under test.
        var result = CompileChanged(table, change, dropDependents: table == "ItemInfos");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // Only the start of the text is matched, and warnings with another start are tolerated.
        Assert.Single(result.Warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// A place is written as file, row position, tblId and field, with an index for a list element.
    /// Setting "tblid" adds a second field beside tblId, which shows that names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ActorInfos", "0.tblid=1", "ActorInfos.json row 0 (tblId 1).tblid: ActorInfosData has no field 'tblid'")]
    [InlineData("ActorInfos", "1.basic_hp=\"90\"", "ActorInfos.json row 1 (tblId 2).basic_hp: expected a 32-bit whole number, found the text \"90\"")]
    [InlineData("ActorInfos", "1.basic_hp=2.5", "ActorInfos.json row 1 (tblId 2).basic_hp: expected a 32-bit whole number, found the number 2.5")]
    [InlineData("PlayerIconColor", "0.color=[1, 2, 3]", "PlayerIconColor.json row 0 (tblId 1).color: expected an object for vector3, found a list")]
    [InlineData("SkinInfos", "0.part=[\"head\"]", "SkinInfos.json row 0 (tblId 3001).part[0]: expected a 32-bit whole number, found the text \"head\"")]
    [InlineData("WeaponSkin", "0.mound_point=[1]", "WeaponSkin.json row 0 (tblId 2001).mound_point[0]: expected a text, found the number 1")]
    public void SourceMistakesNameTheirPlace(string table, string change, string error)
    {
        var result = CompileChanged(table, change);
        // Exactly one error is allowed, so a table that cannot be read must not also make rows
        // elsewhere that point to it count as dangling.
        Assert.Equal(new[] { error }, result.Errors);
    }

    [Fact]
    public void MissingUnknownAndMalformedSourcesFailTheBuild()
    {
        var folder = SampleTables.CopyToTemp();
        try
        {
            // Five files are touched but four errors follow: a loaded table is absent, a file name
            // matches no record, a list is wrapped in an object, and a file breaks off mid-row.
            // RobotName is valid.
            File.Delete(Path.Combine(folder, "MusicInfo.json"));
            File.WriteAllText(Path.Combine(folder, "Weapons.json"), "[]");
            File.WriteAllText(Path.Combine(folder, "RobotName.json"), "[{\"tblId\": 1, \"name\": \"Bob\"}]");
            File.WriteAllText(Path.Combine(folder, "CountryIconInfos.json"), "{\"infos\": []}");
            File.WriteAllText(Path.Combine(folder, "PlayerIconInfos.json"), "[{\"tblId\": 1,");
            var result = TableBuild.Compile(folder);
            Assert.Equal(4, result.Errors.Count);
            Assert.Contains("MusicInfo.json: missing; the client loads this table at start-up", result.Errors);
            Assert.Contains("Weapons.json: no table record is named Weapons", result.Errors);
            Assert.Contains("CountryIconInfos.json: expected the list of the table's rows", result.Errors);
            Assert.Contains(result.Errors, e => e.StartsWith("PlayerIconInfos.json: not valid JSON", StringComparison.Ordinal));
            // A table the client does not load still compiles, after the loaded ones.
            Assert.Equal("RobotName", result.Tables[^1].Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- helpers ----

    /// <summary>
    /// Compiles a copy of the sample set with one field of one row changed: "row.field=json value".
    /// With dropDependents the rows that name the changed item are left out as well.
    /// </summary>
    private static TableBuildResult CompileChanged(string table, string change, bool dropDependents = false)
    {
        var folder = SampleTables.CopyToTemp();
        try
        {
            // Both searches stop at the first match, so later dots and equals signs belong to the
            // value: "1.basic_hp=2.5" splits into row 1, field basic_hp and the JSON number 2.5.
            var dot = change.IndexOf('.', StringComparison.Ordinal);
            var eq = change.IndexOf('=', StringComparison.Ordinal);
            int row = int.Parse(change[..dot], System.Globalization.CultureInfo.InvariantCulture);
            var field = change[(dot + 1)..eq];
            var value = JsonNode.Parse(change[(eq + 1)..]);
            // Assigning through the indexer replaces an existing field and adds an absent one.
            Edit(folder, table, rows => rows[row]![field] = value);
            if (dropDependents)
            {
                // The renamed skin item 3001 is worn by actor 1 by default.
                Edit(folder, "ActorInfos", rows => rows[0]!["default_skin"] = new JsonArray(3002));
            }
            // The folder is deleted as this returns, so callers may use only what the result
            // already holds.
            return TableBuild.Compile(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Edit(string folder, string table, Action<JsonArray> edit)
    {
        var path = Path.Combine(folder, table + ".json");
        // The parser rejects comments by default, so they are skipped to let commented sources be
        // read. The rewritten file no longer has them.
        var rows = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsArray();
        edit(rows);
        File.WriteAllText(path, rows.ToJsonString());
    }
}
