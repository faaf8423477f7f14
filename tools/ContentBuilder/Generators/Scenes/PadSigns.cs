using System.Numerics;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// The pictures on the arena's skill pads, which say what a pad gives: an eye for the x-ray sight,
/// two chevrons for the dash, a snowflake for the frost, a flag for the banner, a robot's head for
/// the mech form, an arcing arrow for the leap and a ring with an arrow for the warp. Each is a
/// light symbol with a dark edge on a round dark face, on a clear ground, drawn on the pad's top.
/// </summary>
public static class PadSigns
{
    public const int Size = 64;

    /// <summary>The sign of a pad by its name ("XRayPad", ...); RGBA rows from the top.</summary>
    public static byte[] Draw(string pad)
    {
        Func<float, float, bool> symbol = pad switch
        {
            "XRayPad" => (x, y) => Ring(x, y, 32, 32, 20, 9, 4) || D(x, y, 32, 32) <= 6,
            "DashPad" => (x, y) => Chevron(x, y, 20) || Chevron(x, y, 34),
            "FrostPad" => Snowflake,
            "BannerPad" => (x, y) => Box(x, y, 20, 12, 24, 52) || Box(x, y, 24, 14, 46, 30),
            "MechPad" => (x, y) => (Box(x, y, 18, 18, 46, 46) && !(Box(x, y, 23, 26, 41, 32))) || Box(x, y, 30, 10, 34, 18),
            "LeapPad" => (x, y) => Ring(x, y, 32, 46, 20, 4, 1) && y <= 46 || Tip(x, y, 52, 46, 1),
            _ => (x, y) => (Ring(x, y, 32, 32, 18, 3.5f, 1) && !(x > 32 && y < 32)) || Tip(x, y, 32, 14, 0),
        };
        var rgba = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                int hits = 0, edge = 0, face = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float x = px + (sx + 0.5f) / 4, y = py + (sy + 0.5f) / 4;
                        if (symbol(x, y)) hits++;
                        else if (symbol(x - 1.5f, y) || symbol(x + 1.5f, y) || symbol(x, y - 1.5f) || symbol(x, y + 1.5f)) edge++;
                        if (D(x, y, 32, 32) <= 30) face++;
                    }
                }
                int i = (py * Size + px) * 4;
                float s = hits / 16f, e = edge / 16f, f = face / 16f;
                // Light symbol over its dark edge over the dark face.
                float r = 20 * (1 - s) + 250 * s, g = 24 * (1 - s) + 250 * s, b = 30 * (1 - s) + 245 * s;
                float a = Math.Max(f * 0.7f, Math.Max(s, e));
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        }
        return rgba;
    }

    private static float D(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static bool Box(float x, float y, float l, float t, float r, float b) => x >= l && x < r && y >= t && y < b;

    // An ellipse's band: half widths rx and ry, the band w wide.
    private static bool Ring(float x, float y, float cx, float cy, float rx, float ry, float w)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry));
        float scale = MathF.Min(rx, ry);
        return MathF.Abs(d - 1) * scale <= w / 2;
    }

    private static bool Chevron(float x, float y, float left)
    {
        float d = MathF.Abs(y - 32) + (x - left);
        return d >= 0 && d <= 8 && MathF.Abs(y - 32) <= 14;
    }

    private static bool Snowflake(float x, float y)
    {
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.PI / 3;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = new Vector2(x - 32, y - 32);
            float t = Vector2.Dot(p, along);
            float across = MathF.Abs(p.X * along.Y - p.Y * along.X);
            if (MathF.Abs(t) <= 22 && across <= 2) return true;
            // Small branches near each end.
            float end = MathF.Abs(t) - 15;
            if (end >= -1 && end <= 5 && MathF.Abs(across - (end + 1)) <= 1.5f) return true;
        }
        return false;
    }

    // An arrow head with its tip at (tx, ty): pointing right (dir 1) or up (dir 0).
    private static bool Tip(float x, float y, float tx, float ty, int dir)
    {
        float back = dir == 1 ? tx - x : y - ty;
        float side = dir == 1 ? MathF.Abs(y - ty) : MathF.Abs(x - tx);
        return back >= 0 && back <= 10 && side <= back * 0.8f;
    }

    /// <summary>A flat square in the pad's top plane, seen from both faces, texture coordinates over the whole of it.</summary>
    public static (Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Triangles) Quad()
    {
        var v = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        // The picture stands upright for a player who comes from the west base, looking east.
        var uv = new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) };
        return (v, n, uv, new[] { 0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3 });
    }
}
