using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Told of each item whose box a ray crosses; returns the ray's new length (shorter after a hit), or a negative value to stop.</summary>
internal interface IBvhRayVisitor
{
    float Visit(int item, float maxT);

    /// <summary>The ray length still worth walking (shorter once something was hit).</summary>
    float Limit(float maxT);
}

/// <summary>Told of each item whose box overlaps the query box; returns false to stop.</summary>
internal interface IBvhBoxVisitor
{
    bool Visit(int item);
}

/// <summary>
/// A bounding-volume tree over items known by number (collider slots, triangle indices): built top
/// down with a binned surface-area split, refitted in place when boxes move, walked without
/// allocation. Rays visit the nearer child first, so a closest-hit query skips what lies behind its hit.
/// </summary>
internal sealed class Bvh
{
    private const int Bins = 12;
    private const int MaxDepth = 48;

    private struct Node
    {
        public Vector3 Min;
        public int Start; // leaf: first entry in _items; inner: index of the left child (the right one follows it)
        public Vector3 Max;
        public int Count; // items of a leaf; 0 for an inner node
    }

    private readonly int _leafSize;
    private Node[] _nodes = new Node[4];
    private int _nodeCount;
    private int[] _items = Array.Empty<int>();
    private int _itemCount;
    private Aabb[] _buildBounds = Array.Empty<Aabb>();
    private Vector3[] _buildCentroids = Array.Empty<Vector3>();

    public Bvh(int leafSize) => _leafSize = Math.Max(1, leafSize);

    public int ItemCount => _itemCount;
    public int NodeCount => _nodeCount;

    /// <summary>The box of the whole tree (empty when it holds nothing).</summary>
    public Aabb RootBounds => _nodeCount == 0 ? Aabb.Empty : new Aabb(_nodes[0].Min, _nodes[0].Max);

    /// <summary>Builds the tree over <paramref name="ids"/>, whose boxes are <paramref name="boundsById"/>[id].</summary>
    public void Build(ReadOnlySpan<int> ids, ReadOnlySpan<Aabb> boundsById)
    {
        _itemCount = ids.Length;
        _nodeCount = 0;
        if (_itemCount == 0) return;
        if (_items.Length < _itemCount)
        {
            _items = new int[_itemCount];
            _buildBounds = new Aabb[_itemCount];
            _buildCentroids = new Vector3[_itemCount];
        }
        for (int i = 0; i < _itemCount; i++)
        {
            _items[i] = ids[i];
            var b = boundsById[ids[i]];
            _buildBounds[i] = b;
            _buildCentroids[i] = b.Center;
        }
        int maxNodes = 2 * _itemCount;
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        _nodeCount = 1;
        BuildNode(0, 0, _itemCount, 0);
    }

    private void BuildNode(int nodeIndex, int start, int count, int depth)
    {
        var bounds = Aabb.Empty;
        var cb = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            bounds = Aabb.Union(bounds, _buildBounds[i]);
            cb.Encapsulate(_buildCentroids[i]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Min = bounds.Min;
        node.Max = bounds.Max;
        if (count <= _leafSize)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        var extent = cb.Max - cb.Min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Component(cb.Min, axis);
        float span = Component(extent, axis);
        int mid;
        if (span <= 1e-6f || depth >= MaxDepth)
        {
            // All centres coincide (or the tree got deep): halve by order.
            mid = start + count / 2;
        }
        else
        {
            mid = SahSplit(start, count, axis, lo, span, bounds.HalfArea);
            if (mid < 0)
            {
                MakeLeaf(ref node, start, count);
                return;
            }
        }
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, mid - start, depth + 1);
        BuildNode(left + 1, mid, start + count - mid, depth + 1);
    }

    private void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    /// <summary>The index where the right half starts, or -1 when one leaf is cheaper than any split.</summary>
    private int SahSplit(int start, int count, int axis, float lo, float span, float parentArea)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Aabb> binBounds = stackalloc Aabb[Bins];
        for (int b = 0; b < Bins; b++) binBounds[b] = Aabb.Empty;
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int b = BinOf(_buildCentroids[i], axis, lo, scale);
            binCount[b]++;
            binBounds[b] = Aabb.Union(binBounds[b], _buildBounds[i]);
        }
        Span<float> leftCost = stackalloc float[Bins - 1];
        var acc = Aabb.Empty;
        int n = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc = Aabb.Union(acc, binBounds[b]);
            n += binCount[b];
            leftCost[b] = n == 0 ? 0 : n * acc.HalfArea;
        }
        acc = Aabb.Empty;
        n = 0;
        float best = float.PositiveInfinity;
        int bestBin = -1;
        for (int b = Bins - 1; b >= 1; b--)
        {
            acc = Aabb.Union(acc, binBounds[b]);
            n += binCount[b];
            if (n == 0 || n == count) continue;
            float cost = leftCost[b - 1] + n * acc.HalfArea;
            if (cost < best)
            {
                best = cost;
                bestBin = b;
            }
        }
        if (bestBin < 0) return start + count / 2;
        // Cost of traversing (1) against testing every item here.
        float splitCost = 1f + best / Math.Max(parentArea, 1e-12f);
        if (splitCost >= count && count <= 2 * _leafSize) return -1;

        int i0 = start;
        int i1 = start + count - 1;
        while (i0 <= i1)
        {
            if (BinOf(_buildCentroids[i0], axis, lo, scale) < bestBin)
            {
                i0++;
            }
            else
            {
                Swap(i0, i1);
                i1--;
            }
        }
        if (i0 == start || i0 == start + count) return start + count / 2;
        return i0;
    }

    private void Swap(int a, int b)
    {
        (_items[a], _items[b]) = (_items[b], _items[a]);
        (_buildBounds[a], _buildBounds[b]) = (_buildBounds[b], _buildBounds[a]);
        (_buildCentroids[a], _buildCentroids[b]) = (_buildCentroids[b], _buildCentroids[a]);
    }

    private static int BinOf(Vector3 c, int axis, float lo, float scale)
    {
        int b = (int)((Component(c, axis) - lo) * scale);
        return b < 0 ? 0 : b >= Bins ? Bins - 1 : b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Recomputes every node's box from the items' current boxes, keeping the structure.</summary>
    public void Refit(ReadOnlySpan<Aabb> boundsById)
    {
        // Children always come after their parent, so one backward pass sees children first.
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            Aabb b;
            if (node.Count > 0)
            {
                b = boundsById[_items[node.Start]];
                for (int k = 1; k < node.Count; k++) b = Aabb.Union(b, boundsById[_items[node.Start + k]]);
            }
            else
            {
                ref var l = ref _nodes[node.Start];
                ref var r = ref _nodes[node.Start + 1];
                b = new Aabb(Vector3.Min(l.Min, r.Min), Vector3.Max(l.Max, r.Max));
            }
            node.Min = b.Min;
            node.Max = b.Max;
        }
    }

    /// <summary>
    /// Walks the items whose boxes, grown by <paramref name="grow"/> on every side, the ray from
    /// <paramref name="origin"/> along <paramref name="dir"/> crosses within <paramref name="maxT"/> (in units of dir).
    /// </summary>
    // The walk's stacks are written before they are read: they need not be cleared at each call
    // (about 0.8 KB a query, and a ray walks two trees).
    [SkipLocalsInit]
    public void Raycast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor, float grow = 0f) where T : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        var g = new Vector3(grow);
        Span<int> stack = stackalloc int[MaxDepth * 2 + 8];
        Span<float> entry = stackalloc float[MaxDepth * 2 + 8];
        if (!Slab(_nodes[0].Min - g, _nodes[0].Max + g, origin, inv, maxT, out float t0)) return;
        int sp = 0;
        stack[sp] = 0;
        entry[sp++] = t0;
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > maxT) continue;
            ref var node = ref _nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (int k = 0; k < node.Count; k++)
                {
                    maxT = visitor.Visit(_items[node.Start + k], maxT);
                    if (maxT < 0) return;
                }
                continue;
            }
            int l = node.Start;
            bool hl = Slab(_nodes[l].Min - g, _nodes[l].Max + g, origin, inv, maxT, out float tl);
            bool hr = Slab(_nodes[l + 1].Min - g, _nodes[l + 1].Max + g, origin, inv, maxT, out float tr);
            if (hl && hr)
            {
                // The nearer child is popped first.
                if (tl <= tr)
                {
                    stack[sp] = l + 1;
                    entry[sp++] = tr;
                    stack[sp] = l;
                    entry[sp++] = tl;
                }
                else
                {
                    stack[sp] = l;
                    entry[sp++] = tl;
                    stack[sp] = l + 1;
                    entry[sp++] = tr;
                }
            }
            else if (hl)
            {
                stack[sp] = l;
                entry[sp++] = tl;
            }
            else if (hr)
            {
                stack[sp] = l + 1;
                entry[sp++] = tr;
            }
        }
    }

    /// <summary>Walks the items whose boxes overlap <paramref name="box"/>.</summary>
    [SkipLocalsInit]
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, IBvhBoxVisitor
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth * 2 + 8];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            if (!BoxOverlaps(node.Min, node.Max, box)) continue;
            if (node.Count > 0)
            {
                for (int k = 0; k < node.Count; k++)
                {
                    if (!visitor.Visit(_items[node.Start + k])) return;
                }
                continue;
            }
            stack[sp++] = node.Start;
            stack[sp++] = node.Start + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxOverlaps(Vector3 min, Vector3 max, in Aabb b) =>
        min.X <= b.Max.X && max.X >= b.Min.X && min.Y <= b.Max.Y && max.Y >= b.Min.Y && min.Z <= b.Max.Z && max.Z >= b.Min.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT, out float tEnter)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>1/d, with a zero component replaced by a huge one of the right sign so the slab test needs no special case.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Inverse(float d) => MathF.Abs(d) > 1e-20f ? 1f / d : (d >= 0 ? 1e30f : -1e30f);
}
