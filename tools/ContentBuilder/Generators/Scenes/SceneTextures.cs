namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// Light grey patterns for the scenery that fades (each material's colour tints them): crate
/// boards, masonry blocks and plain panels, with a little grain so that a surface does not read
/// as one flat colour.
/// </summary>
public static class SceneTextures
{
    /// <summary>Boards across the face inside a darker frame.</summary>
    public static byte[] Planks(int w, int h) => Paint(w, h, (x, y) =>
    {
        int frame = Math.Max(2, w / 12);
        if (x < frame || y < frame || x >= w - frame || y >= h - frame) return 0.62f;
        int board = Math.Max(3, (h - 2 * frame) / 4);
        return (y - frame) % board == 0 ? 0.7f : 0.92f + 0.06f * Grain(x / 3, y);
    });

    /// <summary>Courses of blocks, every other course shifted by half a block, in mortar.</summary>
    public static byte[] Blocks(int w, int h) => Paint(w, h, (x, y) =>
    {
        int course = Math.Max(3, h / 4), block = Math.Max(4, w / 2);
        int row = y / course;
        int shifted = x + (row % 2 == 1 ? block / 2 : 0);
        if (y % course == 0 || shifted % block == 0) return 0.72f;
        return 0.9f + 0.08f * Grain(shifted / block + row * 7, y / 2);
    });

    /// <summary>A plain face with grain and a slightly darker rim.</summary>
    public static byte[] Panel(int w, int h) => Paint(w, h, (x, y) =>
    {
        if (x == 0 || y == 0 || x == w - 1 || y == h - 1) return 0.8f;
        return 0.93f + 0.05f * Grain(x, y);
    });

    private static byte[] Paint(int w, int h, Func<int, int, float> shade)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte v = (byte)Math.Clamp((int)MathF.Round(shade(x, y) * 255f), 0, 255);
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    // A fixed pseudo-random value in -1..1 for a cell.
    private static float Grain(int x, int y)
    {
        uint n = (uint)(x * 374761393 + y * 668265263);
        n = (n ^ (n >> 13)) * 1274126177u;
        n ^= n >> 16;
        return (n & 0xFFFF) / 32767.5f - 1f;
    }
}
