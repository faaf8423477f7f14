using System.Numerics;

namespace DevServer.Battle;

/// <summary>A game mode as the battle server plays it (the rows of the mode table it needs).</summary>
/// <param name="ReviveSeconds">Seconds from a death to the revive; 0: the dead stay dead.</param>
/// <param name="BattleSeconds">Length of a round.</param>
/// <param name="RushSeconds">The length of the rush hour, which ends as long before the round's end; 0: none.</param>
/// <param name="CampCount">Camps of the mode: 2 for teams, more when every actor plays for itself.</param>
/// <param name="PlayerWeaponSkinId">The weapon skin the mode hands every player; 0: his kind's own.</param>
/// <param name="Zone">The shrinking safe zone of the mode; null: none.</param>
public sealed record GameModeRow(int Id, int ReviveSeconds, int BattleSeconds, int RushSeconds, int CampCount, int PlayerNum, int PlayerWeaponSkinId = 0, SafeZoneRow? Zone = null)
{
    /// <summary>The battle-ground mode: one camp per actor, a safe zone, the players still in the match counted.</summary>
    public bool IsBattleGround => Id == 5;

    public bool IsTeams => CampCount == 2;
}

/// <summary>
/// The battle ground's safe zone as the mode table gives it (the same timeline the clients draw):
/// the map square of side <see cref="Side"/> centred on the world origin, a phase k starting
/// <see cref="AppearSeconds"/> + <see cref="ShrinkSeconds"/>[k] after the round's begin and shrinking
/// linearly over <see cref="CostSeconds"/>[k] to <see cref="Ratios"/>[k] percent of the map square,
/// about the centre the server sends. An actor outside the square loses <see cref="DamagePerSecond"/>
/// hit points a second and carries the buff <see cref="BuffId"/>, which the HUD shows.
/// </summary>
/// <param name="MapLength">The table's "maplength": the map square's side in hundredths of a unit.</param>
public sealed record SafeZoneRow(int MapLength, int AppearSeconds, int[] ShrinkSeconds, int[] CostSeconds, int[] Ratios, int BuffId, int DamagePerSecond)
{
    /// <summary>The map square's side in whole units, rounded toward zero as the clients do.</summary>
    public int Side => MapLength / 100;

    /// <summary>The safe square's size in percent of the map square, <paramref name="seconds"/> after the round's begin.</summary>
    public float Ratio(double seconds)
    {
        float stable = 100;
        int phases = Math.Min(ShrinkSeconds.Length, Math.Min(CostSeconds.Length, Ratios.Length));
        for (int k = 0; k < phases; k++)
        {
            double start = AppearSeconds + ShrinkSeconds[k];
            if (seconds < start) return stable;
            if (CostSeconds[k] > 0 && seconds < start + CostSeconds[k]) return (float)(stable + (seconds - start) / CostSeconds[k] * (Ratios[k] - stable));
            stable = Ratios[k];
        }
        return stable;
    }

    /// <summary>Whether a ground point lies in the safe square (its edge included) at that moment; heights play no part.</summary>
    public bool Contains(Vector3 centre, double seconds, Vector3 p)
    {
        float r = Ratio(seconds) / 100f, half = Side / 2f;
        float minX = centre.X + (-half - centre.X) * r, maxX = centre.X + (half - centre.X) * r;
        float minZ = centre.Z + (-half - centre.Z) * r, maxZ = centre.Z + (half - centre.Z) * r;
        return p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;
    }
}

/// <summary>A spawn point: position and facing (degrees about the vertical).</summary>
public readonly record struct SpawnPoint(int Camp, Vector3 Position, float Yaw);

/// <summary>An axis-aligned zone on the ground (its height is ignored).</summary>
public readonly record struct GroundZone(Vector3 Centre, Vector3 Size)
{
    public bool Contains(Vector3 p) => MathF.Abs(p.X - Centre.X) <= Size.X / 2 && MathF.Abs(p.Z - Centre.Z) <= Size.Z / 2;
}

/// <summary>A battle map as the server plays it: its mode, spawn points, the server bot's patrol, the capture zone and the safe zone's centre.</summary>
public sealed record SceneRow(int TblId, string Name, GameModeRow Mode, IReadOnlyList<SpawnPoint> Spawns, IReadOnlyList<Vector3> Patrol, GroundZone? CaptureZone, Vector3 CircleCentre);

/// <summary>
/// A pad of a map that the server watches on its bot's patrol: when the bot steps onto it (within
/// <paramref name="Radius"/> of its centre) every client is sent the action <paramref name="ActionId"/>
/// of the bot as a relayed action (274), which carries where it goes <paramref name="Ahead"/> units on
/// along the bot's way.
/// </summary>
/// <param name="Warp">A warp: the action's position is the arrival and its direction the facing there (as angles),
/// and the bot is hidden meanwhile (status 4, then 5 after <see cref="BattleData.WarpHiddenMs"/>); otherwise a leap,
/// whose position is the start and whose direction the landing point (the flight ends one unit above and beside it).</param>
public sealed record ActionPad(string Name, int ActionId, Vector3 Centre, float Radius, float Ahead, bool Warp)
{
    public bool Contains(Vector3 p) => MathF.Abs(p.Y - Centre.Y) < 1.5f && new Vector2(p.X - Centre.X, p.Z - Centre.Z).Length() <= Radius;
}

/// <summary>A playable character: its table row, its item id, weapon skin, hit points and skins.</summary>
public sealed record ActorKind(int TblId, int ItemId, string Name, int WeaponSkinId, int Hp, float Speed, int[] Skins);

/// <summary>
/// A weapon skin with the weapon behind it: magazine, reload and fire time, the damage of one hit,
/// and the damage of one hit when a bot fires it (bots hit softer, so that a new player who meets
/// one has the time to answer).
/// </summary>
public sealed record WeaponKind(int SkinId, int WeaponId, int Magazine, float ReloadSeconds, float FireSeconds, int Damage, int BotDamage);

/// <summary>
/// The game data the dev battle server plays with: the two sample maps (their spawn points as the
/// scenes place them, a patrol path and a capture zone on open ground), their modes, the playable
/// characters and the weapons. The values match the content tables and the generated scenes.
/// </summary>
public static class BattleData
{
    public static readonly GameModeRow TeamMode = new(1, ReviveSeconds: 5, BattleSeconds: 300, RushSeconds: 30, CampCount: 2, PlayerNum: 8);
    /// <summary>
    /// The battle ground's zone: the whole ground at first, narrowing from the 25th second on (its
    /// first step announced after the opening fly-over), and down to a small square round the town
    /// after 135 s, so that a round of survivors who never meet ends.
    /// </summary>
    public static readonly SafeZoneRow GroundSafeZone = new(12000, AppearSeconds: 25, ShrinkSeconds: [0, 45, 90], CostSeconds: [30, 25, 20], Ratios: [60, 30, 12],
        BuffId: PoisonBuff, DamagePerSecond: 10);

    public static readonly GameModeRow GroundMode = new(5, ReviveSeconds: 0, BattleSeconds: 600, RushSeconds: 0, CampCount: 16, PlayerNum: 16, Zone: GroundSafeZone);

    /// <summary>The buff an actor outside the safe zone carries (the HUD shows its poison overlay while the player has it).</summary>
    public const int PoisonBuff = 11;

    /// <summary>The weapon skin id that marks a death by the safe zone (the game setting "poison_kill").</summary>
    public const int PoisonKillSkinId = 9999;

    /// <summary>The fish hunt: two teams on the arena; a kill hands the victim's fish to the killer, and every player carries the frost launcher.</summary>
    public static readonly GameModeRow FishMode = new(4, ReviveSeconds: 5, BattleSeconds: 300, RushSeconds: 0, CampCount: 2, PlayerNum: 8, PlayerWeaponSkinId: 2005);

    public static readonly SceneRow Arena = new(1001, "Arena01", TeamMode, ArenaSpawns(),
        [new(-12, 0, -12.5f), new(12, 0, -12.5f)],
        new GroundZone(new Vector3(0, 1.5f, 13), new Vector3(6, 3, 3)),
        Vector3.Zero);

    public static readonly SceneRow Ground = new(1005, "Ground01", GroundMode, GroundSpawns(),
        [new(-6, 0, 2), new(6, 0, 2), new(6, 0, 8), new(-6, 0, 8)],
        null,
        new Vector3(0, 0, 4));

    public static readonly SceneRow FishArena = new(1004, "Arena01", FishMode, ArenaSpawns(),
        [new(-12, 0, -12.5f), new(12, 0, -12.5f)],
        null,
        Vector3.Zero);

    public static readonly IReadOnlyList<SceneRow> Scenes = [Arena, Ground, FishArena];

    /// <summary>
    /// The bots a player brings into a room his client hosts: a team mate in team modes; on the
    /// battle ground enough rivals that the player's first death usually leaves others to watch.
    /// </summary>
    public static int HostedBotsPerPlayer(GameModeRow mode) => mode.IsBattleGround ? 4 : 1;

    public static readonly ActorKind Ranger = new(1, 4001, "Ranger", 2001, 100, 5.0f, [3001, 3002]);
    public static readonly ActorKind Scout = new(2, 4002, "Scout", 2002, 90, 5.4f, [3003, 3002]);
    public static readonly IReadOnlyList<ActorKind> Actors = [Ranger, Scout];

    public static readonly IReadOnlyList<WeaponKind> Weapons =
    [
        new(2001, 201, 30, 2.0f, 0.1f, 20, BotDamage: 6),
        new(2002, 202, 6, 3.0f, 0.8f, 12, BotDamage: 3),
        new(2003, 203, 5, 3.5f, 1.5f, 80, BotDamage: 25),
        new(2004, 204, 3, 1.0f, 1.0f, 50, BotDamage: 20),
        new(2005, 205, 4, 2.5f, 0.9f, 40, BotDamage: 12),
    ];

    // The arena's server pads on the south lane (the scene's "Interactive/SkillPads/LeapPad" and "WarpPad").
    private static readonly ActionPad[] ArenaPads =
    [
        new("leap", 6100002, new Vector3(7.5f, 0, -12.5f), 0.9f, Ahead: 3, Warp: false),
        new("warp", 6100004, new Vector3(10.5f, 0, -12.5f), 0.9f, Ahead: 1.5f, Warp: true),
    ];

    /// <summary>How long a warped actor stays hidden.</summary>
    public const int WarpHiddenMs = 600;

    /// <summary>The pads of a map the server watches (the arena's, in every mode played on it).</summary>
    public static IReadOnlyList<ActionPad> ActionPads(SceneRow scene) => scene.Name == Arena.Name ? ArenaPads : [];

    /// <summary>The actor row of the medkit, the pick-up item: picking it up heals the actor to full.</summary>
    public const int MedkitTblId = 4;

    /// <summary>The buffs of the buff table the server gives: a revived actor's spawn guard; the medkit's quickening and its medic's aura (which heals the team mates near).</summary>
    public const int SpawnGuardBuff = 603, QuickenBuff = 601, MedicAuraBuff = 604;

    /// <summary>How long the spawn guard lasts; the medkit's buffs last the buff table's durations.</summary>
    public const int SpawnGuardSeconds = 3, QuickenSeconds = 10, MedicAuraSeconds = 5;

    /// <summary>Where a map's pick-up item stands (the scene's pick-up spot, on the ground); none on a map without one.</summary>
    public static Vector3? PickUpSpot(SceneRow scene) => scene.TblId == Arena.TblId ? new Vector3(-15, 0, 0) : null;

    /// <summary>How many flag and head-icon rows the sample tables hold (ids 1 up); actors wear them in turn.</summary>
    public const int FlagRows = 4;
    public const int IconRows = 4;

    /// <summary>The item type of the roles offered on the respawn screen.</summary>
    public const int RoleItemType = 4;

    public static SceneRow? Scene(int tblId) => Scenes.FirstOrDefault(s => s.TblId == tblId);

    public static WeaponKind? Weapon(int skinId) => Weapons.FirstOrDefault(w => w.SkinId == skinId);

    // Eight pads per camp at the west and east ends of the arena, facing the middle.
    private static SpawnPoint[] ArenaSpawns()
    {
        var spawns = new List<SpawnPoint>();
        for (int camp = 1; camp <= 2; camp++)
        {
            for (int k = 0; k < 8; k++) spawns.Add(new SpawnPoint(camp, new Vector3(camp == 1 ? -21f : 21f, 0, -10.5f + k * 3), camp == 1 ? 90 : 270));
        }
        return [.. spawns];
    }

    // Eight points per camp along the west and east sides of the battle ground, on the terrain.
    private static SpawnPoint[] GroundSpawns()
    {
        float[] west = [0.38775f, 0.475f, 0.718f, 1.19725f, 1.5985f, 1.46175f, 0.87825f, 0.3475f];
        float[] east = [0.47f, 1f, 1.51075f, 1.60925f, 1.226f, 0.707f, 0.3665f, 0.23675f];
        var spawns = new List<SpawnPoint>();
        for (int camp = 1; camp <= 2; camp++)
        {
            float[] heights = camp == 1 ? west : east;
            for (int k = 0; k < 8; k++) spawns.Add(new SpawnPoint(camp, new Vector3(camp == 1 ? -52f : 52f, heights[k], -21 + k * 6), camp == 1 ? 90 : 270));
        }
        return [.. spawns];
    }
}
