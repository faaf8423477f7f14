using System.Globalization;
using System.Numerics;
using Common;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// "Ground01", the battle ground: 120 x 120 of rolling terrain (a triangle mesh in four pieces)
/// inside a fence, a flat town in the middle with four roofless ruins, a fountain and a barrier
/// wall, a watch platform reached by a ramp, a sniper tower that only a jump pad reaches (its top
/// is a separate part of the navigation mesh), a teleporter pair, a supply zone, trees and rocks,
/// and eight spawn points for each of two camps.
/// </summary>
public static class GroundScene
{
    public const string Name = "Ground01";
    public const float Half = 60f;
    public const float Grid = 4f;
    public const int Cells = (int)(Half * 2 / Grid);

    public static readonly Vector3 WatchPlatform = new(30, 0, -30);
    public const float WatchTop = 3f;
    public static readonly Vector3 SniperTower = new(-35, 0, 35);
    public const float TowerTop = 6f;

    private static readonly Vector2[] FlatSites =
    [
        new(30, -30), new(-35, 35), new(40, 40), new(-40, -40), new(0, 12),
    ];

    private static readonly (Vector2 Centre, float Height, float Width)[] Hills =
    [
        (new(-30, -20), 3.2f, 11f), (new(25, 25), 2.8f, 12f), (new(-20, 40), 2.2f, 9f),
        (new(45, -5), 2.5f, 10f), (new(-45, 5), 2.6f, 9f), (new(5, -45), 2.4f, 12f), (new(10, 45), 1.8f, 8f),
    ];

    private static string N(string prefix, int i) => prefix + i.ToString("D3", CultureInfo.InvariantCulture);

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The terrain height at a grid point: hills, flattened at the town, the sites and the fence.</summary>
    private static float GridHeight(float x, float z)
    {
        float h = 0;
        foreach (var (c, height, width) in Hills)
        {
            float d2 = (x - c.X) * (x - c.X) + (z - c.Y) * (z - c.Y);
            h += height * MathF.Exp(-d2 / (2 * width * width));
        }
        float mask = Smooth(24, 32, MathF.Sqrt(x * x + z * z));
        mask *= Smooth(Half - 2, Half - 10, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        foreach (var site in FlatSites) mask *= Smooth(9, 15, Vector2.Distance(site, new Vector2(x, z)));
        return MathF.Round(h * mask, 3);
    }

    /// <summary>The height of the terrain mesh itself at (x, z): the grid's two triangles per cell.</summary>
    public static float TerrainY(float x, float z)
    {
        float gx = (x + Half) / Grid, gz = (z + Half) / Grid;
        int i = Math.Clamp((int)MathF.Floor(gx), 0, Cells - 1), j = Math.Clamp((int)MathF.Floor(gz), 0, Cells - 1);
        float fx = gx - i, fz = gz - j;
        float x0 = -Half + i * Grid, z0 = -Half + j * Grid;
        float h00 = GridHeight(x0, z0), h10 = GridHeight(x0 + Grid, z0), h01 = GridHeight(x0, z0 + Grid), h11 = GridHeight(x0 + Grid, z0 + Grid);
        // Split along the diagonal from (0,0) to (1,1), as the mesh is.
        return fx >= fz ? h00 + fx * (h10 - h00) + fz * (h11 - h10) : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    private static (Vector3[], int[]) TerrainPiece(int i0, int j0, int count)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int j = 0; j <= count; j++)
        {
            for (int i = 0; i <= count; i++)
            {
                float x = -Half + (i0 + i) * Grid, z = -Half + (j0 + j) * Grid;
                v.Add(new Vector3(x, GridHeight(x, z), z));
            }
        }
        int row = count + 1;
        for (int j = 0; j < count; j++)
        {
            for (int i = 0; i < count; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                // Faces up: (a, d, b) and (a, c, d) with the diagonal a-d.
                t.AddRange([a, c, d, a, d, b]);
            }
        }
        return (v.ToArray(), t.ToArray());
    }

    public static SceneLayout Build()
    {
        var s = new SceneLayout(Name);
        ArenaScene.Palette(s);
        s.Camera(new Vector3(0, 78, -88), new Vector3(0, 0, 2));

        int half = Cells / 2;
        for (int pj = 0; pj < 2; pj++)
        {
            for (int pi = 0; pi < 2; pi++)
            {
                string mesh = $"Terrain{pi}{pj}";
                s.AddMesh(mesh, TerrainPiece(pi * half, pj * half, half));
                s.MeshObject("Terrain", mesh, mesh, Vector3.Zero, GameLayers.Ground, "Grass");
            }
        }

        // The fence, 4 m segments standing in the ground; solid, so that the camera comes in before it.
        int fence = 0;
        for (int i = 0; i < Cells; i++)
        {
            float a = -Half + 2 + i * Grid;
            s.Box("Fence", N("Fence", fence++), new Vector3(a, 1.5f, -Half - 0.3f), new Vector3(Grid, 5, 0.6f), GameLayers.Ground, "Wall");
            s.Box("Fence", N("Fence", fence++), new Vector3(a, 1.5f, Half + 0.3f), new Vector3(Grid, 5, 0.6f), GameLayers.Ground, "Wall");
            s.Box("Fence", N("Fence", fence++), new Vector3(-Half - 0.3f, 1.5f, a), new Vector3(0.6f, 5, Grid), GameLayers.Ground, "Wall");
            s.Box("Fence", N("Fence", fence++), new Vector3(Half + 0.3f, 1.5f, a), new Vector3(0.6f, 5, Grid), GameLayers.Ground, "Wall");
        }

        // The town: four roofless ruins with their doors towards the middle, a fountain, a barrier.
        int ruin = 0;
        foreach (var c in new[] { new Vector2(-14, -14), new Vector2(14, -14), new Vector2(-14, 14), new Vector2(14, 14) })
        {
            const float size = 8, t = 0.4f, h = 3;
            string r = "Ruin" + ruin++.ToString(CultureInfo.InvariantCulture);
            // Side walls (along z), then the far wall, then the door wall in two parts.
            float doorZ = c.Y < 0 ? c.Y + size / 2 : c.Y - size / 2;
            float farZ = c.Y < 0 ? c.Y - size / 2 : c.Y + size / 2;
            s.FadesWhenInTheWay("Town", s.Box("Town", r + "_West", new Vector3(c.X - size / 2, h / 2, c.Y), new Vector3(t, h, size), GameLayers.Ground, "Ruin"));
            s.FadesWhenInTheWay("Town", s.Box("Town", r + "_East", new Vector3(c.X + size / 2, h / 2, c.Y), new Vector3(t, h, size), GameLayers.Ground, "Ruin"));
            s.FadesWhenInTheWay("Town", s.Box("Town", r + "_Back", new Vector3(c.X, h / 2, farZ), new Vector3(size, h, t), GameLayers.Ground, "Ruin"));
            s.FadesWhenInTheWay("Town", s.Box("Town", r + "_DoorLeft", new Vector3(c.X - 2.5f, h / 2, doorZ), new Vector3(3, h, t), GameLayers.Ground, "Ruin"));
            s.FadesWhenInTheWay("Town", s.Box("Town", r + "_DoorRight", new Vector3(c.X + 2.5f, h / 2, doorZ), new Vector3(3, h, t), GameLayers.Ground, "Ruin"));
        }
        s.FadesWhenInTheWay("Town", s.Column("Town", "Fountain", Vector3.Zero, 1.8f, 1f, GameLayers.Ground, "Pillar"));
        s.FadesWhenInTheWay("Town", s.Box("Town", "Barrier", new Vector3(0, 1, -8), new Vector3(12, 2, 0.6f), GameLayers.Ground, "Cover"));
        var rng = new Random(1005);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.PI * 2 / 20 + 0.15f;
            float d = 20 + (i % 3) * 1.5f;
            var p = new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
            s.FadesWhenInTheWay("Town", s.Box("Town", N("Crate", i), new Vector3(p.X, 0.6f, p.Y), new Vector3(1.2f, 1.2f, 1.2f), GameLayers.Ground, i % 2 == 0 ? "Crate" : "CrateDark", new Vector3(0, rng.Next(6) * 15, 0)));
        }

        // The watch platform and its ramp from the west.
        s.Box("Sites", "WatchPlatform", WatchPlatform + new Vector3(0, WatchTop / 2, 0), new Vector3(8, WatchTop, 8), GameLayers.Ground, "Platform");
        s.Ramp("Sites", "WatchRamp", WatchPlatform + new Vector3(-4 - 7.5f, 0, 0), new Vector3(3, WatchTop, 7.5f), 90, GameLayers.Ground, "Ramp");
        // The sniper tower, reached only by the jump pad at its foot.
        s.FadesWhenInTheWay("Sites", s.Box("Sites", "SniperTower", SniperTower + new Vector3(0, TowerTop / 2, 0), new Vector3(4, TowerTop, 4), GameLayers.Ground, "Tower"));
        s.Trigger("Interactive", "JumpPad_A", SniperTower + new Vector3(5, 0.15f, -5), new Vector3(1.6f, 0.3f, 1.6f), "JumpPad");
        s.Trigger("Interactive", "JumpPad_B", SniperTower + new Vector3(0, TowerTop + 0.15f, 0), new Vector3(1.4f, 0.3f, 1.4f), "JumpPad");
        ArenaScene.Teleporter(s, "Teleporter_A", new Vector3(40, TerrainY(40, 40), 40));
        ArenaScene.Teleporter(s, "Teleporter_B", new Vector3(-40, TerrainY(-40, -40), -40));
        s.Trigger("Interactive", "SupplyZone", new Vector3(0, 1.5f, 12), new Vector3(6, 3, 6));
        // Two lamps light the supply zone; their glows face the camera.
        SceneDressing.AddGlow(s);
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            s.Column("Sites", "SupplyLamp" + (x < 0 ? "West" : "East"), new Vector3(x, 0, 15.6f), 0.12f, 4f, GameLayers.Decorate, "Lamp");
            SceneDressing.Glow(s, s.Ball("Sites", "SupplyLampHead" + (x < 0 ? "West" : "East"), new Vector3(x, 4.2f, 15.6f), 0.3f, GameLayers.Decorate, "Light"), 1.6f, 0.6f);
        }
        SceneDressing.Base(s, 1, new Vector3(-52, 0, 0));
        SceneDressing.Base(s, 2, new Vector3(52, 0, 0));
        s.Marker("Markers", "WatchTop", WatchPlatform + new Vector3(0, WatchTop, 0));
        s.Marker("Markers", "TowerTop", SniperTower + new Vector3(0, TowerTop, 0));
        s.Marker("Markers", "Centre", Vector3.Zero);

        // Trees on the hills and rocks in the fields, on the terrain's own surface.
        var nature = new Random(1006);
        bool Free(Vector2 p) => p.Length() > 30 && MathF.Abs(p.X) < Half - 6 && MathF.Abs(p.Y) < Half - 6 && FlatSites.All(f => Vector2.Distance(f, p) > 10);
        int tree = 0, rock = 0;
        while (tree < 32)
        {
            var p = new Vector2((float)(nature.NextDouble() * 2 - 1) * Half, (float)(nature.NextDouble() * 2 - 1) * Half);
            if (!Free(p)) continue;
            float y = TerrainY(p.X, p.Y) - 0.2f;
            s.FadesWhenInTheWay("Nature", s.Column("Nature", N("Trunk", tree), new Vector3(p.X, y, p.Y), 0.3f, 3.4f, GameLayers.Decorate, "Trunk"));
            s.FadesWhenInTheWay("Nature", s.Ball("Nature", N("Crown", tree++), new Vector3(p.X, y + 4.4f, p.Y), 1.7f, GameLayers.Decorate, "Leaves"));
        }
        while (rock < 24)
        {
            var p = new Vector2((float)(nature.NextDouble() * 2 - 1) * Half, (float)(nature.NextDouble() * 2 - 1) * Half);
            if (!Free(p)) continue;
            float size = 1.2f + (float)nature.NextDouble() * 1.6f;
            s.FadesWhenInTheWay("Nature", s.Box("Nature", N("Rock", rock++), new Vector3(p.X, TerrainY(p.X, p.Y) + size * 0.3f, p.Y), new Vector3(size, size * 0.9f, size * 1.2f), GameLayers.Ground, "Rock", new Vector3(8, nature.Next(12) * 30, 6)));
        }

        // Spawn points: camp 1 along the west side, camp 2 along the east side, facing the town.
        for (int camp = 1; camp <= 2; camp++)
        {
            float x = camp == 1 ? -52f : 52f;
            for (int k = 0; k < 8; k++)
            {
                float z = -21 + k * 6;
                s.Spawn(camp, new Vector3(x, TerrainY(x, z), z), camp == 1 ? 90 : 270);
            }
        }

        // Where the bots roam.
        s.Area(new(new Vector3(0, 0, 4), new Vector3(16, 2, 10), 0, 100, 4, [], 0));
        s.Area(new(new Vector3(-14, 0, -14), new Vector3(7, 2, 7), 0, 60, 2, [], 0));
        s.Area(new(new Vector3(14, 0, -14), new Vector3(7, 2, 7), 0, 60, 2, [], 0));
        s.Area(new(new Vector3(-14, 0, 14), new Vector3(7, 2, 7), 0, 60, 2, [], 0));
        s.Area(new(new Vector3(14, 0, 14), new Vector3(7, 2, 7), 0, 60, 2, [], 0));
        s.Area(new(WatchPlatform + new Vector3(0, WatchTop, 0), new Vector3(6, 2, 6), 40, 100, 2, [], 0));
        s.Area(new(new Vector3(-50, 0, 0), new Vector3(6, 2, 30), 0, 100, 1, [], 1));
        s.Area(new(new Vector3(50, 0, 0), new Vector3(6, 2, 30), 0, 100, 1, [], 2));
        return s;
    }
}
