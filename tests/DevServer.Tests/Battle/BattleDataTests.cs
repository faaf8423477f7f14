/*
 * Holds the battle server's built-in numbers against their two sources: the JSON files under
 * content/tables and the scene layouts that the generators build. Table loads a file and Row picks
 * one row by its tblId, so the first test can follow references from scene to mode, from actor to
 * item and from skin to weapon. The second test builds both layouts in memory and compares spawns
 * and patrol points. The last two read no content; they check the safe zone's arithmetic on rows
 * made up for the purpose. A change to a table or a generator has to be matched in BattleData, or
 * the first two tests fail.
 */
using System.Numerics;
using System.Text.Json;
using ContentBuilder.Generators.Scenes;
using DevServer.Battle;
using TestSupport;

namespace DevServer.Tests.Battle;

/// <summary>The battle server's game data agrees with the content tables and the generated scenes.</summary>
public sealed class BattleDataTests
{
    /// <summary>
    /// The file is read again on each call. Comments and trailing commas are accepted, which strict
    /// JSON parsing would reject.
    /// </summary>
    private static JsonElement[] Table(string name)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(RepoRoot.Combine("content", "tables", name + ".json")), options);
        // The clones outlive the document, which is disposed on return; an element that still
        // pointed into it would throw when read.
        return [.. doc.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>
    /// Single makes a missing row and a duplicated tblId both fail the test.
    /// </summary>
    private static JsonElement Row(string table, int tblId) => Table(table).Single(r => r.GetProperty("tblId").GetInt32() == tblId);

    [Fact]
    public void Maps_modes_actors_and_weapons_match_the_tables()
    {
        foreach (SceneRow scene in BattleData.Scenes)
        {
            JsonElement row = Row("SceneInfos", scene.TblId);
            Assert.Equal(scene.Name, row.GetProperty("scene_path").GetString());
            Assert.Equal(scene.Mode.Id, row.GetProperty("game_mode_id").GetInt32());
            JsonElement mode = Row("GameModeInfos", scene.Mode.Id);
            Assert.Equal(
                (mode.GetProperty("revive_time").GetInt32(), mode.GetProperty("battle_time").GetInt32(), mode.GetProperty("rushtime").GetInt32(),
                 mode.GetProperty("campcnt").GetInt32(), mode.GetProperty("player_num").GetInt32()),
                (scene.Mode.ReviveSeconds, scene.Mode.BattleSeconds, scene.Mode.RushSeconds, scene.Mode.CampCount, scene.Mode.PlayerNum));
            // The zone the server bites with is the one the clients draw from the table.
            Assert.Equal(mode.TryGetProperty("poisoncircle_shrinktime", out _), scene.Mode.Zone != null);
            // The presence of the shrink-time column decides whether a mode has a zone, so the
            // zone's other columns are read only for modes that have it.
            if (scene.Mode.Zone is SafeZoneRow zone)
            {
                static int[] Ints(JsonElement row, string name) => [.. row.GetProperty(name).EnumerateArray().Select(e => e.GetInt32())];
                Assert.Equal((mode.GetProperty("maplength").GetInt32(), mode.GetProperty("poisoncircle_appeartime").GetInt32(), mode.GetProperty("poisoncircle_buffid").GetInt32()),
                    (zone.MapLength, zone.AppearSeconds, zone.BuffId));
                // Order counts in these three lists: the entries at one position give a phase its
                // start, its duration and the percentage it ends at.
                Assert.Equal(Ints(mode, "poisoncircle_shrinktime"), zone.ShrinkSeconds);
                Assert.Equal(Ints(mode, "poisoncircle_costtime"), zone.CostSeconds);
                Assert.Equal(Ints(mode, "poisoncircle_ratios"), zone.Ratios);
            }
        }
        Assert.Equal(BattleData.PoisonKillSkinId, Table("GameConfig").Single(r => r.GetProperty("name").GetString() == "poison_kill").GetProperty("valueInt").GetInt32());
        foreach (ActorKind kind in BattleData.Actors)
        {
            JsonElement row = Row("ActorInfos", kind.TblId);
            Assert.Equal(kind.WeaponSkinId, row.GetProperty("default_weaponskin").GetInt32());
            Assert.Equal(kind.Hp, row.GetProperty("basic_hp").GetInt32());
            // The table keeps speed in hundredths, so a run_speed of 450 stands for 4.5.
            Assert.Equal(kind.Speed, row.GetProperty("run_speed").GetInt32() / 100f);
            Assert.Equal(kind.Skins, row.GetProperty("default_skin").EnumerateArray().Select(e => e.GetInt32()));
            // This value has no counterpart in BattleData; the table alone must supply it.
            Assert.NotEqual(0, row.GetProperty("agentId").GetInt32());
            // The reference has to close: the actor names an item, and that item must be of the
            // role type and name the same actor.
            JsonElement item = Row("ItemInfos", kind.ItemId);
            Assert.Equal((BattleData.RoleItemType, kind.TblId), (item.GetProperty("item_type").GetInt32(), item.GetProperty("item_id").GetInt32()));
        }
        foreach (WeaponKind weapon in BattleData.Weapons)
        {
            // A weapon is reached in two steps, from the skin to its weaponDataId and from there
            // to the row with the firing data.
            Assert.Equal(weapon.WeaponId, Row("WeaponSkin", weapon.SkinId).GetProperty("weaponDataId").GetInt32());
            JsonElement row = Row("WeaponInfos", weapon.WeaponId);
            Assert.Equal((weapon.Magazine, weapon.ReloadSeconds, weapon.FireSeconds),
                (row.GetProperty("magazine").GetInt32(), row.GetProperty("reload").GetSingle(), row.GetProperty("fire_rate").GetSingle()));
        }
    }

    [Fact]
    public void Spawn_points_patrols_and_zones_lie_where_the_generated_scenes_put_them()
    {
        foreach ((SceneRow scene, SceneLayout layout) in new[] { (BattleData.Arena, ArenaScene.Build()), (BattleData.Ground, GroundScene.Build()) })
        {
            // Spawns are compared in sequence together with their camps, so a reordering fails as
            // well. Rounding to three decimals keeps float noise out.
            Assert.Equal(layout.Spawns.Select(s => (s.Camp, Round(s.Position))), scene.Spawns.Select(s => (s.Camp, Round(s.Position))));
            // The server's bot walks inside the areas where the scene lets bots roam.
            foreach (Vector3 point in scene.Patrol)
            {
                // Size is the full extent, so half of it is allowed on either side of the centre,
                // border included. One area that holds the point on all three axes is enough.
                Assert.Contains(layout.Areas, a => MathF.Abs(point.X - a.Position.X) <= a.Size.X / 2 && MathF.Abs(point.Z - a.Position.Z) <= a.Size.Z / 2
                    && MathF.Abs(point.Y - a.Position.Y) <= a.Size.Y / 2);
            }
        }
    }

    /// <summary>
    /// The zone's size at moments of a timeline with two phases (appear time 60, phases at 0 and 120
    /// for 60 and 30 s, to 50 and 20 percent): whole before the first, linear within a phase, held
    /// between phases and after the last.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(60, 100f)]
    [InlineData(90, 75f)]
    [InlineData(150, 50f)]
    [InlineData(195, 35f)]
    [InlineData(600, 20f)]
    public void The_safe_zone_narrows_along_the_modes_timeline(double seconds, float ratio)
    {
        // At 90 s the first phase, which began at 60, is half done: 100 - 50 / 2 = 75. The second
        // begins at 60 + 120 = 180, so 195 is 15 s into its 30: 50 - 30 / 2 = 35.
        var zone = new SafeZoneRow(40000, 60, [0, 120], [60, 30], [50, 20], BattleData.PoisonBuff, 10);
        Assert.Equal(ratio, zone.Ratio(seconds), 3);
    }

    [Fact]
    public void The_safe_square_shrinks_about_the_servers_centre_and_holds_its_edge()
    {
        // A map of side 400 at half size about (100, 0, 0): x from -50 to 150, z from -100 to 100.
        var zone = new SafeZoneRow(40000, 0, [0], [10], [50], BattleData.PoisonBuff, 10);
        var centre = new Vector3(100, 0, 0);
        // This point is a corner, so the border counts as inside, and its height of 7 shows that y
        // is ignored.
        Assert.True(zone.Contains(centre, 10, new Vector3(-50, 7, 100)));
        Assert.True(zone.Contains(centre, 10, new Vector3(150, 0, -100)));
        // Half a unit too far on one axis is enough to be outside.
        Assert.False(zone.Contains(centre, 10, new Vector3(-50.5f, 0, 0)));
        Assert.False(zone.Contains(centre, 10, new Vector3(0, 0, 100.5f)));
        // Before the phase the whole map square, centred on the origin whatever the centre.
        Assert.True(zone.Contains(centre, -1, new Vector3(-199, 0, 199)));
        // "maplength" in hundredths, rounded toward zero: 2550 gives a side of 25.
        Assert.Equal(25, (zone with { MapLength = 2550 }).Side);
    }

    private static (float, float, float) Round(Vector3 v) => (MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
