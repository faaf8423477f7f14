using System.Numerics;
using Engine;
using PbProtocol;

namespace DevServer.Battle;

/// <summary>Who moves an actor: a client (its player or a bot it hosts) or the server.</summary>
public enum ActorDriver
{
    Player,
    HostedBot,
    ServerBot,
}

/// <summary>One role actor of a room as the server keeps it, and its descriptions on the wire.</summary>
public sealed class BattleActor
{
    // Actor statuses and the parts of an actor description.
    public const int StatusNormal = 2;
    public const int StatusDead = 3;
    public const int StatusDisappear = 4;
    public const int StatusAppear = 5;
    public const int StatusDestroy = 6;
    public const int PartPosition = 1;
    public const int PartProperty = 2;
    public const int PartBase = 8;
    public const int PartStatus = 16;
    public const int PartAI = 64;
    public const int PartBuff = 128;

    // Property types; values travel in ten-thousandths.
    public const int PropReloadSpeed = 2;
    public const int PropHp = 3;
    public const int PropMagazine = 5;
    public const int PropFiring = 6;
    public const int PropSpeed = 7;

    public BattleActor(int index, long id, long controlId, ActorDriver driver, int camp, ActorKind kind, string name)
    {
        Index = index;
        Id = id;
        ControlId = controlId;
        Driver = driver;
        Camp = camp;
        Kind = kind;
        Name = name;
        Hp = kind.Hp;
        WeaponSkinId = kind.WeaponSkinId;
    }

    public int Index { get; }
    public long Id { get; }

    /// <summary>The player whose client simulates the actor; for a server bot, or a bot no client can host, its own id.</summary>
    public long ControlId { get; set; }

    /// <summary>For a hosted bot: the player whose client hosts it when he is there.</summary>
    public long Owner { get; init; }

    public ActorDriver Driver { get; }
    public int Camp { get; }
    public ActorKind Kind { get; }
    public string Name { get; }

    /// <summary>The flag and head-icon rows the actor shows on cards and rosters: every actor one of the sample rows, in turn.</summary>
    public int Flag => 1 + (Index - 1) % BattleData.FlagRows;
    public int Icon => 1 + Index % BattleData.IconRows;

    public Vector3 Position { get; set; }

    /// <summary>Server time at which a living actor that the server hid shows again; 0 when it is not hidden.</summary>
    public long AppearAt { get; set; }

    /// <summary>The server pad the actor stands on, by its name; null when on none.</summary>
    public string? OnPad { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public int Hp { get; set; }
    public int Status { get; set; } = StatusNormal;
    public bool IsAlive => Status == StatusNormal;

    /// <summary>Server time of the revive, while dead and waiting for one; 0 otherwise.</summary>
    public long ReviveAt { get; set; }

    /// <summary>On the battle ground: the place the actor went out on (1 + the actors still alive then); 0 while alive.</summary>
    public int Rank { get; set; }

    public int Kills { get; set; }
    public int Deaths { get; set; }
    public int HurtValue { get; set; }

    /// <summary>The buffs the actor has: the buff row and the server time (ms) it ends at.</summary>
    public List<(int BuffId, long UntilMs)> Buffs { get; } = [];

    /// <summary>Gives the actor a buff for <paramref name="seconds"/> from <paramref name="now"/>, or renews it; buffs that are over are dropped.</summary>
    public void GiveBuff(int buffId, long now, int seconds)
    {
        Buffs.RemoveAll(b => b.BuffId == buffId || b.UntilMs <= now);
        Buffs.Add((buffId, now + seconds * 1000L));
    }

    /// <summary>Ends a buff the actor has; false when it has none of that row.</summary>
    public bool EndBuff(int buffId) => Buffs.RemoveAll(b => b.BuffId == buffId) > 0;

    /// <summary>The buffs alone (a list without a buff ends it on the clients).</summary>
    public ActorInfo BuffInfo() => Head(PartBuff, info => info.buffInfos.AddRange(BuffData()));

    /// <summary>Ids of the items the actor carries.</summary>
    public List<int> Carried { get; } = [];

    /// <summary>Where a server bot is on its patrol: the next point and the time of its last step.</summary>
    public int PatrolTarget { get; set; }
    public long LastStep { get; set; }

    /// <summary>The skin of the weapon the actor carries: its kind's own unless the room hands it another.</summary>
    public int WeaponSkinId { get; init; }

    public WeaponKind Weapon => BattleData.Weapon(WeaponSkinId)!;

    /// <summary>The whole description (every part).</summary>
    public ActorInfo Full() => new ActorInfo
    {
        index = Index,
        id = Id,
        controlId = ControlId,
        actorBaseData = BaseData(),
        posData = PositionData(),
        equipData = new ActorEquipWeaponData { weaponSkinId = WeaponSkinId },
        actorStatus = new ActorStatusData { status = Status },
    }.With(i => i.propertyData, Properties()).With(i => i.equipSkin, Kind.Skins.Select(s => new ActorEquipItemData { itemId = s }));

    /// <summary>The life status alone.</summary>
    public ActorInfo StatusInfo() => Head(PartStatus, info => info.actorStatus = new ActorStatusData { status = Status });

    /// <summary>A living actor hidden (<see cref="StatusDisappear"/>) or shown again (<see cref="StatusAppear"/>); its own status stays.</summary>
    public ActorInfo ShownInfo(int status) => Head(PartStatus, info => info.actorStatus = new ActorStatusData { status = status });

    /// <summary>The hit points alone.</summary>
    public ActorInfo HpInfo() => Head(PartProperty, info => info.propertyData.Add(HpProperty()));

    /// <summary>Alive again: status, every property, the new place and the buffs (the spawn guard).</summary>
    public ActorInfo ReviveInfo() => Head(PartStatus | PartProperty | PartPosition | PartBuff, info =>
    {
        info.actorStatus = new ActorStatusData { status = Status };
        info.propertyData.AddRange(Properties());
        info.posData = PositionData();
        info.buffInfos.AddRange(BuffData());
    });

    // A buff's end goes out as server time in milliseconds, which the clients compare with their server clock.
    private IEnumerable<ActorBuffData> BuffData() => Buffs.Select(b => new ActorBuffData { buffId = b.BuffId, destroyTime = b.UntilMs });

    /// <summary>A change of who simulates the actor; the base data names its table row.</summary>
    public ActorInfo ControlInfo() => Head(PartAI, info => info.actorBaseData = BaseData());

    public ActorBattleInfo Statistics() => new() { index = Index, killCount = Kills, deadCount = Deaths, hurtValue = HurtValue };

    public static vector3 Wire(Vector3 v) => new() { x = Fixed(v.X), y = Fixed(v.Y), z = Fixed(v.Z) };

    public static quaternion Wire(Quaternion q) => new() { x = Fixed(q.X + 1), y = Fixed(q.Y + 1), z = Fixed(q.Z + 1), w = Fixed(q.W + 1) };

    public static Vector3 FromWire(vector3? v) => v == null ? Vector3.Zero : new Vector3(v.x / 100f, v.y / 100f, v.z / 100f);

    public static Quaternion FromWire(quaternion? q) => q == null ? Quaternion.Identity : new Quaternion(q.x / 100f - 1, q.y / 100f - 1, q.z / 100f - 1, q.w / 100f - 1);

    public static Quaternion Facing(float yawDegrees) => MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));

    private static int Fixed(float value) => (int)MathF.Round(value * 100);

    private ActorInfo Head(int parts, Action<ActorInfo> fill)
    {
        var info = new ActorInfo { index = Index, id = Id, controlId = ControlId, parseType = parts };
        fill(info);
        return info;
    }

    private ActorBaseData BaseData() => new()
    {
        camp = Camp,
        actorTblId = Kind.TblId,
        actorName = Name,
        actorIcon = Icon,
        actorFlag = Flag,
        actorItemId = Kind.ItemId,
        actorType = 1,
    };

    private ActorPositionData PositionData() => new() { pos = Wire(Position), dir = Wire(Rotation) };

    private ActorPropertyData HpProperty() => Property(PropHp, Kind.Hp * 10000, Hp * 10000);

    private List<ActorPropertyData> Properties()
    {
        WeaponKind weapon = Weapon;
        return
        [
            HpProperty(),
            Property(PropSpeed, (int)MathF.Round(Kind.Speed * 10000)),
            Property(PropMagazine, weapon.Magazine * 10000),
            Property(PropReloadSpeed, (int)MathF.Round(weapon.ReloadSeconds * 10000)),
            Property(PropFiring, (int)MathF.Round(weapon.FireSeconds * 10000)),
        ];
    }

    private static ActorPropertyData Property(int type, int max, int? now = null) =>
        new() { propertyType = type, @base = max, now = now ?? max, maxValue = max };
}
