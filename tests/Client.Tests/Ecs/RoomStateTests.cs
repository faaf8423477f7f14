/*
 * Checks how SceneInfoComponent turns a Battle2CRoomInfoNotify into room state. Before a test
 * runs, the constructor loads a small set of table rows through TableAssets.Start, with some
 * referenced ids left without a row. A test then builds a message from the Items and Weapon
 * helpers, hands it to Fill, and compares the component's fields with what the message and the
 * rows imply. xUnit creates the class anew for a test, so tables and client are built again and
 * Dispose releases the client afterwards.
 */
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>The room state filled from the room information over a small table set.</summary>
[Collection("Engine")]
public sealed class RoomStateTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public RoomStateTests()
    {
        var scenes = new SceneInfos();
        scenes.infos.Add(new SceneInfosData { tblId = 10, game_mode_id = 1, Max_heigth = 12.5f });
        // Scene 11 names mode 7, which has no row below, so the scene lookup succeeds and the mode
        // lookup then fails.
        scenes.infos.Add(new SceneInfosData { tblId = 11, game_mode_id = 7 });
        var modes = new GameModeInfos();
        modes.infos.Add(new GameModeInfosData { tblId = 1, revive_time = 5, victory_param = 50 });
        var actors = new ActorInfos();
        var actor = new ActorInfosData { tblId = 1, default_skin = new vecint() };
        // 3001 has a skin row and 3999 has none, so an actor using these defaults ends up with
        // 3001 alone.
        actor.default_skin.values.AddRange(new[] { 3001, 3999 });
        actors.infos.Add(actor);
        var skins = new SkinInfos();
        skins.infos.Add(new SkinInfosData { tblId = 3001 });
        skins.infos.Add(new SkinInfosData { tblId = 3003 });
        var weaponSkins = new WeaponSkin();
        weaponSkins.infos.Add(new WeaponSkinData { tblId = 2001, weaponDataId = 201 });
        // The skin row exists but leads to weapon 999, which has no row; the chain to a skill
        // breaks at its second link.
        weaponSkins.infos.Add(new WeaponSkinData { tblId = 2009, weaponDataId = 999 });
        var weapons = new WeaponInfos();
        weapons.infos.Add(new WeaponInfosData { tblId = 201, skill = 501 });
        TableAssets.Start(_client, scenes, modes, actors, skins, weaponSkins, weapons);
    }

    public void Dispose() => _client.Dispose();

    private static SceneInfoComponent Fill(Battle2CRoomInfoNotify notify)
    {
        // The component is created directly, not taken from an entity or a pool, so a field the
        // message handler leaves alone shows its first value.
        var room = new SceneInfoComponent();
        room.OnBattle2CRoomInfoNotify(notify);
        return room;
    }

    private static ItemTypeData Items(int type, IEnumerable<int> ids)
    {
        var group = new ItemTypeData { itemType = type };
        foreach (int id in ids) group.itemDataList.Add(new ItemData { itemId = id });
        return group;
    }

    private static ActorWeaponData Weapon(params int[] skins)
    {
        var weapon = new ActorWeaponData { weaponData = new WeaponData() };
        weapon.weaponData.weaponSkinIds.AddRange(skins);
        return weapon;
    }

    [Fact]
    public void Offered_actor_items_and_weapon_skins_come_in_message_order_and_stop_at_20()
    {
        var notify = new Battle2CRoomInfoNotify { sceneTblId = 10 };
        // Type 4 ids are gathered across separate groups: 3 from this one and 2 from the last make
        // 5, while id 90 of type 5 is passed over.
        notify.itemTypeDataList.Add(Items(4, new[] { 1, 2, 3 }));
        notify.itemTypeDataList.Add(Items(5, new[] { 90 }));
        notify.itemTypeDataList.Add(Items(4, new[] { 4, 5 }));
        notify.weaponInfoList.Add(Weapon(11, 12));
        notify.weaponInfoList.Add(Weapon(13, 14));
        notify.weaponInfoList.Add(Weapon(15, 16));
        var room = Fill(notify);
        Assert.Equal(5, room.actorArrayCnt);
        // The array has 20 slots whatever the count, so the comparison is limited to the filled
        // part.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, room.actorArray.Take(5));
        Assert.Equal(6, room.weaponItemCnt);
        Assert.Equal(new[] { 11, 12, 13, 14, 15, 16 }, room.weaponItems.Take(6));

        var many = new Battle2CRoomInfoNotify { sceneTblId = 10 };
        // Ids 21 to 25 do not fit and are dropped without an exception; the comparison with the
        // whole array below also fixes its length at 20.
        many.itemTypeDataList.Add(Items(4, Enumerable.Range(1, 25)));
        var full = Fill(many);
        Assert.Equal(20, full.actorArrayCnt);
        Assert.Equal(Enumerable.Range(1, 20), full.actorArray);
    }

    [Fact]
    public void Scores_and_statistics_keep_the_order_in_which_they_first_came()
    {
        var notify = new Battle2CRoomInfoNotify { sceneTblId = 10 };
        notify.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 2, scoreValue = 1 });
        notify.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 1, scoreValue = 3 });
        // The second entry for camp 2 overwrites the value 1 with 6 but adds no new index, so the
        // list stays 2, 1.
        notify.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 2, scoreValue = 6 });
        notify.actorBattleInfos.Add(new PbProtocol.ActorBattleInfo { index = 4, killCount = 1, deadCount = 2, hurtValue = 30 });
        var room = Fill(notify);
        Assert.Equal(new[] { 2, 1 }, room.GetCampBattleIndexList());
        Assert.Equal(6, room.GetCampBattleByIndex(2)!.scoreValue);
        var stats = room.GetActorBattleByIndex(4)!;
        Assert.Equal((1, 2, 30), (stats.killCnt, stats.deathCnt, stats.hurtValue));
        Assert.Null(room.GetActorBattleByIndex(5));
        // The height comes from scene row 10; the revive time and victory value come from mode row
        // 1, which that scene names.
        Assert.Equal((true, 12.5f, 5, 50), (room.running, room.max_heigth, room.revive_time, room.victoryValue));
    }

    /// <summary>Equipped skins come first, then the actor row's defaults; rows that are missing are skipped, as are weapons without a weapon row.</summary>
    [Fact]
    public void Each_actor_gets_its_pre_load_record_and_its_weapon_skill()
    {
        var notify = new Battle2CRoomInfoNotify { sceneTblId = 10 };
        var first = new ActorInfo { index = 3, actorBaseData = new ActorBaseData { actorItemId = 1 }, equipData = new ActorEquipWeaponData { weaponSkinId = 2001 } };
        first.equipSkin.Add(new ActorEquipItemData { itemId = 3003 });
        // 3777 has no skin row. With the defaults 3001 and 3999 of actor 1 appended, the
        // candidates are 3003, 3777, 3001, 3999, and 3003, 3001 remain.
        first.equipSkin.Add(new ActorEquipItemData { itemId = 3777 });
        notify.actorInfoList.Add(first);
        // Actor 2 has no row and weapon skin 2009 leads to no weapon, yet the player still gets a
        // record, with an empty skin list and no skill.
        notify.actorInfoList.Add(new ActorInfo { index = 8, actorBaseData = new ActorBaseData { actorItemId = 2 }, equipData = new ActorEquipWeaponData { weaponSkinId = 2009 } });
        var room = Fill(notify);
        Assert.Equal(new[] { 3, 8 }, room._actorList.Select(a => a.playerIndex));
        Assert.Equal(new[] { 3003, 3001 }, room._actorList[0].skin!.Select(s => s.tblId));
        Assert.Empty(room._actorList[1].skin!);
        // The skill is found through two rows: weapon skin 2001 gives weapon 201, which gives
        // skill 501.
        Assert.Equal(new[] { 501 }, room._skillList);
    }

    [Fact]
    public void The_clock_offset_is_the_message_clock_minus_the_clients_estimate()
    {
        _client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(50_000);
        // The estimate is refreshed after the clock is set, giving 50000 ms. A message clock of
        // 49000 then yields -1000 and one of 52500 yields 2500, so a positive offset means the
        // message clock is ahead.
        TimeManager.Update();
        Assert.Equal(-1_000, Fill(new Battle2CRoomInfoNotify { sceneTblId = 10, curMs = 49_000 }).deltaTime);
        Assert.Equal(2_500, Fill(new Battle2CRoomInfoNotify { sceneTblId = 10, curMs = 52_500 }).deltaTime);
    }

    /// <summary>
    /// Scene 99 fails at the first lookup; scene 11 is found but fails at the second, for its mode.
    /// </summary>
    public static TheoryData<int, string> MissingRows => new()
    {
        { 99, "sceneInfo == null :99" },
        { 11, "not find game mode id: 7" },
    };

    [Theory]
    [MemberData(nameof(MissingRows))]
    public void Without_its_scene_or_mode_row_the_room_keeps_its_first_values(int sceneTblId, string error)
    {
        // The expectation is registered before Fill because the error is logged while the message
        // is handled.
        _client.ExpectError(error);
        var room = Fill(new Battle2CRoomInfoNotify { sceneId = 5, sceneTblId = sceneTblId });
        // The message carries sceneId 5, yet roomID is still 0: a failed lookup keeps even values
        // that need no table out of the room. The height of 0 is that of a new component, not the
        // 5 that a reset gives.
        Assert.Equal((false, 0L, 0, 0f), (room.running, room.roomID, room.gameModeId, room.max_heigth));
        Assert.Equal(1, _client.Count(Engine.LogType.Error, error));
    }

    [Fact]
    public void A_reset_restores_the_match_values_and_keeps_scene_times_lists_and_offered_items()
    {
        var notify = new Battle2CRoomInfoNotify { sceneId = 7, sceneTblId = 10, roundBeginTime = 100, roundOverTime = 900, camp = 2, curMs = 5 };
        notify.itemTypeDataList.Add(Items(4, new[] { 41 }));
        // No actorBaseData is given; the actor is still recorded, and its weapon skin still yields
        // a skill.
        notify.actorInfoList.Add(new ActorInfo { index = 1, equipData = new ActorEquipWeaponData { weaponSkinId = 2001 } });
        notify.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 2 });
        var room = Fill(notify);
        room.InternalDestroy();
        // A reset sets the height to 5, neither the 12.5 of the scene row nor the 0 of a new
        // component.
        Assert.Equal((false, 0L, 0, 0, 5f, 0), (room.running, room.roomID, room.sceneTblId, room.gameModeId, room.max_heigth, room.selfCamp));
        Assert.Equal((0, (byte)0), (room.deltaTime, room.actorArrayCnt));
        Assert.Empty(room.GetCampBattleIndexList());
        // sceneId and roomID are separate fields: the reset clears roomID but leaves sceneId at 7.
        Assert.Equal((7L, 100L, 900L, 5, 50), (room.sceneId, room.roundBeginTime, room.roundOverTime, room.revive_time, room.victoryValue));
        Assert.Single(room._actorList);
        Assert.Single(room._skillList);
        // The count is 0 but the old id is still in its slot, so readers of actorArray must go by
        // actorArrayCnt and not by the contents.
        Assert.Equal(41, room.actorArray[0]);
    }
}
