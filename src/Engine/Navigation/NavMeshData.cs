/*
 * Holds a navigation mesh as flat arrays and answers geometric queries on it. Parse turns JSON
 * into plain lists and hands them to Build, which drops unusable polygons, renumbers the rest,
 * stores each portal as a link on both sides and finally calls Index for boxes, centroids, areas
 * and a lookup grid. After that nothing here writes to the mesh; the marks a nearest-point query
 * needs belong to the caller. FindNearest goes through the grid to ClosestPoint, while Locate
 * tries one polygon and its linked neighbours. Both rest on ContainsXZ, which ignores height, and
 * HeightAt supplies the height afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A navigation mesh: convex polygons over the walkable ground (already shrunk by the agent's
/// radius), with portals where two polygons meet. Heights inside a polygon are interpolated over a
/// fan from its first corner; polygons are convex as seen from above.
/// Content form (JSON):
/// <code>
/// { "format": 1, "agent": { "radius": 0.4, "height": 1.8, "step": 0.4 },
///   "vertices": [ {"x":0,"y":0,"z":0}, ... ],
///   "polygons": [ [0, 1, 2, 3], ... ],            // vertex indices, 3 or more, one winding
///   "portals": [ [polyA, polyB, v0, v1], ... ] }  // the shared stretch of edge, by two vertex indices
/// </code>
/// </summary>
public sealed class NavMeshData
{
    public const int Format = 1;
    /// <summary>
    /// Side of a square grid cell. It changes only how many cells and polygons a query visits, not
    /// its answer, because FindNearest measures the real distances itself.
    /// </summary>
    private const float GridCell = 4f;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Polygon i owns the entries from _polyStart[i] up to, but without, _polyStart[i + 1]. A
    /// triangle followed by a quad gives 0, 3, 7. _linkStart and _cellStart follow the same scheme.
    /// </summary>
    private int[] _polyStart = Array.Empty<int>(); // into _polyVerts, PolygonCount + 1 entries
    private int[] _polyVerts = Array.Empty<int>();
    private int[] _linkStart = Array.Empty<int>(); // into _links, PolygonCount + 1 entries
    private Link[] _links = Array.Empty<Link>();
    private Vector4[] _polyBoundsXZ = Array.Empty<Vector4>(); // min x, min z, max x, max z
    private Vector2[] _polyRangeY = Array.Empty<Vector2>();
    private Vector3[] _centroids = Array.Empty<Vector3>();
    private float[] _areas = Array.Empty<float>();
    private Vector2 _gridOrigin;
    private int _gridW;
    private int _gridH;
    /// <summary>
    /// Indexed by z * _gridW + x; the entries give the stretch of _cellPolys that lists the cell's
    /// polygons.
    /// </summary>
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellPolys = Array.Empty<int>();

    /// <summary>
    /// One direction of a portal, stored with the polygon it leaves. A and B have the same order in
    /// both directions, so neither is left or right by itself; Search.Run works that out for the
    /// way being walked.
    /// </summary>
    internal struct Link
    {
        public int To;
        public Vector3 A;
        public Vector3 B;
        public Vector3 Mid;
    }

    /// <summary>
    /// Private, so instances come from Build, which returns one only after Index has filled the
    /// derived arrays.
    /// </summary>
    private NavMeshData(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// The three agent sizes are carried along for readers of the mesh; no query in this class
    /// applies them.
    /// </summary>
    public float AgentRadius { get; private set; } = 0.4f;
    public float AgentHeight { get; private set; } = 1.8f;
    public float StepHeight { get; private set; } = 0.4f;
    /// <summary>
    /// The start array has one entry more than there are polygons. When Build drops them all it
    /// still holds the single 0, which also gives a count of 0.
    /// </summary>
    public int PolygonCount => _polyStart.Length == 0 ? 0 : _polyStart.Length - 1;
    /// <summary>
    /// Each accepted portal was stored as two links, one per direction.
    /// </summary>
    public int PortalCount => _links.Length / 2;

    /// <summary>The world box of the walkable area (empty when there is none).</summary>
    public Aabb Bounds { get; private set; } = new(Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// Polygon numbers here and below are those after Build's filtering. They differ from the
    /// positions in the content once an earlier polygon was dropped.
    /// </summary>
    public int GetPolygonVertexCount(int polygon) => _polyStart[polygon + 1] - _polyStart[polygon];

    public Vector3 GetPolygonVertex(int polygon, int corner) => _vertices[_polyVerts[_polyStart[polygon] + corner]];

    /// <summary>
    /// Area as seen from above: a slope counts with its ground plan, not with its larger surface.
    /// </summary>
    public float GetPolygonArea(int polygon) => _areas[polygon];

    /// <summary>
    /// A view into the shared array, so the path search can walk the links without allocating. The
    /// polygon must be in range; one without portals gives an empty span.
    /// </summary>
    internal ReadOnlySpan<Link> LinksOf(int polygon) => _links.AsSpan(_linkStart[polygon], _linkStart[polygon + 1] - _linkStart[polygon]);

    internal Vector3 Centroid(int polygon) => _centroids[polygon];

    /// <summary>Reads the content form; bad polygons and portals are logged and left out. Null (with a log line) when the text is not a navigation mesh at all.</summary>
    public static NavMeshData? Parse(string json, string name)
    {
        try
        {
            // The elements read below are views into this document, which is disposed on return,
            // so everything is copied into lists before Build runs.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
            // A missing number counts as 0 and is refused just like a wrong one.
            int format = root.TryGetProperty("format", out var f) ? f.GetInt32() : 0;
            if (format != Format) throw new FormatException($"format {format} is not {Format}");
            var verts = new List<Vector3>();
            if (root.TryGetProperty("vertices", out var vs))
            {
                foreach (var v in vs.EnumerateArray()) verts.Add(new Vector3(Num(v, "x"), Num(v, "y"), Num(v, "z")));
            }
            var polys = new List<int[]>();
            if (root.TryGetProperty("polygons", out var ps))
            {
                foreach (var p in ps.EnumerateArray()) polys.Add(p.EnumerateArray().Select(x => x.GetInt32()).ToArray());
            }
            var portals = new List<(int, int, int, int)>();
            if (root.TryGetProperty("portals", out var pt))
            {
                foreach (var p in pt.EnumerateArray())
                {
                    var q = p.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    // An entry without exactly four numbers becomes -1s. They fail Build's range
                    // check, so the entry is counted among the dropped portals instead of ending
                    // the read.
                    portals.Add(q.Length == 4 ? (q[0], q[1], q[2], q[3]) : (-1, -1, -1, -1));
                }
            }
            float radius = 0.4f, height = 1.8f, step = 0.4f;
            if (root.TryGetProperty("agent", out var agent))
            {
                radius = agent.TryGetProperty("radius", out var r) ? r.GetSingle() : radius;
                height = agent.TryGetProperty("height", out var h) ? h.GetSingle() : height;
                step = agent.TryGetProperty("step", out var s) ? s.GetSingle() : step;
            }
            return Build(name, verts, polys, portals, radius, height, step);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // A value of the wrong JSON kind, or a number that does not fit its type, throws and
            // costs the whole mesh. A well-formed but out-of-range index costs only its polygon or
            // portal, in Build.
            Log.Error($"Navigation mesh '{name}' cannot be read: {e.Message}");
            return null;
        }
    }

    private static float Num(JsonElement v, string name)
    {
        // A missing coordinate is 0. Text is accepted as well and read the same under any system
        // culture; it can spell "NaN", in which case UsablePolygon later rejects the polygons
        // using that vertex.
        if (!v.TryGetProperty(name, out var p)) return 0f;
        return p.ValueKind == JsonValueKind.String ? float.Parse(p.GetString()!, CultureInfo.InvariantCulture) : p.GetSingle();
    }

    /// <summary>
    /// Builds a mesh from its parts. Polygons with fewer than three corners, an index out of range, a
    /// non-finite corner, no area or a bend the wrong way are left out, and so are the portals that
    /// name them; what was left out is logged in one line.
    /// </summary>
    public static NavMeshData Build(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons, IReadOnlyList<(int PolyA, int PolyB, int V0, int V1)> portals, float agentRadius = 0.4f, float agentHeight = 1.8f, float stepHeight = 0.4f)
    {
        var data = new NavMeshData(name)
        {
            AgentRadius = float.IsFinite(agentRadius) ? agentRadius : 0.4f,
            AgentHeight = float.IsFinite(agentHeight) ? agentHeight : 1.8f,
            StepHeight = float.IsFinite(stepHeight) ? stepHeight : 0.4f,
        };
        // Copied whole, unused vertices included, so that the indices in polygons and portals stay
        // valid without renumbering.
        data._vertices = vertices.ToArray();
        // Maps a polygon's position in the input to its number in the mesh, or -1 if dropped.
        // Portals name polygons by input position, so they need this: with the second of three
        // dropped it holds 0, -1, 1.
        var keep = new int[polygons.Count];
        var starts = new List<int> { 0 };
        var flat = new List<int>();
        int dropped = 0;
        for (int i = 0; i < polygons.Count; i++)
        {
            var p = polygons[i];
            if (!UsablePolygon(p, data._vertices))
            {
                keep[i] = -1;
                dropped++;
                continue;
            }
            // starts opens with a 0, so its count less one is the number of polygons kept so far,
            // which is the new polygon's number.
            keep[i] = starts.Count - 1;
            flat.AddRange(p);
            starts.Add(flat.Count);
        }
        data._polyStart = starts.ToArray();
        data._polyVerts = flat.ToArray();
        int n = data.PolygonCount;

        var perPoly = new List<Link>[n];
        for (int i = 0; i < n; i++) perPoly[i] = new List<Link>(4);
        int droppedPortals = 0;
        foreach (var (pa, pb, v0, v1) in portals)
        {
            // The order matters: the range tests must pass before keep and the vertices are
            // indexed. The vertices are tested for being finite here too, since a portal may name
            // one that no kept polygon has checked.
            bool ok = pa >= 0 && pa < keep.Length && pb >= 0 && pb < keep.Length && pa != pb && keep[pa] >= 0 && keep[pb] >= 0
                && v0 >= 0 && v0 < data._vertices.Length && v1 >= 0 && v1 < data._vertices.Length && v0 != v1
                && IsFinite(data._vertices[v0]) && IsFinite(data._vertices[v1]);
            if (!ok)
            {
                droppedPortals++;
                continue;
            }
            var a = data._vertices[v0];
            var b = data._vertices[v1];
            var mid = (a + b) * 0.5f;
            perPoly[keep[pa]].Add(new Link { To = keep[pb], A = a, B = b, Mid = mid });
            perPoly[keep[pb]].Add(new Link { To = keep[pa], A = a, B = b, Mid = mid });
        }
        data._linkStart = new int[n + 1];
        var links = new List<Link>();
        for (int i = 0; i < n; i++)
        {
            data._linkStart[i] = links.Count;
            links.AddRange(perPoly[i]);
        }
        // The closing entry marks the end of the last polygon's links, so LinksOf needs no special
        // case for it.
        data._linkStart[n] = links.Count;
        data._links = links.ToArray();
        if (dropped + droppedPortals > 0)
        {
            Log.Error($"Navigation mesh '{name}': {dropped} unusable polygons (too few corners, bad index, non-finite corner, no area or not convex) and {droppedPortals} unusable portals are left out.");
        }
        if (n == 0) Log.Error($"Navigation mesh '{name}' has no usable polygons; nothing can walk on it.");
        // Has to follow the filling of _vertices, _polyStart and _polyVerts, which it reads. It
        // also runs for a mesh without polygons, to set up the empty grid.
        data.Index();
        return data;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool UsablePolygon(int[]? p, Vector3[] verts)
    {
        if (p == null || p.Length < 3) return false;
        foreach (int i in p)
        {
            if (i < 0 || i >= verts.Length || !IsFinite(verts[i])) return false;
        }
        // Convex seen from above: every turn the same way (straight runs allowed), with some area.
        int sign = 0;
        // Sums to twice the signed area. The square (0,0), (2,0), (2,2), (0,2) in x and z gives 0
        // + 4 + 4 + 0 = 8, and each of its turns has a cross product of 4.
        float area = 0;
        for (int k = 0; k < p.Length; k++)
        {
            var a = verts[p[k]];
            var b = verts[p[(k + 1) % p.Length]];
            var c = verts[p[(k + 2) % p.Length]];
            float cross = Cross2(a, b, c);
            area += a.X * b.Z - b.X * a.Z;
            // A turn this small counts as straight and decides nothing. Only agreement between the
            // other turns is asked for, so either winding passes; with no turn at all, sign stays
            // 0 and the polygon is refused below.
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0 && MathF.Abs(area) > 1e-8f;
    }

    /// <summary>(b − a) × (c − a) seen from above: positive when c lies to the left of a→b.</summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private void Index()
    {
        int n = PolygonCount;
        _polyBoundsXZ = new Vector4[n];
        _polyRangeY = new Vector2[n];
        _centroids = new Vector3[n];
        _areas = new float[n];
        var all = Aabb.Empty;
        for (int i = 0; i < n; i++)
        {
            var box = Aabb.Empty;
            var sum = Vector3.Zero;
            int count = GetPolygonVertexCount(i);
            float area = 0;
            for (int k = 0; k < count; k++)
            {
                var v = GetPolygonVertex(i, k);
                var w = GetPolygonVertex(i, (k + 1) % count);
                box.Encapsulate(v);
                sum += v;
                area += v.X * w.Z - w.X * v.Z;
            }
            _polyBoundsXZ[i] = new Vector4(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z);
            _polyRangeY[i] = new Vector2(box.Min.Y, box.Max.Y);
            // The mean of the corners, not the centre of area. For a convex polygon it still lies
            // inside as seen from above, which is what Search.Run needs to tell the side a portal
            // leads into.
            _centroids[i] = sum / count;
            _areas[i] = MathF.Abs(area) * 0.5f;
            all = Aabb.Union(all, box);
        }
        Bounds = n == 0 ? new Aabb(Vector3.Zero, Vector3.Zero) : all;
        if (n == 0)
        {
            _gridW = _gridH = 0;
            // One entry keeps the start array in its usual form of cells plus one, here for zero
            // cells.
            _cellStart = new int[1];
            return;
        }
        _gridOrigin = new Vector2(all.Min.X, all.Min.Z);
        // The extra column takes what lies exactly on the far edge: a width of 8 makes 2 + 1 = 3
        // columns, and the offset 8 falls into column 2. Rows work alike.
        _gridW = Math.Max(1, (int)MathF.Ceiling((all.Max.X - all.Min.X) / GridCell) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling((all.Max.Z - all.Min.Z) / GridCell) + 1);
        var cells = new List<int>[_gridW * _gridH];
        for (int i = 0; i < n; i++)
        {
            var b = _polyBoundsXZ[i];
            CellRange(b.X, b.Y, b.Z, b.W, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                // A polygon is listed in each cell its box touches, even where its shape does not
                // reach. A query can therefore meet it several times, which is why FindNearest
                // stamps polygons.
                for (int x = x0; x <= x1; x++) (cells[z * _gridW + x] ??= new List<int>(4)).Add(i);
            }
        }
        _cellStart = new int[cells.Length + 1];
        var flat = new List<int>();
        for (int c = 0; c < cells.Length; c++)
        {
            _cellStart[c] = flat.Count;
            // A cell without polygons adds nothing, so its start equals the next one and the loop
            // over it ends at once.
            if (cells[c] != null) flat.AddRange(cells[c]);
        }
        _cellStart[cells.Length] = flat.Count;
        _cellPolys = flat.ToArray();
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        // Clamping turns a range off the grid into border cells rather than an empty range, so a
        // caller must find out for itself whether the range touches the mesh. The Y of _gridOrigin
        // is a z value.
        x0 = Math.Clamp((int)MathF.Floor((minX - _gridOrigin.X) / GridCell), 0, _gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - _gridOrigin.Y) / GridCell), 0, _gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _gridOrigin.X) / GridCell), 0, _gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - _gridOrigin.Y) / GridCell), 0, _gridH - 1);
    }

    // ---- geometry of one polygon ----

    /// <summary>Whether (x, z) lies inside the polygon as seen from above (edges included).</summary>
    internal bool ContainsXZ(int polygon, float x, float z)
    {
        // In this vector X and Z limit x, while Y and W limit z. The box turns most far points
        // away before the edges are walked.
        var b = _polyBoundsXZ[polygon];
        if (x < b.X - 1e-4f || x > b.Z + 1e-4f || z < b.Y - 1e-4f || z > b.W + 1e-4f) return false;
        int start = _polyStart[polygon];
        int count = _polyStart[polygon + 1] - start;
        var p = new Vector3(x, 0, z);
        int sign = 0;
        for (int k = 0; k < count; k++)
        {
            var a = _vertices[_polyVerts[start + k]];
            var c = _vertices[_polyVerts[start + (k + 1) % count]];
            float cross = Cross2(a, c, p);
            // The cross product is the edge's length times the distance from its line, so the
            // tolerance shrinks with length: about 0.000005 beside an edge 2 long. Such points fit
            // either side, which lets edges count as inside.
            if (MathF.Abs(cross) <= 1e-5f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>The surface height of the polygon at (x, z), over the fan from its first corner.</summary>
    internal float HeightAt(int polygon, float x, float z)
    {
        int start = _polyStart[polygon];
        int count = _polyStart[polygon + 1] - start;
        var v0 = _vertices[_polyVerts[start]];
        float bestGap = float.PositiveInfinity;
        float bestY = v0.Y;
        for (int k = 1; k < count - 1; k++)
        {
            var v1 = _vertices[_polyVerts[start + k]];
            var v2 = _vertices[_polyVerts[start + k + 1]];
            float det = (v1.X - v0.X) * (v2.Z - v0.Z) - (v2.X - v0.X) * (v1.Z - v0.Z);
            // Corners in a straight run can make a fan triangle without area; skipping it avoids
            // dividing by zero.
            if (MathF.Abs(det) < 1e-12f) continue;
            // u and v are the weights of v1 and v2. With corners (0,0,0), (4,1,0) and (4,3,4), the
            // point x 3, z 1 has det 16, u = 8/16 = 0.5 and v = 4/16 = 0.25, so y = 0.5 · 1 + 0.25
            // · 3 = 1.25.
            float u = ((x - v0.X) * (v2.Z - v0.Z) - (v2.X - v0.X) * (z - v0.Z)) / det;
            float v = ((v1.X - v0.X) * (z - v0.Z) - (x - v0.X) * (v1.Z - v0.Z)) / det;
            float y = v0.Y + u * (v1.Y - v0.Y) + v * (v2.Y - v0.Y);
            // Outside every fan triangle by a hair (an edge point): the least outside one decides.
            float gap = MathF.Max(0, MathF.Max(-u, MathF.Max(-v, u + v - 1)));
            if (gap <= 0) return y;
            if (gap < bestGap)
            {
                bestGap = gap;
                bestY = y;
            }
        }
        return bestY;
    }

    /// <summary>The point of the polygon nearest to p as seen from above, on its surface.</summary>
    internal Vector3 ClosestPoint(int polygon, Vector3 p)
    {
        if (ContainsXZ(polygon, p.X, p.Z)) return new Vector3(p.X, HeightAt(polygon, p.X, p.Z), p.Z);
        int start = _polyStart[polygon];
        int count = _polyStart[polygon + 1] - start;
        float best = float.PositiveInfinity;
        var bestPoint = _vertices[_polyVerts[start]];
        for (int k = 0; k < count; k++)
        {
            var a = _vertices[_polyVerts[start + k]];
            var b = _vertices[_polyVerts[start + (k + 1) % count]];
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float len2 = dx * dx + dz * dz;
            // Where p falls along the edge, held to its ends. On an edge from x 0 to x 4, a p at x
            // 5 gives 20/16 = 1.25, clamped to 1, the far corner. An edge without length uses its
            // first corner.
            float t = len2 > 1e-12f ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0f, 1f) : 0f;
            var q = a + (b - a) * t;
            // Height is left out on purpose of the measure: q's height comes from the edge, and
            // FindNearest judges the vertical gap afterwards.
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d < best)
            {
                best = d;
                bestPoint = q;
            }
        }
        return bestPoint;
    }

    /// <summary>
    /// The polygon whose nearest point to p lies within <paramref name="horizontal"/> across and
    /// <paramref name="vertical"/> up or down, the nearest such point in space winning; -1 when none.
    /// </summary>
    internal int FindNearest(Vector3 p, float horizontal, float vertical, int[] stamps, int stamp, out Vector3 nearest, out float distanceSquared)
    {
        // These values stand when nothing is found: the point itself and an infinite distance,
        // together with -1.
        nearest = p;
        distanceSquared = float.PositiveInfinity;
        // Must come before CellRange: an empty grid would give Math.Clamp an upper limit of -1
        // below its lower limit 0, and it throws on that.
        if (PolygonCount == 0) return -1;
        CellRange(p.X - horizontal, p.Z - horizontal, p.X + horizontal, p.Z + horizontal, out int x0, out int z0, out int x1, out int z1);
        if (p.X + horizontal < Bounds.Min.X || p.X - horizontal > Bounds.Max.X || p.Z + horizontal < Bounds.Min.Z || p.Z - horizontal > Bounds.Max.Z) return -1;
        int best = -1;
        float h2 = horizontal * horizontal;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _gridW + x;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int poly = _cellPolys[k];
                    // The caller's array needs an entry per polygon, and the stamp must be one not
                    // yet in it, as Search.NextStamp provides. A fresh number spares clearing the
                    // array for each query; a reused one would make polygons be skipped.
                    if (stamps[poly] == stamp) continue;
                    stamps[poly] = stamp;
                    var b = _polyBoundsXZ[poly];
                    // Gap from p to the polygon's box, 0 when within it. The polygon cannot be
                    // nearer than its box, so this drops it cheaply: a box from x 0 to 4 and p at
                    // 5.5 give 1.5, too far for a reach of 1.
                    float ex = MathF.Max(0, MathF.Max(b.X - p.X, p.X - b.Z));
                    float ez = MathF.Max(0, MathF.Max(b.Y - p.Z, p.Z - b.W));
                    if (ex * ex + ez * ez > h2) continue;
                    var r = _polyRangeY[poly];
                    if (p.Y < r.X - vertical || p.Y > r.Y + vertical) continue;
                    var q = ClosestPoint(poly, p);
                    float dx = q.X - p.X, dy = q.Y - p.Y, dz = q.Z - p.Z;
                    // Tested again on the real point, because a polygon can lie farther away than
                    // its box and height range suggest.
                    if (dx * dx + dz * dz > h2 || MathF.Abs(dy) > vertical) continue;
                    // Height counts here, so of two stacked floors the closer wins: from y 1.2, a
                    // floor at 0 gives 1.44 and one at 3 gives 3.24. On a tie the polygon met
                    // first stays.
                    float d = dx * dx + dy * dy + dz * dz;
                    if (d < distanceSquared)
                    {
                        distanceSquared = d;
                        nearest = q;
                        best = poly;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The polygon that holds (x, z): <paramref name="around"/> itself or one of its neighbours; -1 when none does.</summary>
    internal int Locate(int around, Vector3 p)
    {
        if (around >= 0 && around < PolygonCount)
        {
            // Tried first, so a point on a shared edge keeps its current polygon. The height of p
            // plays no part.
            if (ContainsXZ(around, p.X, p.Z)) return around;
            foreach (ref readonly var link in LinksOf(around))
            {
                if (ContainsXZ(link.To, p.X, p.Z)) return link.To;
            }
        }
        // Also the answer when a step went past the direct neighbours; NavAgent.Update then falls
        // back to FindNearest.
        return -1;
    }
}
