/*
 * Builds the object trees that the codec comparisons encode and decode: one movement request, a
 * list of actors and a weapon table. ActorInfos and WeaponTable call a private builder once per
 * index, and the builder picks values by arithmetic on that index, so elements differ in field
 * values and actors also in list lengths. No clock or random source is read, and each call returns
 * new records. Changing a value here changes the encoded bytes, and with them what the benchmarks
 * measure.
 */
using PbProtocol;

namespace Bench.Protocol;

/// <summary>
/// Records filled the way the game fills them, for the side-by-side codec benchmarks:
/// fixed-point coordinates, millisecond time stamps, 64-bit ids, a few zero fields (which
/// the encoder leaves out), names with non-ASCII text and table rows with paths, lists
/// and tuning floats. Values are derived from the element index, so every run encodes
/// the same bytes.
/// </summary>
internal static class ReferenceSamples
{
    /// <summary>
    /// Needs 41 bits, so sums built on it must stay long.
    /// </summary>
    private const long BattleStart = 1_766_743_500_000L;

    /// <summary>
    /// The dir components are scaled by 10,000: 3,827 and 9,239 are the sine and cosine of 22.5
    /// degrees, which makes a 45 degree turn about y.
    /// </summary>
    public static C2BattlePhysicMoveReq PhysicMove() => new()
    {
        index = 7,
        pos = new vector3 { x = 123_456, y = 1_520, z = -98_765 },
        dir = new quaternion { x = 0, y = 3_827, z = 0, w = 9_239 },
        timeStamp = BattleStart + 75_123,
        moveStatus = 2,
        velocity = new vector3 { x = 4_200, y = 0, z = -1_800 },
        accelerationVelocity = new vector3 { x = 0, y = -9_800, z = 0 },
    };

    /// <summary>
    /// Twenty entries, so the 20 actors of the benchmarks get distinct names; a larger count wraps
    /// round. Non-ASCII names take more UTF-8 bytes than characters, such as 6 bytes for the 5
    /// characters of "Brück".
    /// </summary>
    private static readonly string[] Names =
    [
        "Kestrel", "Nova_07", "猎鹰", "Ironclad", "Mira", "ShadowFox", "Brück", "Tigre",
        "Lynx", "雪狼", "Vortex", "Pavel", "Raven", "Zoë", "Gunner_42", "北斗", "Echo", "Saber", "Ash", "Kite",
    ];

    public static Battle2CActorInfoNotify ActorInfos(int count)
    {
        var notify = new Battle2CActorInfoNotify();
        for (int i = 0; i < count; i++) notify.actorInfoList.Add(Actor(i));
        return notify;
    }

    private static ActorInfo Actor(int i)
    {
        // With 20 actors, indices 12 to 19 are bots: their controlId is 0 and ownIndex runs
        // through 1 to 4, while players carry their own id and ownIndex 0.
        bool bot = i >= 12;
        // True for indices 3, 10 and 17 of 20, the last being a bot as well; only these get a
        // reviveTime.
        bool dead = i % 7 == 3;
        // The braces after equipWeapon add to the list the new record already holds, so that list
        // must not be null.
        var actor = new ActorInfo
        {
            index = i + 1,
            id = 20_250_000_000L + i * 7_919L,
            controlId = bot ? 0 : 20_250_000_000L + i * 7_919L,
            ownIndex = bot ? 1 + i % 4 : 0,
            actorBaseData = new ActorBaseData
            {
                camp = i % 2,
                actorTblId = 1_001 + i % 6,
                actorName = Names[i % Names.Length],
                actorIcon = 30_100 + i % 9,
                actorFlag = bot ? 4 : 0,
                actorItemId = 110_000 + i * 13,
                actorType = bot ? 2 : 1,
            },
            posData = new ActorPositionData
            {
                pos = new vector3 { x = -40_000 + i * 3_517, y = 1_200 + i % 3 * 250, z = 25_000 - i * 2_203 },
                dir = new quaternion { x = 0, y = (i * 1_213) % 10_000, z = 0, w = 10_000 - (i * 611) % 4_000 },
            },
            equipData = new ActorEquipWeaponData
            {
                weaponSkinId = 50_200 + i % 8,
                equipWeapon =
                {
                    new ActorEquipItemData { itemFlag = 1, itemId = 10_001 + i % 12 },
                    new ActorEquipItemData { itemFlag = 2, itemId = 10_101 + i % 5 },
                    new ActorEquipItemData { itemFlag = 3, itemId = 10_201 },
                },
            },
            actorStatus = new ActorStatusData
            {
                status = dead ? 2 : 1,
                reviveTime = dead ? BattleStart + 92_000 + i * 100 : 0,
            },
            parseType = 0,
        };
        // Hit points, armour, move speed, attack, crit chance, reload speed.
        int[] baseValues = [1_000_000, 500_000, 62_000, 10_000, 1_500, 10_000];
        // The position in baseValues gives propertyType, counted from 1, so reordering the array
        // changes which type gets which value.
        for (int p = 0; p < baseValues.Length; p++)
        {
            // The dead have 0 in the first two properties. For the living, only the first drops,
            // by 17,000 per index: actor 5 has 915,000 of 1,000,000. It would turn negative from
            // index 59.
            int now = dead && p < 2 ? 0 : baseValues[p] - (p == 0 ? i * 17_000 : 0);
            actor.propertyData.Add(new ActorPropertyData { propertyType = p + 1, @base = baseValues[p], now = now, maxValue = baseValues[p] });
        }
        // Two to four skins; actor 5 gets four, with ids 70,050 to 70,053. The step of 10 per
        // actor keeps ids from overlapping.
        for (int s = 0; s < 2 + i % 3; s++)
            actor.equipSkin.Add(new ActorEquipItemData { itemFlag = 10 + s, itemId = 70_000 + i * 10 + s });
        // None to three buffs; actor 7 gets ids 3,007, 3,018 and 3,029. The first buff has a zero
        // triggerTime, and only the second is marked triggered.
        for (int b = 0; b < i % 4; b++)
        {
            actor.buffInfos.Add(new ActorBuffData
            {
                buffId = 3_000 + b * 11 + i,
                destroyTime = BattleStart + 60_000 + b * 5_000,
                buffType = 1 + b % 2,
                triggerTime = b == 0 ? 0 : BattleStart + 50_000 + b * 1_000,
                isTriggered = b % 2 == 1,
            });
        }
        // The remainder by 101 keeps energy within 0 to 100: actor 2, skill 1 gives 124, which
        // becomes 23.
        for (int s = 0; s < 3; s++)
            actor.skillInfos.Add(new ActorSkillData { skillId = 4_000 + (i % 6) * 10 + s, curEnergyValue = (i * 37 + s * 50) % 101 });
        return actor;
    }

    /// <summary>
    /// Weapon tests positions in this array by number (2 for shotgun, 3 for sniper; 0, 1 and 5 for
    /// auto_fire), so a reorder must change those tests too.
    /// </summary>
    private static readonly string[] Families = ["Rifle", "SMG", "Shotgun", "Sniper", "Pistol", "LMG"];

    public static WeaponInfos WeaponTable(int rows)
    {
        var table = new WeaponInfos();
        for (int i = 0; i < rows; i++) table.infos.Add(Weapon(i));
        return table;
    }

    private static WeaponInfosData Weapon(int i)
    {
        // Ids rise by one per row and the second weaponList id lies 1,000 higher, so the two
        // ranges stay apart up to 1,000 rows.
        int tblId = 10_001 + i;
        int kind = i % Families.Length;
        string family = Families[kind];
        bool shotgun = kind == 2, sniper = kind == 3;
        // Remainders of the index make some fields sparse: row 20 is a shotgun (kind 2) with
        // templateId2 952 and a guide picture, while row 21 has templateId2 0.
        return new WeaponInfosData
        {
            tblId = tblId,
            name = family + " " + (i + 1).ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
            order = i,
            weaponList = Ints(tblId, tblId + 1_000),
            rarity = 1 + i % 5,
            desc = "A " + family.ToLowerInvariant() + " tuned for " + (i % 2 == 0 ? "close quarters and fast handling." : "steady fire at medium range."),
            icon = "ui/icon/weapon/w_" + tblId + ".png",
            small_icon_filename = "ui/icon/weapon/small/w_" + tblId + "_s.png",
            weaponName = "weapon_" + family.ToLowerInvariant() + "_" + (i + 1),
            templateId = 900 + kind,
            templateId2 = i % 10 == 0 ? 950 + kind : 0,
            type = kind + 1,
            guide_pic = i % 20 == 0 ? "ui/guide/weapon_" + kind + ".png" : "",
            auto_fire = kind is 0 or 1 or 5,
            skill = 4_100 + kind,
            superSkill = i % 4 == 0 ? 4_200 + kind : 0,
            can_switch_auto_fire = kind == 0,
            scope_type = sniper ? 2 : kind == 0 ? 1 : 0,
            is_show_fire_btn = true,
            bullet_range_circle = shotgun ? 120 : 0,
            fire_bullet_count = shotgun ? 8 : 1,
            scatter_factor = 0.05f * (1 + kind),
            remark = "",
            bullet_model = 20_000 + kind,
            speed = sniper ? 900f : 600f + kind * 25f,
            sensitivity = 1f,
            sensitiveMax = 1.5f,
            sensitiveMin = 0.35f + kind * 0.05f,
            reload = 1.6f + kind * 0.35f,
            magazine = shotgun ? 8 : sniper ? 5 : 30 + kind * 5,
            reload_ani_scale = 1f,
            @switch = 0.6f,
            recoil_speed = 40 + kind * 6,
            recoil_range = 300 + i % 50,
            recoil_max = 1_200,
            recoil_recover = 90,
            recoil_init_speed = 15,
            recoil_gforce = 0,
            fire_angle = shotgun ? 12 : 2,
            basic_hp = Ints(3_200 + i * 3, 3_400 + i * 3, 3_600 + i * 3, 3_800 + i * 3, 4_000 + i * 3),
            basic_sp = Ints(1_500, 1_650, 1_800, 1_950, 2_100),
            head_damage = Ints(20_000, 21_000, 22_500),
            limb_damage = Ints(7_500, 8_000, 8_000),
            reduce_range = sniper ? 8_000 : 2_500,
            dameage_reduce1 = 1f,
            dameage_reduce2 = 0.9f,
            dameage_reduce3 = 0.75f,
            dameage_reduce4 = 0.6f,
            dameage_reduce5 = 0.45f,
            fire_rate = sniper ? 0.9f : shotgun ? 0.75f : 0.085f + kind * 0.01f,
            fire_ani_scale = 1f,
            radius0 = 30,
            radius1 = 55,
            radius3 = 120,
            radius2 = 85,
            magnify_speed = 400,
            reduce_speed = 250,
            m_radius0 = 20,
            m_radius1 = 40,
            m_radius3 = 90,
            m_radius2 = 60,
            m_magnify_speed = 300,
        };
    }

    /// <summary>
    /// Wraps the numbers in a new record, since the schema holds integer lists as nested messages;
    /// rows share no list.
    /// </summary>
    private static vecint Ints(params int[] values)
    {
        var list = new vecint();
        list.values.AddRange(values);
        return list;
    }
}
