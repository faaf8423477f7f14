using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation meshes of the loaded scenes, and the queries on them: nearest point, path. A
/// path query places its start and goal on the mesh first (within <see cref="SnapAcross"/> across
/// and <see cref="SnapUpDown"/> up or down); a goal off the mesh or in a part of it that the start
/// cannot reach gives no path, never a partial one. Queries allocate nothing.
/// </summary>
public static class NavMesh
{
    /// <summary>How far across a path's start and goal may lie from the mesh.</summary>
    public const float SnapAcross = 1f;

    /// <summary>How far above or below the mesh a path's start and goal may lie.</summary>
    public const float SnapUpDown = 2f;

    private static readonly List<NavMeshData> Meshes = new();
    private static readonly Dictionary<NavMeshData, Search> Searches = new(ReferenceEqualityComparer.Instance);

    /// <summary>The meshes of the loaded scenes, in load order.</summary>
    public static IReadOnlyList<NavMeshData> Loaded => Meshes;

    internal static void Add(NavMeshData data)
    {
        if (!Meshes.Contains(data)) Meshes.Add(data);
    }

    internal static void Remove(NavMeshData data)
    {
        Meshes.Remove(data);
        Searches.Remove(data);
    }

    internal static void Reset()
    {
        Meshes.Clear();
        Searches.Clear();
    }

    /// <summary>The nearest point of any loaded mesh within <paramref name="maxDistance"/> of <paramref name="center"/>.</summary>
    public static bool SamplePosition(Vector3 center, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!IsFinite(center) || !(maxDistance >= 0)) return false;
        float best = float.PositiveInfinity;
        for (int m = 0; m < Meshes.Count; m++)
        {
            var s = SearchOf(Meshes[m]);
            int poly = Meshes[m].FindNearest(center, maxDistance, maxDistance, s.Stamps, s.NextStamp(), out var q, out float d2);
            if (poly < 0 || d2 > maxDistance * maxDistance || d2 >= best) continue;
            best = d2;
            hit = new NavMeshHit { Position = q, Distance = MathF.Sqrt(d2), Hit = true };
        }
        return hit.Hit;
    }

    /// <summary>The shortest way over the mesh from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>; false (and an invalid path) when there is none.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!IsFinite(from) || !IsFinite(to)) return false;
        if (!Place(from, out var mesh, out int startPoly, out var start)) return false;
        var s = SearchOf(mesh);
        int goalPoly = mesh.FindNearest(to, SnapAcross, SnapUpDown, s.Stamps, s.NextStamp(), out var goal, out _);
        if (goalPoly < 0) return false;
        return s.Run(startPoly, start, goalPoly, goal, path);
    }

    /// <summary>The mesh, polygon and point nearest to p within the snapping distances.</summary>
    internal static bool Place(Vector3 p, out NavMeshData mesh, out int polygon, out Vector3 onMesh)
    {
        mesh = null!;
        polygon = -1;
        onMesh = p;
        float best = float.PositiveInfinity;
        for (int m = 0; m < Meshes.Count; m++)
        {
            var s = SearchOf(Meshes[m]);
            int poly = Meshes[m].FindNearest(p, SnapAcross, SnapUpDown, s.Stamps, s.NextStamp(), out var q, out float d2);
            if (poly < 0 || d2 >= best) continue;
            best = d2;
            mesh = Meshes[m];
            polygon = poly;
            onMesh = q;
        }
        return polygon >= 0;
    }

    internal static bool Contains(NavMeshData mesh) => Meshes.Contains(mesh);

    internal static Search SearchOf(NavMeshData mesh)
    {
        if (!Searches.TryGetValue(mesh, out var s))
        {
            s = new Search(mesh);
            Searches[mesh] = s;
        }
        return s;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The reusable state of path searches on one mesh: A* over polygons, then the funnel.</summary>
    internal sealed class Search
    {
        private readonly NavMeshData _mesh;
        private readonly float[] _g;
        private readonly float[] _f;
        private readonly int[] _parent;
        private readonly Vector3[] _entry;
        private readonly int[] _seen;
        private readonly bool[] _closed;
        private readonly int[] _heapIndex;
        private readonly HeapEntry[] _heap;
        private readonly int[] _chain;
        private readonly Vector3[] _left;
        private readonly Vector3[] _right;
        /// <summary>
        /// The straight distance to the goal counts 5 % more than it is: the search then looks at a
        /// quarter fewer polygons, for ways that come out a few percent longer at worst.
        /// </summary>
        private const float GoalWeight = 1.05f;

        private int _heapCount;
        private int _run;
        private int _stamp;

        public Search(NavMeshData mesh)
        {
            _mesh = mesh;
            int n = Math.Max(1, mesh.PolygonCount);
            _g = new float[n];
            _f = new float[n];
            _parent = new int[n];
            _entry = new Vector3[n];
            _seen = new int[n];
            _closed = new bool[n];
            _heapIndex = new int[n];
            _heap = new HeapEntry[n];
            _chain = new int[n];
            _left = new Vector3[n + 2];
            _right = new Vector3[n + 2];
            Stamps = new int[n];
        }

        /// <summary>Marks polygons already looked at by one nearest-point query.</summary>
        public int[] Stamps { get; }

        public int NextStamp()
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(Stamps);
                _stamp = 1;
            }
            return _stamp;
        }

        public bool Run(int startPoly, Vector3 start, int goalPoly, Vector3 goal, NavPath path)
        {
            if (startPoly == goalPoly)
            {
                path.Add(start);
                path.Add(goal);
                path.Complete();
                return true;
            }
            if (++_run == int.MaxValue)
            {
                Array.Clear(_seen);
                _run = 1;
            }
            _heapCount = 0;
            Open(startPoly, 0, Vector3.Distance(start, goal), -1, start);
            bool found = false;
            while (_heapCount > 0)
            {
                int cur = Pop();
                if (cur == goalPoly)
                {
                    found = true;
                    break;
                }
                _closed[cur] = true;
                var links = _mesh.LinksOf(cur);
                for (int i = 0; i < links.Length; i++)
                {
                    ref readonly var link = ref links[i];
                    int next = link.To;
                    bool seen = _seen[next] == _run;
                    if (seen && _closed[next]) continue;
                    var through = Crossing(_entry[cur], goal, link.A, link.B);
                    float g = _g[cur] + Vector3.Distance(_entry[cur], through);
                    float f = g + GoalWeight * Vector3.Distance(through, goal);
                    if (seen)
                    {
                        if (g >= _g[next]) continue;
                        _g[next] = g;
                        _f[next] = f;
                        _parent[next] = cur;
                        _entry[next] = through;
                        Up(_heapIndex[next]);
                    }
                    else
                    {
                        Open(next, g, f, cur, through);
                    }
                }
            }
            if (!found) return false;

            // The polygons from start to goal, then the portals between them, oriented for walking.
            int count = 0;
            for (int p = goalPoly; p >= 0; p = _parent[p]) _chain[count++] = p;
            Array.Reverse(_chain, 0, count);
            _left[0] = _right[0] = start;
            int portals = 1;
            for (int k = 0; k + 1 < count; k++)
            {
                int a = _chain[k], b = _chain[k + 1];
                var links = _mesh.LinksOf(a);
                for (int i = 0; i < links.Length; i++)
                {
                    if (links[i].To != b) continue;
                    var mid = links[i].Mid;
                    var into = _mesh.Centroid(b) - mid;
                    var side = links[i].B - mid;
                    bool bIsLeft = into.X * side.Z - into.Z * side.X > 0;
                    _left[portals] = bIsLeft ? links[i].B : links[i].A;
                    _right[portals] = bIsLeft ? links[i].A : links[i].B;
                    portals++;
                    break;
                }
            }
            _left[portals] = _right[portals] = goal;
            portals++;
            Funnel(portals, path);
            path.Complete();
            return true;
        }

        /// <summary>
        /// Where the way enters a portal: where the straight line from the current entry to the goal
        /// crosses it, or the portal's end nearer to that line. Costs measured through these points
        /// follow the shortest way far better than portal midpoints do.
        /// </summary>
        private static Vector3 Crossing(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
        {
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float dx = goal.X - from.X, dz = goal.Z - from.Z;
            // from + s·d = a + t·e seen from above: t = ((from − a) × d) / (e × d).
            float denom = ex * dz - ez * dx;
            float t;
            if (MathF.Abs(denom) > 1e-9f)
            {
                t = ((from.X - a.X) * dz - (from.Z - a.Z) * dx) / denom;
            }
            else
            {
                float len2 = ex * ex + ez * ez;
                t = len2 > 1e-12f ? ((from.X - a.X) * ex + (from.Z - a.Z) * ez) / len2 : 0.5f;
            }
            t = Math.Clamp(t, 0f, 1f);
            return a + (b - a) * t;
        }

        private struct HeapEntry
        {
            public float Key;
            public int Poly;
        }

        private void Open(int poly, float g, float f, int parent, Vector3 entry)
        {
            _seen[poly] = _run;
            _closed[poly] = false;
            _g[poly] = g;
            _f[poly] = f;
            _parent[poly] = parent;
            _entry[poly] = entry;
            _heap[_heapCount] = new HeapEntry { Key = f, Poly = poly };
            _heapIndex[poly] = _heapCount;
            Up(_heapCount++);
        }

        private int Pop()
        {
            int top = _heap[0].Poly;
            _heapCount--;
            if (_heapCount > 0)
            {
                _heap[0] = _heap[_heapCount];
                _heapIndex[_heap[0].Poly] = 0;
                Down(0);
            }
            return top;
        }

        /// <summary>Moves an entry up to its place (after it was added or its key lowered).</summary>
        private void Up(int i)
        {
            var item = _heap[i];
            item.Key = _f[item.Poly];
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                var p = _heap[parent];
                if (p.Key <= item.Key) break;
                _heap[i] = p;
                _heapIndex[p.Poly] = i;
                i = parent;
            }
            _heap[i] = item;
            _heapIndex[item.Poly] = i;
        }

        private void Down(int i)
        {
            var item = _heap[i];
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _heapCount) break;
                if (child + 1 < _heapCount && _heap[child + 1].Key < _heap[child].Key) child++;
                var c = _heap[child];
                if (c.Key >= item.Key) break;
                _heap[i] = c;
                _heapIndex[c.Poly] = i;
                i = child;
            }
            _heap[i] = item;
            _heapIndex[item.Poly] = i;
        }

        /// <summary>String pulling through the portals: the corners where the way must turn.</summary>
        private void Funnel(int count, NavPath path)
        {
            var apex = _left[0];
            var left = apex;
            var right = apex;
            int apexIndex = 0, leftIndex = 0, rightIndex = 0;
            path.Add(apex);
            for (int i = 1; i < count; i++)
            {
                var l = _left[i];
                var r = _right[i];
                // The right edge moves in when the new right point lies left of it.
                if (NavMeshData.Cross2(apex, right, r) >= 0)
                {
                    if (apex == right || NavMeshData.Cross2(apex, left, r) < 0)
                    {
                        right = r;
                        rightIndex = i;
                    }
                    else
                    {
                        // It crossed the left edge: the left point is a corner.
                        apex = left;
                        apexIndex = leftIndex;
                        path.Add(apex);
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
                if (NavMeshData.Cross2(apex, left, l) <= 0)
                {
                    if (apex == left || NavMeshData.Cross2(apex, right, l) > 0)
                    {
                        left = l;
                        leftIndex = i;
                    }
                    else
                    {
                        apex = right;
                        apexIndex = rightIndex;
                        path.Add(apex);
                        right = left = apex;
                        rightIndex = leftIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
            }
            path.Add(_left[count - 1]);
        }
    }
}

/// <summary>Puts a scene's navigation mesh into use while the component is enabled.</summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? _data;

    public NavMeshData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            if (_data != null && IsActiveAndEnabled) NavMesh.Remove(_data);
            _data = value;
            if (_data != null && IsActiveAndEnabled) NavMesh.Add(_data);
        }
    }

    protected override void OnEnable()
    {
        if (_data != null) NavMesh.Add(_data);
    }

    protected override void OnDisable()
    {
        if (_data != null) NavMesh.Remove(_data);
    }
}
