using System.Numerics;

namespace DevServer.Battle;

/// <summary>A game mode as the battle server plays it (the rows of the mode table it needs).</summary>
/// <param name="ReviveSeconds">Seconds from a death to the revive; 0: the dead stay dead.</param>
/// <param name="BattleSeconds">Length of a round.</param>
/// <param name="RushSeconds">The last seconds of a round that are the rush hour; 0: none.</param>
/// <param name="CampCount">Camps of the mode: 2 for teams, more when every actor plays for itself.</param>
public sealed record GameModeRow(int Id, int ReviveSeconds, int BattleSeconds, int RushSeconds, int CampCount, int PlayerNum)
{
    /// <summary>The battle-ground mode: one camp per actor, a safe zone, the players still in the match counted.</summary>
    public bool IsBattleGround => Id == 5;

    public bool IsTeams => CampCount == 2;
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

/// <summary>A playable character: its table row, its item id, weapon skin, hit points and skins.</summary>
public sealed record ActorKind(int TblId, int ItemId, string Name, int WeaponSkinId, int Hp, float Speed, int[] Skins);

/// <summary>A weapon skin with the weapon behind it: magazine, reload and fire time, and the damage of one hit.</summary>
public sealed record WeaponKind(int SkinId, int WeaponId, int Magazine, float ReloadSeconds, float FireSeconds, int Damage);

/// <summary>
/// The game data the dev battle server plays with: the two sample maps (their spawn points as the
/// scenes place them, a patrol path and a capture zone on open ground), their modes, the playable
/// characters and the weapons. The values match the content tables and the generated scenes.
/// </summary>
public static class BattleData
{
    public static readonly GameModeRow TeamMode = new(1, ReviveSeconds: 5, BattleSeconds: 300, RushSeconds: 60, CampCount: 2, PlayerNum: 8);
    public static readonly GameModeRow GroundMode = new(5, ReviveSeconds: 0, BattleSeconds: 600, RushSeconds: 0, CampCount: 16, PlayerNum: 16);

    public static readonly SceneRow Arena = new(1001, "Arena01", TeamMode, ArenaSpawns(),
        [new(-12, 0, -12.5f), new(12, 0, -12.5f)],
        new GroundZone(new Vector3(0, 1.5f, 13), new Vector3(6, 3, 3)),
        Vector3.Zero);

    public static readonly SceneRow Ground = new(1005, "Ground01", GroundMode, GroundSpawns(),
        [new(-6, 0, 2), new(6, 0, 2), new(6, 0, 8), new(-6, 0, 8)],
        null,
        new Vector3(0, 0, 4));

    public static readonly IReadOnlyList<SceneRow> Scenes = [Arena, Ground];

    public static readonly ActorKind Ranger = new(1, 4001, "Ranger", 2001, 100, 5.0f, [3001, 3002]);
    public static readonly ActorKind Scout = new(2, 4002, "Scout", 2002, 90, 5.4f, [3003, 3002]);
    public static readonly IReadOnlyList<ActorKind> Actors = [Ranger, Scout];

    public static readonly IReadOnlyList<WeaponKind> Weapons =
    [
        new(2001, 201, 30, 2.0f, 0.1f, 20),
        new(2002, 202, 6, 3.0f, 0.8f, 12),
        new(2003, 203, 5, 3.5f, 1.5f, 80),
        new(2004, 204, 3, 1.0f, 1.0f, 50),
    ];

    /// <summary>The actor row of the medkit, the pick-up item: picking it up heals the actor to full.</summary>
    public const int MedkitTblId = 4;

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
