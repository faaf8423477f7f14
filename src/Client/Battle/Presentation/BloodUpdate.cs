using System.Numerics;
using Engine;

/// <summary>
/// The older per-vertex-colour bar: the red channel of the mesh's vertex colours carries the fill
/// (stretched by the bar's segments), for bar shaders that read it there. Content drives it.
/// </summary>
public class BloodUpdate : Behaviour
{
    public Mesh? mesh;
    public Vector2[]? uvs;

    // Shared by every bar: one colour and one coordinate per vertex of the bar that woke last.
    public static Color[] colorsCache = Array.Empty<Color>();
    public static Vector2[] uvsCache = Array.Empty<Vector2>();

    protected override void Awake()
    {
        mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return;
        uvs = (Vector2[])mesh.Uvs.Clone();
        int n = mesh.VertexCount;
        colorsCache = new Color[n];
        uvsCache = new Vector2[n];
        Array.Fill(colorsCache, Color.White);
        mesh.Colors = (Color[])colorsCache.Clone();
    }

    /// <summary>The fill <paramref name="value"/> of a bar of <paramref name="max"/> points, one segment per 50 of them.</summary>
    public void UpdateTilingValue(float value, int cur, int max)
    {
        if (mesh == null || uvs == null) return;
        int n = mesh.VertexCount;
        // Another bar may have woken last with fewer vertices: the caches grow to this bar.
        if (colorsCache.Length < n) colorsCache = new Color[n];
        if (uvsCache.Length < n) uvsCache = new Vector2[n];
        int segments = Math.Max(1, max / 50);
        for (int j = 0; j < n; j++)
        {
            var uv = j < uvs.Length ? uvs[j] : Vector2.Zero;
            uvsCache[j] = new Vector2(uv.X * segments, uv.Y);
            colorsCache[j] = new Color(segments * value, 1f, 1f, 1f);
        }
        // The mesh keeps its own arrays; the caches are copied in, not handed over.
        CopyInto(mesh, colorsCache, uvsCache, n);
    }

    /// <summary>The fill in the red channel of every vertex, the other channels 0.</summary>
    public void UpdateValue(float value)
    {
        if (mesh == null) return;
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, new Color(value, 0f, 0f, 0f));
        mesh.Colors = colors;
    }

    private static void CopyInto(Mesh mesh, Color[] colors, Vector2[] coords, int n)
    {
        var own = mesh.Colors;
        if (own.Length != n) own = new Color[n];
        Array.Copy(colors, own, n);
        var ownUvs = mesh.Uvs;
        if (ownUvs.Length != n) ownUvs = new Vector2[n];
        Array.Copy(coords, ownUvs, n);
        mesh.Colors = own;
        mesh.Uvs = ownUvs;
    }
}
