using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// Bakes a scene's navigation mesh from its colliders, with the engine's own physics queries: a
/// height field of the topmost ground surface (one sample per cell, slope limited), cells where a
/// standing agent would touch something left out, ledges shrunk by the agent's radius, small
/// islands dropped; then rectangles of cells that one surface fits are merged into polygons, with
/// portals along the stretches where two of them meet.
/// </summary>
public sealed class NavMeshBaker
{
    public float CellSize { get; init; } = 0.25f;
    public float AgentRadius { get; init; } = 0.4f;
    public float AgentHeight { get; init; } = 1.8f;
    public float StepHeight { get; init; } = 0.4f;
    public float MaxSlopeDegrees { get; init; } = 45f;
    public float MinIslandArea { get; init; } = 2f;

    /// <summary>Largest deviation of a polygon's surface from the ground it covers.</summary>
    public float HeightTolerance { get; init; } = 0.12f;

    /// <summary>Longest polygon side, in cells.</summary>
    public int MaxPolygonCells { get; init; } = 96;

    private int _w;
    private int _h;
    private Vector2 _origin;
    private float[] _height = Array.Empty<float>();
    private Vector3[] _normal = Array.Empty<Vector3>();
    private byte[] _state = Array.Empty<byte>();
    private int[] _rect = Array.Empty<int>();
    private readonly List<(int X, int Z, int W, int H)> _rects = new();

    private const byte None = 0;
    private const byte Blocked = 1;
    private const byte Walkable = 2;

    /// <summary>Statistics of the last bake.</summary>
    public string Summary { get; private set; } = string.Empty;

    /// <summary>
    /// Bakes the mesh of the colliders that are in the engine now, walking on <paramref name="walkMask"/>
    /// and kept clear of <paramref name="obstacleMask"/>; returns the mesh's content form.
    /// </summary>
    public string Bake(string name, int walkMask, int obstacleMask)
    {
        var bounds = WalkBounds(walkMask);
        _origin = new Vector2(bounds.Min.X, bounds.Min.Z);
        _w = Math.Max(1, (int)MathF.Ceiling((bounds.Max.X - bounds.Min.X) / CellSize));
        _h = Math.Max(1, (int)MathF.Ceiling((bounds.Max.Z - bounds.Min.Z) / CellSize));
        int n = _w * _h;
        _height = new float[n];
        _normal = new Vector3[n];
        _state = new byte[n];
        _rect = new int[n];
        Array.Fill(_rect, -1);
        Sample(bounds.Max.Y + 1f, walkMask, obstacleMask);
        ErodeLedges();
        DropIslands();
        MergeRectangles();
        var json = Write(out int polygons, out int portals);
        Summary = string.Create(CultureInfo.InvariantCulture, $"{name}: {_w}x{_h} cells, {polygons} polygons, {portals} portals");
        return json;
    }

    private static Aabb WalkBounds(int walkMask)
    {
        var colliders = new List<Collider>();
        Engine.Physics.GetColliders(colliders);
        var box = Aabb.Empty;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || (walkMask & (1 << c.SceneObject.Layer)) == 0) continue;
            box = Aabb.Union(box, c.Bounds);
        }
        if (!box.IsValid) throw new BuildException("navigation mesh: the scene has no walkable colliders");
        return box;
    }

    private Vector3 CellCenter(int x, int z) => new(_origin.X + (x + 0.5f) * CellSize, 0, _origin.Y + (z + 0.5f) * CellSize);

    private void Sample(float top, int walkMask, int obstacleMask)
    {
        float minNormalY = MathF.Cos(MaxSlopeDegrees * MathF.PI / 180f);
        var found = new Collider[1];
        for (int z = 0; z < _h; z++)
        {
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                _height[i] = float.NaN;
                var c = CellCenter(x, z);
                if (!Engine.Physics.Raycast(new Vector3(c.X, top, c.Z), -Vector3.UnitY, out var hit, top + 1000f, walkMask)) continue;
                _height[i] = hit.Point.Y;
                _normal[i] = hit.Normal;
                if (hit.Normal.Y < minNormalY)
                {
                    _state[i] = Blocked;
                    continue;
                }
                // A standing agent: spheres up its body from a step above the ground to its head.
                float bottom = hit.Point.Y + StepHeight + AgentRadius;
                float head = hit.Point.Y + AgentHeight - AgentRadius;
                bool clear = true;
                for (float y = bottom; clear; y = MathF.Min(y + AgentRadius, head))
                {
                    if (Engine.Physics.OverlapSphere(new Vector3(c.X, y, c.Z), AgentRadius, found, obstacleMask) > 0) clear = false;
                    if (y >= head) break;
                }
                _state[i] = clear ? Walkable : Blocked;
            }
        }
    }

    /// <summary>Cells within the agent's radius of a drop (a lower neighbour beyond a step, or the map's end) are not walkable.</summary>
    private void ErodeLedges()
    {
        var edges = new List<int>();
        for (int z = 0; z < _h; z++)
        {
            for (int x = 0; x < _w; x++)
            {
                int i = z * _w + x;
                if (_state[i] != Walkable) continue;
                if (IsDrop(i, x - 1, z) || IsDrop(i, x + 1, z) || IsDrop(i, x, z - 1) || IsDrop(i, x, z + 1)) edges.Add(i);
            }
        }
        float reach = AgentRadius + CellSize * 0.5f;
        int span = (int)MathF.Ceiling(reach / CellSize);
        var remove = new List<int>();
        foreach (int e in edges)
        {
            int ex = e % _w, ez = e / _w;
            for (int dz = -span; dz <= span; dz++)
            {
                for (int dx = -span; dx <= span; dx++)
                {
                    int x = ex + dx, z = ez + dz;
                    if (x < 0 || z < 0 || x >= _w || z >= _h) continue;
                    if ((dx * dx + dz * dz) * CellSize * CellSize > reach * reach) continue;
                    int i = z * _w + x;
                    if (_state[i] == Walkable && MathF.Abs(_height[i] - _height[e]) <= StepHeight + AgentRadius) remove.Add(i);
                }
            }
        }
        foreach (int i in remove) _state[i] = Blocked;
    }

    private bool IsDrop(int i, int x, int z)
    {
        if (x < 0 || z < 0 || x >= _w || z >= _h) return true;
        float other = _height[z * _w + x];
        return float.IsNaN(other) || other < _height[i] - StepHeight;
    }

    private bool Connected(int a, int b) => _state[a] == Walkable && _state[b] == Walkable && MathF.Abs(_height[a] - _height[b]) <= StepHeight;

    /// <summary>Walkable regions smaller than the least island area are dropped (crate and wall tops).</summary>
    private void DropIslands()
    {
        var region = new int[_w * _h];
        Array.Fill(region, -1);
        var queue = new Queue<int>();
        var members = new List<int>();
        int next = 0;
        for (int s = 0; s < region.Length; s++)
        {
            if (_state[s] != Walkable || region[s] >= 0) continue;
            members.Clear();
            region[s] = next;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                members.Add(i);
                int x = i % _w, z = i / _w;
                Visit(i, x - 1, z);
                Visit(i, x + 1, z);
                Visit(i, x, z - 1);
                Visit(i, x, z + 1);
            }
            if (members.Count * CellSize * CellSize < MinIslandArea)
            {
                foreach (int i in members) _state[i] = Blocked;
            }
            next++;
        }

        void Visit(int from, int x, int z)
        {
            if (x < 0 || z < 0 || x >= _w || z >= _h) return;
            int j = z * _w + x;
            if (region[j] >= 0 || !Connected(from, j)) return;
            region[j] = region[from];
            queue.Enqueue(j);
        }
    }

    // ---- polygons ----

    /// <summary>The ground height at a cell corner, carried over from the cell along its surface.</summary>
    private float CornerHeight(int cell, float cx, float cz)
    {
        var c = CellCenter(cell % _w, cell / _w);
        var n = _normal[cell];
        float y = _height[cell];
        if (n.Y < 1e-3f) return y;
        return y - (n.X * (cx - c.X) + n.Z * (cz - c.Z)) / n.Y;
    }

    /// <summary>The four corners of a rectangle of cells: (x0,z0), (x0,z1), (x1,z1), (x1,z0), a clockwise turn seen from above.</summary>
    private void Corners(int x, int z, int w, int h, Span<Vector3> corners)
    {
        float x0 = _origin.X + x * CellSize, z0 = _origin.Y + z * CellSize;
        float x1 = x0 + w * CellSize, z1 = z0 + h * CellSize;
        corners[0] = new Vector3(x0, CornerHeight(z * _w + x, x0, z0), z0);
        corners[1] = new Vector3(x0, CornerHeight((z + h - 1) * _w + x, x0, z1), z1);
        corners[2] = new Vector3(x1, CornerHeight((z + h - 1) * _w + x + w - 1, x1, z1), z1);
        corners[3] = new Vector3(x1, CornerHeight(z * _w + x + w - 1, x1, z0), z0);
    }

    /// <summary>The height of the corners' surface at (px, pz), over the fan from the first corner, as the runtime reads it.</summary>
    private static float FanHeight(ReadOnlySpan<Vector3> c, float px, float pz)
    {
        for (int k = 1; k < 3; k++)
        {
            var v0 = c[0];
            var v1 = c[k];
            var v2 = c[k + 1];
            float det = (v1.X - v0.X) * (v2.Z - v0.Z) - (v2.X - v0.X) * (v1.Z - v0.Z);
            float u = ((px - v0.X) * (v2.Z - v0.Z) - (v2.X - v0.X) * (pz - v0.Z)) / det;
            float v = ((v1.X - v0.X) * (pz - v0.Z) - (px - v0.X) * (v1.Z - v0.Z)) / det;
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1 + 1e-4f) return v0.Y + u * (v1.Y - v0.Y) + v * (v2.Y - v0.Y);
        }
        return (c[0].Y + c[1].Y + c[2].Y + c[3].Y) * 0.25f;
    }

    private bool Fits(int x, int z, int w, int h) => Fits(x, z, w, h, -1, -1);

    /// <summary>Whether one surface fits the cells of the rectangle, which must be walkable and free or part of rectangle a or b.</summary>
    private bool Fits(int x, int z, int w, int h, int a, int b)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Corners(x, z, w, h, corners);
        for (int zz = z; zz < z + h; zz++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                int i = zz * _w + xx;
                if (_state[i] != Walkable || (_rect[i] >= 0 && _rect[i] != a && _rect[i] != b)) return false;
                var c = CellCenter(xx, zz);
                if (MathF.Abs(FanHeight(corners, c.X, c.Z) - _height[i]) > HeightTolerance) return false;
                if (xx > x && !Connected(i, i - 1)) return false;
                if (zz > z && !Connected(i, i - _w)) return false;
            }
        }
        return true;
    }

    private void MergeRectangles()
    {
        _rects.Clear();
        // Start where the largest free squares are, so that open ground is taken by big rectangles
        // before the narrow leftovers between obstacles: the size of the largest walkable square with
        // each cell as its lower corner, then the cells by that size, largest first.
        var square = new int[_w * _h];
        int largest = 0;
        for (int z = _h - 1; z >= 0; z--)
        {
            for (int x = _w - 1; x >= 0; x--)
            {
                int i = z * _w + x;
                if (_state[i] != Walkable) continue;
                int right = x + 1 < _w ? square[i + 1] : 0;
                int up = z + 1 < _h ? square[i + _w] : 0;
                int diagonal = x + 1 < _w && z + 1 < _h ? square[i + _w + 1] : 0;
                square[i] = 1 + Math.Min(right, Math.Min(up, diagonal));
                largest = Math.Max(largest, square[i]);
            }
        }
        var bySize = new List<int>[largest + 1];
        for (int i = 0; i < square.Length; i++)
        {
            if (square[i] > 0) (bySize[square[i]] ??= new List<int>()).Add(i);
        }
        for (int size = largest; size >= 1; size--)
        {
            if (bySize[size] == null) continue;
            foreach (int i in bySize[size])
            {
                if (_rect[i] >= 0) continue;
                int x = i % _w, z = i / _w;
                var (w, h) = Grow(x, z);
                int id = _rects.Count;
                _rects.Add((x, z, w, h));
                Claim(id, x, z, w, h);
            }
        }
        JoinRectangles();
    }

    /// <summary>
    /// The rectangle to start at a cell: grown along x then z, along z then x, and as a square first
    /// then along each way; the largest wins (square growth keeps hills from being cut into strips).
    /// </summary>
    private (int W, int H) Grow(int x, int z)
    {
        int bestW = 1, bestH = 1;
        Consider(Extend(x, z, 1, 1, alongXFirst: true));
        Consider(Extend(x, z, 1, 1, alongXFirst: false));
        int side = 1;
        while (x + side < _w && z + side < _h && side < MaxPolygonCells && Fits(x, z, side + 1, side + 1)) side++;
        Consider(Extend(x, z, side, side, alongXFirst: true));
        Consider(Extend(x, z, side, side, alongXFirst: false));
        return (bestW, bestH);

        void Consider((int W, int H) r)
        {
            if (r.W * r.H > bestW * bestH)
            {
                bestW = r.W;
                bestH = r.H;
            }
        }
    }

    private (int W, int H) Extend(int x, int z, int w, int h, bool alongXFirst)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            if ((pass == 0) == alongXFirst)
            {
                while (x + w < _w && w < MaxPolygonCells && Fits(x, z, w + 1, h)) w++;
            }
            else
            {
                while (z + h < _h && h < MaxPolygonCells && Fits(x, z, w, h + 1)) h++;
            }
        }
        return (w, h);
    }

    private void Claim(int id, int x, int z, int w, int h)
    {
        for (int zz = z; zz < z + h; zz++)
        {
            for (int xx = x; xx < x + w; xx++) _rect[zz * _w + xx] = id;
        }
    }

    /// <summary>Joins neighbours that share a whole side into one rectangle while one surface still fits them, until none do.</summary>
    private void JoinRectangles()
    {
        var gone = new bool[_rects.Count];
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int r = 0; r < _rects.Count; r++)
            {
                if (gone[r]) continue;
                var (x, z, w, h) = _rects[r];
                if (x + w < _w)
                {
                    int q = _rect[z * _w + x + w];
                    if (q >= 0 && q != r && !gone[q])
                    {
                        var o = _rects[q];
                        if (o.Z == z && o.H == h && w + o.W <= MaxPolygonCells && Fits(x, z, w + o.W, h, r, q))
                        {
                            _rects[r] = (x, z, w + o.W, h);
                            Claim(r, o.X, o.Z, o.W, o.H);
                            gone[q] = joined = true;
                            continue;
                        }
                    }
                }
                if (z + h < _h)
                {
                    int q = _rect[(z + h) * _w + x];
                    if (q >= 0 && q != r && !gone[q])
                    {
                        var o = _rects[q];
                        if (o.X == x && o.W == w && h + o.H <= MaxPolygonCells && Fits(x, z, w, h + o.H, r, q))
                        {
                            _rects[r] = (x, z, w, h + o.H);
                            Claim(r, o.X, o.Z, o.W, o.H);
                            gone[q] = joined = true;
                        }
                    }
                }
            }
        }
        // Number the rectangles that are left again, in order.
        var renumber = new int[_rects.Count];
        var kept = new List<(int X, int Z, int W, int H)>();
        for (int r = 0; r < _rects.Count; r++)
        {
            renumber[r] = gone[r] ? -1 : kept.Count;
            if (!gone[r]) kept.Add(_rects[r]);
        }
        for (int i = 0; i < _rect.Length; i++)
        {
            if (_rect[i] >= 0) _rect[i] = renumber[_rect[i]];
        }
        _rects.Clear();
        _rects.AddRange(kept);
    }

    private string Write(out int polygonCount, out int portalCount)
    {
        var vertices = new List<Vector3>();
        var index = new Dictionary<(int, int, int), int>();
        int Vertex(Vector3 v)
        {
            var key = ((int)MathF.Round((v.X - _origin.X) / CellSize), (int)MathF.Round((v.Z - _origin.Y) / CellSize), (int)MathF.Round(v.Y * 100));
            if (index.TryGetValue(key, out int known)) return known;
            index[key] = vertices.Count;
            vertices.Add(v);
            return vertices.Count - 1;
        }
        var polygons = new JsonArray();
        var cornersOf = new Vector3[_rects.Count][];
        for (int r = 0; r < _rects.Count; r++)
        {
            var (x, z, w, h) = _rects[r];
            var corners = new Vector3[4];
            Corners(x, z, w, h, corners);
            cornersOf[r] = corners;
            polygons.Add(new JsonArray(Vertex(corners[0]), Vertex(corners[1]), Vertex(corners[2]), Vertex(corners[3])));
        }

        var portals = new JsonArray();
        for (int r = 0; r < _rects.Count; r++)
        {
            var (x, z, w, h) = _rects[r];
            // Right side (x + w) and far side (z + h); the near and left sides are found from the other polygon.
            Side(r, x + w, z, 0, 1, h, true);
            Side(r, x, z + h, 1, 0, w, false);
        }
        polygonCount = _rects.Count;
        portalCount = portals.Count;

        void Side(int r, int ox, int oz, int stepX, int stepZ, int length, bool alongZ)
        {
            int k = 0;
            while (k < length)
            {
                int cx = ox + stepX * k, cz = oz + stepZ * k;
                int inside = alongZ ? cz * _w + (ox - 1) : (oz - 1) * _w + cx;
                int other = cx < _w && cz < _h ? _rect[cz * _w + cx] : -1;
                if (other < 0 || !Connected(inside, cz * _w + cx))
                {
                    k++;
                    continue;
                }
                int start = k;
                while (k < length)
                {
                    int ax = ox + stepX * k, az = oz + stepZ * k;
                    int ins = alongZ ? az * _w + (ox - 1) : (oz - 1) * _w + ax;
                    if (ax >= _w || az >= _h || _rect[az * _w + ax] != other || !Connected(ins, az * _w + ax)) break;
                    k++;
                }
                float a0 = alongZ ? _origin.Y + (oz + start) * CellSize : _origin.X + (ox + start) * CellSize;
                float a1 = alongZ ? _origin.Y + (oz + k) * CellSize : _origin.X + (ox + k) * CellSize;
                float line = alongZ ? _origin.X + ox * CellSize : _origin.Y + oz * CellSize;
                var p0 = alongZ ? new Vector3(line, 0, a0) : new Vector3(a0, 0, line);
                var p1 = alongZ ? new Vector3(line, 0, a1) : new Vector3(a1, 0, line);
                p0.Y = (FanHeight(cornersOf[r], p0.X, p0.Z) + FanHeight(cornersOf[other], p0.X, p0.Z)) * 0.5f;
                p1.Y = (FanHeight(cornersOf[r], p1.X, p1.Z) + FanHeight(cornersOf[other], p1.X, p1.Z)) * 0.5f;
                portals.Add(new JsonArray(r, other, Vertex(p0), Vertex(p1)));
            }
        }

        var sb = new StringBuilder();
        sb.Append("{\"format\":").Append(NavMeshData.Format);
        sb.Append(",\"agent\":{\"radius\":").Append(F(AgentRadius)).Append(",\"height\":").Append(F(AgentHeight)).Append(",\"step\":").Append(F(StepHeight)).Append('}');
        sb.Append(",\n\"vertices\":[");
        for (int i = 0; i < vertices.Count; i++)
        {
            if (i > 0) sb.Append(i % 8 == 0 ? ",\n" : ",");
            var v = vertices[i];
            sb.Append("{\"x\":").Append(F(v.X)).Append(",\"y\":").Append(F(v.Y)).Append(",\"z\":").Append(F(v.Z)).Append('}');
        }
        sb.Append("],\n\"polygons\":").Append(polygons.ToJsonString());
        sb.Append(",\n\"portals\":").Append(portals.ToJsonString());
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
