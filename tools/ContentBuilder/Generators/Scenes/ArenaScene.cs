using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// "Arena01", the team arena: a walled 48 x 32 floor of tiles, a raised platform in the middle
/// reached by a mesh ramp from the north and a tilted-slab ramp from the south, crates, low walls and
/// pillars for cover, a base with eight spawn points for each camp at the west and east ends, a jump
/// pad onto the platform, a teleporter pair (pads under arches) by the south and north walls and a
/// trigger zone; barrels, lamps and debris along the walls. Well over a thousand colliders.
/// </summary>
public static class ArenaScene
{
    public const string Name = "Arena01";
    public const float HalfX = 24f;
    public const float HalfZ = 16f;
    public const float WallHeight = 4f;
    public const float PlatformTop = 2f;

    private static string N(string prefix, int i) => prefix + i.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Where the match's signal beacon lands, on the ground of the east flank.</summary>
    public static readonly Vector3 BeaconSpot = new(12f, 0f, 6f);

    public static SceneLayout Build()
    {
        var s = new SceneLayout(Name);
        Palette(s);
        s.Camera(new Vector3(0, 27, -29), new Vector3(0, 0, 1.5f));
        SceneDressing.AddGlow(s);

        // Floor tiles 2 x 2, top at 0.
        for (int ix = 0; ix < (int)(HalfX * 2 / 2); ix++)
        {
            for (int iz = 0; iz < (int)(HalfZ * 2 / 2); iz++)
            {
                var c = new Vector3(-HalfX + 1 + ix * 2, -0.25f, -HalfZ + 1 + iz * 2);
                s.Box("Floor", $"Tile_{ix:D2}_{iz:D2}", c, new Vector3(2, 0.5f, 2), GameLayers.Ground, (ix + iz) % 2 == 0 ? "Floor" : "FloorAlt");
            }
        }

        // Perimeter walls in 2 m segments, corner posts, and a battlement on every segment. They stand
        // solid: the camera comes in before them rather than looking through them at the outside.
        int wall = 0;
        for (int i = 0; i < (int)HalfX; i++)
        {
            float x = -HalfX + 1 + i * 2;
            foreach (float z in new[] { -HalfZ - 0.25f, HalfZ + 0.25f })
            {
                s.Box("Walls", N("Wall", wall++), new Vector3(x, WallHeight / 2, z), new Vector3(2, WallHeight, 0.5f), GameLayers.Ground, "Wall");
                s.Box("Walls", N("Battlement", wall), new Vector3(x, WallHeight + 0.25f, z), new Vector3(0.8f, 0.5f, 0.5f), GameLayers.Decorate, "WallTop");
            }
        }
        for (int i = 0; i < (int)HalfZ; i++)
        {
            float z = -HalfZ + 1 + i * 2;
            foreach (float x in new[] { -HalfX - 0.25f, HalfX + 0.25f })
            {
                s.Box("Walls", N("Wall", wall++), new Vector3(x, WallHeight / 2, z), new Vector3(0.5f, WallHeight, 2), GameLayers.Ground, "Wall");
                s.Box("Walls", N("Battlement", wall), new Vector3(x, WallHeight + 0.25f, z), new Vector3(0.5f, 0.5f, 0.8f), GameLayers.Decorate, "WallTop");
            }
        }
        foreach (float x in new[] { -HalfX - 0.25f, HalfX + 0.25f })
        {
            foreach (float z in new[] { -HalfZ - 0.25f, HalfZ + 0.25f }) s.Box("Walls", N("Corner", wall++), new Vector3(x, WallHeight / 2 + 0.25f, z), new Vector3(0.5f, WallHeight + 0.5f, 0.5f), GameLayers.Ground, "WallTop");
        }

        // The raised platform, its two ramps and its railing.
        s.Box("Platform", "Platform", new Vector3(0, PlatformTop / 2, 0), new Vector3(10, PlatformTop, 8), GameLayers.Ground, "Platform");
        s.Ramp("Platform", "RampNorth", new Vector3(0, 0, 9), new Vector3(3, PlatformTop, 5), 180, GameLayers.Ground, "Ramp");
        float slope = MathF.Atan2(PlatformTop, 5);
        float length = MathF.Sqrt(PlatformTop * PlatformTop + 25);
        var normal = new Vector3(0, MathF.Cos(slope), -MathF.Sin(slope));
        var topCentre = new Vector3(0, PlatformTop / 2, -6.5f);
        s.Box("Platform", "RampSouth", topCentre - normal * 0.2f, new Vector3(3, 0.4f, length + 0.3f), GameLayers.Ground, "Ramp", new Vector3(-slope * MathUtil.Rad2Deg, 0, 0));
        int post = 0;
        for (float x = -4.5f; x <= 4.51f; x += 1)
        {
            foreach (float z in new[] { -3.9f, 3.9f })
            {
                if (MathF.Abs(x) < 2f) continue; // the ramps' openings
                s.Box("Platform", N("Rail", post++), new Vector3(x, PlatformTop + 0.5f, z), new Vector3(0.15f, 1, 0.15f), GameLayers.Decorate, "Rail");
            }
        }
        for (float z = -3.5f; z <= 3.51f; z += 1)
        {
            foreach (float x in new[] { -4.9f, 4.9f }) s.Box("Platform", N("Rail", post++), new Vector3(x, PlatformTop + 0.5f, z), new Vector3(0.15f, 1, 0.15f), GameLayers.Decorate, "Rail");
        }

        // Cover: crates (some stacked), low walls and pillars, placed by a fixed seed away from the
        // platform, the ramps and the bases. Cover and walls are drawn see-through while they stand
        // between the camera and the actor it follows.
        var rng = new Random(1001);
        var taken = new List<(Vector2 Centre, float Radius)>
        {
            (Vector2.Zero, 8f), (new Vector2(0, 9), 3.5f), (new Vector2(0, -9), 3.5f),
            (new Vector2(-20.5f, 0), 4f), (new Vector2(20.5f, 0), 4f),
        };
        Vector2 Place(float radius, float margin)
        {
            for (int attempt = 0; attempt < 5000; attempt++)
            {
                var p = new Vector2((float)(rng.NextDouble() * 2 - 1) * (HalfX - margin), (float)(rng.NextDouble() * 2 - 1) * (HalfZ - margin));
                if (taken.All(t => Vector2.Distance(t.Centre, p) > t.Radius + radius)) return Take(p, radius);
            }
            throw new BuildException($"{Name}: no room left for cover after {taken.Count} places");
        }
        Vector2 Take(Vector2 p, float radius)
        {
            taken.Add((p, radius));
            return p;
        }
        for (int i = 0; i < 36; i++)
        {
            var p = Place(1.1f, 2.5f);
            s.FadesWhenInTheWay("Cover", s.Box("Cover", N("Crate", i), new Vector3(p.X, 0.6f, p.Y), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.Ground, "Crate", new Vector3(0, rng.Next(4) * 15, 0)));
            if (i % 4 == 0) s.FadesWhenInTheWay("Cover", s.Box("Cover", N("CrateTop", i), new Vector3(p.X, 1.8f, p.Y), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.Ground, "CrateDark", new Vector3(0, rng.Next(6) * 15, 0)));
        }
        for (int i = 0; i < 12; i++)
        {
            var p = Place(1.7f, 3.5f);
            s.FadesWhenInTheWay("Cover", s.Box("Cover", N("LowWall", i), new Vector3(p.X, 0.55f, p.Y), new Vector3(3, 1.1f, 0.4f), GameLayers.Ground, "Cover", new Vector3(0, rng.Next(2) * 90, 0)));
        }
        int pillar = 0;
        foreach (float x in new[] { -14f, -7f, 7f, 14f })
        {
            foreach (float z in new[] { -8f, 8f }) s.FadesWhenInTheWay("Cover", s.Box("Cover", N("Pillar", pillar++), new Vector3(x, 2, z), new Vector3(0.8f, 4, 0.8f), GameLayers.Ground, "Pillar"));
        }
        foreach (float x in new[] { -10.5f, 10.5f })
        {
            foreach (float z in new[] { -1.5f, 1.5f }) s.FadesWhenInTheWay("Cover", s.Box("Cover", N("Pillar", pillar++), new Vector3(x, 2, z), new Vector3(0.8f, 4, 0.8f), GameLayers.Ground, "Pillar"));
        }

        // The teleporter pair on the lanes by the south and north walls, each on the free spot nearest
        // its mark, off to the side of both bases' view.
        Vector2 FreeSpot(Vector2 mark, float radius)
        {
            for (float d = 0; d < HalfX; d += 0.25f)
            {
                foreach (var p in new[] { mark + new Vector2(d, 0), mark - new Vector2(d, 0) })
                {
                    if (taken.All(t => Vector2.Distance(t.Centre, p) > t.Radius + radius)) return Take(p, radius);
                }
            }
            throw new BuildException($"{Name}: no room for a teleporter near {mark}");
        }
        var teleA = FreeSpot(new Vector2(-9.6f, -HalfZ + 1.9f), 1.1f);
        var teleB = FreeSpot(new Vector2(9.6f, HalfZ - 1.9f), 1.1f);

        // The bases: a pad under each spawn point, facing the middle.
        for (int camp = 1; camp <= 2; camp++)
        {
            float x = camp == 1 ? -21f : 21f;
            for (int k = 0; k < 8; k++)
            {
                float z = -10.5f + k * 3;
                s.Spawn(camp, new Vector3(x, 0, z), camp == 1 ? 90 : 270);
                s.Box("Bases", $"Pad{camp}_{k}", new Vector3(x, 0.02f, z), new Vector3(1.6f, 0.04f, 1.6f), GameLayers.Decorate, camp == 1 ? "Camp1" : "Camp2", collider: false);
            }
        }

        // Along the walls: barrels, lamp posts with their lamps, and debris.
        int barrel = 0;
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) })
        {
            for (int k = 0; k < 12; k++)
            {
                float along = 1.2f + (k % 6) * 0.8f;
                float off = 0.9f + (k / 6) * 0.8f;
                var p = k % 2 == 0
                    ? new Vector2(corner.X * (HalfX - along), corner.Y * (HalfZ - off))
                    : new Vector2(corner.X * (HalfX - off), corner.Y * (HalfZ - along));
                s.FadesWhenInTheWay("Props", s.Column("Props", N("Barrel", barrel++), new Vector3(p.X, 0, p.Y), 0.35f, 1f, GameLayers.Decorate, k % 3 == 0 ? "BarrelAlt" : "Barrel"));
            }
        }
        int lamp = 0;
        for (int i = 0; i < 10; i++)
        {
            float x = -HalfX + 2.4f + i * (HalfX * 2 - 4.8f) / 9;
            foreach (float z in new[] { -HalfZ + 0.7f, HalfZ - 0.7f })
            {
                s.FadesWhenInTheWay("Props", s.Column("Props", N("Lamp", lamp), new Vector3(x, 0, z), 0.12f, 4f, GameLayers.Decorate, "Lamp"));
                SceneDressing.Glow(s, s.Ball("Props", N("LampHead", lamp++), new Vector3(x, 4.2f, z), 0.3f, GameLayers.Decorate, "Light"), 1.6f, 0.6f);
            }
        }
        var debrisRng = new Random(1002);
        for (int i = 0; i < 300; i++)
        {
            int side = i % 4;
            float t = (float)debrisRng.NextDouble() * 2 - 1;
            float off = 0.25f + (float)debrisRng.NextDouble() * 0.45f;
            float size = 0.2f + (float)debrisRng.NextDouble() * 0.35f;
            var p = side switch
            {
                0 => new Vector2(t * (HalfX - 1), -HalfZ + off),
                1 => new Vector2(t * (HalfX - 1), HalfZ - off),
                2 => new Vector2(-HalfX + off, t * (HalfZ - 1)),
                _ => new Vector2(HalfX - off, t * (HalfZ - 1)),
            };
            s.Box("Props", N("Debris", i), new Vector3(p.X, size * 0.4f, p.Y), new Vector3(size, size * 0.8f, size * 1.3f), GameLayers.Decorate, i % 2 == 0 ? "Debris" : "DebrisAlt", new Vector3(0, debrisRng.Next(12) * 30, 0));
        }

        // The places later work uses: a jump pad pair, the teleporter pair and a trigger zone.
        s.Trigger("Interactive", "JumpPad_A", new Vector3(-9, 0.15f, 10), new Vector3(1.6f, 0.3f, 1.6f), "JumpPad");
        s.Trigger("Interactive", "JumpPad_B", new Vector3(3, PlatformTop + 0.15f, 1.5f), new Vector3(1.6f, 0.3f, 1.6f), "JumpPad");
        Teleporter(s, "Teleporter_A", new Vector3(teleA.X, 0, teleA.Y));
        Teleporter(s, "Teleporter_B", new Vector3(teleB.X, 0, teleB.Y));
        s.Trigger("Interactive", "TriggerZone", new Vector3(0, 1.5f, 13), new Vector3(6, 3, 3));
        CaptureZone(s, "Interactive", new Vector3(0, 0, 13), new Vector2(6, 3));
        // A sliding carrier pad on the south lane and a pick-up spot beside the west base.
        s.Trigger("Interactive", "Carrier", new Vector3(-6, 0.15f, -13), new Vector3(2, 0.3f, 2), "JumpPad");
        s.Trigger("Interactive", "PickUp", new Vector3(-15, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), "Teleporter");
        // A signal beacon dropped at the start of the match onto the east flank: it hangs high over
        // its landing pad until the match starts it falling, passes through players (their layer
        // without collision) and throws up dust where it lands.
        s.Material("Beacon", 1f, 0.35f, 0.2f);
        s.Material("BeaconPad", 0.35f, 0.32f, 0.3f);
        s.Trigger("Interactive", "BeaconPad", new Vector3(BeaconSpot.X, 0.05f, BeaconSpot.Z), new Vector3(1.2f, 0.1f, 1.2f), "BeaconPad");
        s.Ball("Interactive", "Beacon", BeaconSpot + new Vector3(0, 12f, 0), 0.22f, GameLayers.PlayerNoCollision, "Beacon");
        // The skill pads along the west base: each starts its action on the actor that steps on it and
        // lets it run its course; the leap and warp pads are places the battle server watches for its own
        // bot (it sends those actions with their start and destination).
        s.Material("ActionPad", 0.95f, 0.75f, 0.15f);
        s.Material("ServerPad", 0.3f, 0.95f, 0.45f);
        var sign = PadSigns.Quad();
        s.AddMesh("PadSign", sign.Vertices, sign.Normals, sign.Uvs, sign.Triangles);
        foreach (var (name, position, actionId) in SkillPads)
        {
            // A player stands on a skill pad; the server's bot walks over its pads whatever stands beside them.
            if (actionId != 0) RequireFree(taken, name, position);
            var pad = s.Trigger("Interactive/SkillPads", name, position + new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.3f, 1.6f), actionId == 0 ? "ServerPad" : "ActionPad");
            // The pad's picture on its top says what it gives; stepping on it, the player is told in words too.
            s.Texture(name + "Sign", PadSigns.Size, PadSigns.Size, PadSigns.Draw(name), clamp: true);
            s.Material(name + "Sign", Shader.UnlitTransparentName, Color.White, new Dictionary<string, string> { ["_MainTex"] = name + "Sign" });
            s.Part(pad, "Sign", new Vector3(0, 0.52f, 0), new Vector3(0.9f, 1f, 0.9f), "PadSign", name + "Sign");
            if (actionId != 0) s.Behaviour(pad, "OnTriggerAction", new JsonObject { ["actionID"] = actionId, ["IsRemove"] = false, ["tipKey"] = "Pad_" + name[..^3] });
        }
        s.Marker("Markers", "PlatformTop", new Vector3(0, PlatformTop, 0));
        SceneDressing.Base(s, 1, new Vector3(-21, 0, 0));
        SceneDressing.Base(s, 2, new Vector3(21, 0, 0));
        SceneDressing.BornSpot(s, "PickUpBorn", new Vector3(-15, 0, 0), 4);
        SceneDressing.Ball(s, "Props", new Vector3(2.5f, PlatformTop, -2.5f), 0.25f, "BarrelAlt");
        s.Marker("Markers", "Centre", Vector3.Zero);

        // Where the bots roam: the bases (own camp only), the platform, the two lanes and the flanks.
        s.Area(new(new Vector3(-20, 0, 0), new Vector3(6, 2, 20), 0, 100, 2, [], 1));
        s.Area(new(new Vector3(20, 0, 0), new Vector3(6, 2, 20), 0, 100, 2, [], 2));
        s.Area(new(new Vector3(0, PlatformTop, 0), new Vector3(8, 2, 6), 0, 100, 3, [], 0));
        s.Area(new(new Vector3(0, 0, 12.5f), new Vector3(30, 2, 5), 0, 100, 3, [], 0));
        s.Area(new(new Vector3(0, 0, -12.5f), new Vector3(30, 2, 5), 0, 100, 3, [], 0));
        s.Area(new(new Vector3(-12, 0, 0), new Vector3(6, 2, 8), 50, 100, 1, [], 0));
        s.Area(new(new Vector3(12, 0, 0), new Vector3(6, 2, 8), 50, 100, 1, [], 0));
        return s;
    }

    /// <summary>
    /// A teleporter the player recognises and walks through, standing on <paramref name="ground"/>: its
    /// trigger volume, which draws nothing, and its look under "Teleporters": a purple pad on the
    /// ground with a glowing disc, under a thin arch open along z. Nothing of it hides the view
    /// beside it.
    /// </summary>
    internal static void Teleporter(SceneLayout s, string name, Vector3 ground)
    {
        s.Trigger("Interactive", name, ground + new Vector3(0, 1, 0), new Vector3(1.5f, 2, 1.5f));
        var look = s.Marker("Teleporters", name, ground);
        s.Part(look, "Pad", new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.06f, 1.8f), SceneLayout.CylinderMesh, "TeleporterPad");
        s.Part(look, "Glow", new Vector3(0, 0.07f, 0), new Vector3(1.3f, 0.02f, 1.3f), SceneLayout.CylinderMesh, "Teleporter");
        s.Part(look, "PostWest", new Vector3(-0.95f, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.12f), SceneLayout.BoxMesh, "TeleporterFrame");
        s.Part(look, "PostEast", new Vector3(0.95f, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.12f), SceneLayout.BoxMesh, "TeleporterFrame");
        s.Part(look, "Lintel", new Vector3(0, 2.24f, 0), new Vector3(2.02f, 0.12f, 0.12f), SceneLayout.BoxMesh, "TeleporterFrame");
    }

    /// <summary>
    /// The skill pads: name, place on the ground and the action the pad starts (0: a pad the battle
    /// server watches). The leap and warp pads lie on the south lane, where the dev battle server walks
    /// its bot; they stand where the server's data puts them.
    /// </summary>
    public static readonly (string Name, Vector3 Position, int ActionId)[] SkillPads =
    [
        ("XRayPad", new Vector3(-15.5f, 0, -13.5f), 20003),
        ("DashPad", new Vector3(-11.5f, 0, -9), 6100001),
        ("FrostPad", new Vector3(-17.5f, 0, -6), 6100003),
        ("BannerPad", new Vector3(-13, 0, 6), 6100005),
        ("MechPad", new Vector3(-9.5f, 0, 5.5f), 6100006),
        ("LeapPad", new Vector3(7.5f, 0, -12.5f), 0),
        ("WarpPad", new Vector3(10.5f, 0, -12.5f), 0),
    ];

    // A pad stands on open floor: no cover, base or pillar within reach of it.
    private static void RequireFree(List<(Vector2 Centre, float Radius)> taken, string name, Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        foreach (var (centre, radius) in taken)
        {
            if (Vector2.Distance(centre, p) < radius + 1.2f) throw new BuildException($"{Name}: the pad {name} at {p} stands in the cover at {centre}");
        }
    }

    /// <summary>The size of one dash of the capture zone's border, as a share of its way round.</summary>
    private const int BorderDashes = 24;

    /// <summary>
    /// The look of the capture zone the battle server runs, standing on the ground at
    /// <paramref name="centre"/>: two dashed rings round the zone (the inner one blue, for progress in
    /// the local player's favour, the outer one red, against it), whose dashes run round as the capture
    /// goes on; a neutral floor and one floor for each side that owns the zone; and a flag at its
    /// corner that the scripts raise for the owner.
    /// </summary>
    internal static void CaptureZone(SceneLayout s, string group, Vector3 centre, Vector2 size)
    {
        DashTexture(s, "OccupyDashBlue", new Color(0.25f, 0.62f, 1f, 1f));
        DashTexture(s, "OccupyDashRed", new Color(1f, 0.32f, 0.26f, 1f));
        s.Material("OccupyBlue", Shader.UnlitTransparentName, Color.White, new Dictionary<string, string> { ["_MainTex"] = "OccupyDashBlue" });
        s.Material("OccupyRed", Shader.UnlitTransparentName, Color.White, new Dictionary<string, string> { ["_MainTex"] = "OccupyDashRed" });
        s.Material("OccupyNeutral", Shader.UnlitTransparentName, new Color(1f, 1f, 0.95f, 0.16f));
        s.Material("OccupyOwn", Shader.UnlitTransparentName, new Color(0.25f, 0.55f, 1f, 0.38f));
        s.Material("OccupyEnemy", Shader.UnlitTransparentName, new Color(1f, 0.3f, 0.25f, 0.38f));
        s.Material("FlagPole", 0.35f, 0.35f, 0.38f);
        s.Material("Flag", 0.95f, 0.95f, 0.92f);
        float hx = size.X / 2, hz = size.Y / 2;
        Ring(s, "OccupyRingInner", hx - 0.1f, hz - 0.1f, 0.22f);
        Ring(s, "OccupyRingOuter", hx + 0.3f, hz + 0.3f, 0.22f);

        var zone = s.Marker(group, "OccupyZone", centre);
        s.Part(zone, "FX_Occupy_Blue_01", new Vector3(0, 0.03f, 0), Vector3.One, "OccupyRingInner", "OccupyBlue");
        s.Part(zone, "FX_Occupy_Red_01", new Vector3(0, 0.03f, 0), Vector3.One, "OccupyRingOuter", "OccupyRed");
        var floorSize = new Vector3(size.X, 0.02f, size.Y);
        s.Part(zone, "Floor_Neutral", new Vector3(0, 0.012f, 0), floorSize, SceneLayout.BoxMesh, "OccupyNeutral");
        s.Part(zone, "Floor_Own", new Vector3(0, 0.012f, 0), floorSize, SceneLayout.BoxMesh, "OccupyOwn");
        s.Part(zone, "Floor_Enemy", new Vector3(0, 0.012f, 0), floorSize, SceneLayout.BoxMesh, "OccupyEnemy");

        var corner = new Vector3(hx + 0.6f, 0, hz + 0.6f);
        s.Part(zone, "FlagPole", corner + new Vector3(0, 1.3f, 0), new Vector3(0.07f, 2.6f, 0.07f), SceneLayout.BoxMesh, "FlagPole");
        var flag = s.Part(zone, "Flag", corner + new Vector3(0, FlagLow, 0), Vector3.One);
        s.Part(flag, "Cloth", new Vector3(0.28f, 0, 0), new Vector3(0.5f, 0.32f, 0.03f), SceneLayout.BoxMesh, "Flag");
        SceneLayout.Component(flag, new JsonObject
        {
            ["type"] = "Animation",
            ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
            ["clip"] = FlagRaise,
            ["clips"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = FlagRaise,
                    ["length"] = 1.2f,
                    ["curves"] = new JsonArray(new JsonObject { ["path"] = "", ["property"] = "PositionY", ["keys"] = new JsonArray(new JsonArray(0, FlagLow), new JsonArray(1.2f, FlagHigh)) }),
                    // At the top the flag's horn sounds (the first sound of its list).
                    ["events"] = new JsonArray(new JsonObject { ["time"] = 1.15f, ["function"] = "OnPlayAnimation", ["int"] = 0 }),
                },
                new JsonObject
                {
                    ["name"] = FlagWave,
                    ["length"] = 1.6f,
                    ["loop"] = true,
                    ["curves"] = new JsonArray(new JsonObject { ["path"] = "", ["property"] = "EulerY", ["keys"] = new JsonArray(new JsonArray(0, -14), new JsonArray(0.8f, 14), new JsonArray(1.6f, -14)) }),
                }),
        });
        s.Behaviour(flag, "AnimationHelper");
        s.Behaviour(flag, "animationAudio", new JsonObject { ["triggerType"] = "Animation", ["audioIdList"] = new JsonArray(FlagSound) });

        CaptureGauge(s, zone, corner);

        string path = group.Contains('/') ? string.Join("/", group.Split('/').Skip(1)) + "/OccupyZone" : "OccupyZone";
        s.Behaviour(zone, "OccupyEffect", new JsonObject
        {
            ["_floors"] = new JsonArray(
                new JsonObject { ["object"] = path + "/Floor_Neutral" },
                new JsonObject { ["object"] = path + "/Floor_Own" },
                new JsonObject { ["object"] = path + "/Floor_Enemy" }),
        });
    }

    // The capture gauge beside the flag pole: its width, its height and how high it starts.
    private const float GaugeWidth = 0.16f, GaugeHeight = 1.6f, GaugeFoot = 0.35f;

    /// <summary>The points of the capture gauge (the percentages of the notices) and the points of each of its segments.</summary>
    public const int GaugePoints = 100, GaugeSegmentPoints = 50;

    /// <summary>
    /// The gauge beside the capture zone's flag pole that the scripts fill from the battle server's
    /// notices, from the foot up, before the flag goes up for the owner: a dark back and one fill for
    /// each side (blue for the local player's camp, red for the other), of which the scripts cut the
    /// shown side's at its progress and the other at nothing. Each fill is a per-vertex-colour bar of
    /// 100 points drawn with the bar shader: it stretches its texture coordinates once for every 50
    /// points, so its texture, with a notch at the end of each stretch, marks the halves, and its
    /// piece of the bars' fill table has the same tiling, so that the cut falls in those units. The
    /// gauge turns to face the camera and is shown from the first notice on.
    /// </summary>
    private static void CaptureGauge(SceneLayout s, JsonObject zone, Vector3 pole)
    {
        float rim = 0.035f;
        Strip(s, "CaptureGauge", GaugeWidth / 2, 0, GaugeHeight);
        Strip(s, "CaptureGaugeBack", GaugeWidth / 2 + rim, -rim, GaugeHeight + rim);
        const int texels = 32, rows = 8;
        var fill = new byte[texels * rows * 4];
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < texels; x++)
            {
                int i = (y * texels + x) * 4;
                // Lighter at one side, and a dark notch at the end of each segment.
                byte shade = x >= texels - 2 ? (byte)40 : Color.ToByte(1f - 0.3f * y / (rows - 1));
                fill[i] = fill[i + 1] = fill[i + 2] = shade;
                fill[i + 3] = 255;
            }
        }
        s.Texture("CaptureGaugeFill", texels, rows, fill);
        s.Texture("CaptureGaugeBack", 4, 4, [.. Enumerable.Range(0, 16).SelectMany(_ => new byte[] { 13, 13, 15, 210 })]);
        s.Material("CaptureGaugeBack", GameShaders.BillboardBar, Color.White, new Dictionary<string, string> { ["_MainTex"] = "CaptureGaugeBack" });
        s.Material("CaptureGaugeOwn", GameShaders.BillboardBar, new Color(0.3f, 0.66f, 1f, 1f), new Dictionary<string, string> { ["_MainTex"] = "CaptureGaugeFill" });
        s.Material("CaptureGaugeOther", GameShaders.BillboardBar, new Color(1f, 0.12f, 0.08f, 1f), new Dictionary<string, string> { ["_MainTex"] = "CaptureGaugeFill" });

        // On the zone's side of the pole, clear of the flag's cloth.
        var gauge = s.Part(zone, "Progress", pole + new Vector3(-0.3f, GaugeFoot, -0.3f), Vector3.One);
        gauge["active"] = false;
        s.Behaviour(gauge, "FaceCamera");
        // The back a little behind the fills (the gauge faces away from the camera).
        GaugePiece(s, s.Part(gauge, "Back", new Vector3(0, 0, 0.01f), Vector3.One), "CaptureGaugeBack", "CaptureGaugeBack", null);
        float segments = GaugePoints / GaugeSegmentPoints;
        foreach (var (name, material) in new[] { ("Own", "CaptureGaugeOwn"), ("Other", "CaptureGaugeOther") })
        {
            var piece = s.Part(gauge, name, Vector3.Zero, Vector3.One);
            GaugePiece(s, piece, "CaptureGauge", material, new JsonObject { ["_atlasTiling"] = new JsonObject { ["x"] = segments, ["y"] = 1 } });
            s.Behaviour(piece, "BloodUpdate");
        }
    }

    // A piece of the gauge: its own mesh copy (bar pieces write their coordinates) and the bar piece that gives it a slot.
    private static void GaugePiece(SceneLayout s, JsonObject o, string mesh, string material, JsonObject? atlas)
    {
        SceneLayout.Component(o, new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["SharedMesh"] = new JsonObject { ["asset"] = mesh } } });
        SceneLayout.Component(o, new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["Material"] = new JsonObject { ["asset"] = material } } });
        s.Behaviour(o, "BillboardAtlas", atlas);
    }

    // An upright strip of half width w from height y0 to y1 in the x-y plane, seen from both sides,
    // u running from the foot up and v across.
    private static void Strip(SceneLayout s, string name, float w, float y0, float y1)
    {
        var v = new[] { new Vector3(-w, y0, 0), new Vector3(w, y0, 0), new Vector3(w, y1, 0), new Vector3(-w, y1, 0) };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        s.AddMesh(name, v, n, uv, [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);
    }

    /// <summary>The music table's row of the horn that sounds when the owner's flag is up.</summary>
    public const int FlagSound = 3;

    /// <summary>The flag's clips, which the scripts play for the zone's owner.</summary>
    public const string FlagRaise = "flag_raise", FlagWave = "flag_wave";

    private const float FlagLow = 0.45f, FlagHigh = 2.35f;

    // Dashes of the colour along u, with clear gaps between them; u runs once round the ring.
    private static void DashTexture(SceneLayout s, string name, Color colour)
    {
        const int texels = BorderDashes * 4, rows = 4;
        var rgba = new byte[texels * rows * 4];
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < texels; x++)
            {
                int i = (y * texels + x) * 4;
                rgba[i] = Color.ToByte(colour.R);
                rgba[i + 1] = Color.ToByte(colour.G);
                rgba[i + 2] = Color.ToByte(colour.B);
                rgba[i + 3] = x % 4 == 3 ? (byte)0 : (byte)235;
            }
        }
        s.Texture(name, texels, rows, rgba);
    }

    // A flat band round a rectangle of half sizes hx, hz, facing up, with u once round it and v across.
    private static void Ring(SceneLayout s, string name, float hx, float hz, float width)
    {
        var inner = new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) };
        float grow = width;
        var outer = new[] { new Vector2(-hx - grow, -hz - grow), new Vector2(hx + grow, -hz - grow), new Vector2(hx + grow, hz + grow), new Vector2(-hx - grow, hz + grow) };
        float perimeter = 4 * (hx + hz);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        float along = 0;
        for (int side = 0; side < 4; side++)
        {
            int next = (side + 1) % 4;
            float length = Vector2.Distance(inner[side], inner[next]);
            float u0 = along / perimeter, u1 = (along + length) / perimeter;
            along += length;
            int b = v.Count;
            foreach (var (p, u, across) in new[] { (inner[side], u0, 0f), (inner[next], u1, 0f), (outer[side], u0, 1f), (outer[next], u1, 1f) })
            {
                v.Add(new Vector3(p.X, 0, p.Y));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(u, across));
            }
            Upward(v, t, b, b + 2, b + 3);
            Upward(v, t, b, b + 3, b + 1);
        }
        s.AddMesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    // A triangle wound so that its face looks up.
    private static void Upward(List<Vector3> v, List<int> t, int a, int b, int c)
    {
        bool up = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y > 0;
        t.AddRange(up ? [a, b, c] : [a, c, b]);
    }

    internal static void Palette(SceneLayout s)
    {
        s.Material("Floor", 0.72f, 0.72f, 0.68f);
        s.Material("FloorAlt", 0.6f, 0.61f, 0.58f);
        s.Material("Wall", 0.78f, 0.66f, 0.48f);
        s.Material("WallTop", 0.62f, 0.5f, 0.36f);
        s.Material("Platform", 0.42f, 0.5f, 0.62f);
        s.Material("Ramp", 0.55f, 0.6f, 0.68f);
        s.Material("Rail", 0.3f, 0.3f, 0.34f);
        s.Material("Crate", 0.62f, 0.43f, 0.22f);
        s.Material("CrateDark", 0.48f, 0.32f, 0.16f);
        s.Material("Cover", 0.5f, 0.52f, 0.5f);
        s.Material("Pillar", 0.66f, 0.62f, 0.58f);
        s.Material("Camp1", 0.2f, 0.45f, 0.95f);
        s.Material("Camp2", 0.95f, 0.28f, 0.22f);
        s.Material("Barrel", 0.75f, 0.2f, 0.15f);
        s.Material("BarrelAlt", 0.25f, 0.45f, 0.25f);
        s.Material("Lamp", 0.2f, 0.2f, 0.22f);
        s.Material("Light", 1f, 0.92f, 0.6f);
        s.Material("Debris", 0.45f, 0.42f, 0.38f);
        s.Material("DebrisAlt", 0.55f, 0.5f, 0.44f);
        s.Material("JumpPad", 0.1f, 0.85f, 0.9f);
        s.Material("Teleporter", 0.8f, 0.55f, 1f, 0.85f);
        s.Material("TeleporterPad", 0.42f, 0.2f, 0.62f);
        s.Material("TeleporterFrame", 0.62f, 0.36f, 0.9f);
        s.Material("Grass", 0.36f, 0.58f, 0.3f);
        s.Material("Rock", 0.5f, 0.5f, 0.52f);
        s.Material("Trunk", 0.42f, 0.3f, 0.18f);
        s.Material("Leaves", 0.18f, 0.42f, 0.2f);
        s.Material("Ruin", 0.7f, 0.64f, 0.56f);
        s.Material("Tower", 0.5f, 0.46f, 0.44f);
        // The scenery that can hide the followed actor fades; each of its materials has a pattern of its own.
        foreach (var m in new[] { "Crate", "CrateDark" }) s.Fadeable(m, SceneTextures.Planks);
        foreach (var m in new[] { "Wall", "WallTop", "Cover", "Pillar", "Ruin", "Tower" }) s.Fadeable(m, SceneTextures.Blocks);
        foreach (var m in new[] { "Rock", "Trunk", "Leaves", "Barrel", "BarrelAlt", "Lamp" }) s.Fadeable(m, SceneTextures.Panel);
    }
}
