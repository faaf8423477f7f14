/*
 * Turns a mesh into packed triangle corners with a bounding-box tree over them, so that rays can
 * be tested against it. Callers enter through Of, which hands back the cached form while the
 * mesh's version is unchanged and otherwise has Build filter the triangles, copy their corners and
 * fill the tree. The tree's item ids are indices into A, B and C, so the arrays and the tree must
 * be built together. Raycast walks the tree with a visitor that tests single triangles and
 * remembers the nearest hit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The collision form of a mesh: its usable triangles in the mesh's own space with a tree over them.
/// Made once per mesh (and again when the mesh changes) and shared by every collider that uses it.
/// Triangles with an index out of range, a non-finite corner or no area are left out.
/// </summary>
internal sealed class TriangleMesh
{
    /// <summary>
    /// The keys are held weakly, so an entry here does not keep its mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, TriangleMesh> Cache = new();

    private readonly Bvh _tree = new(4);

    private TriangleMesh(int version) => Version = version;

    public int Version { get; }
    /// <summary>
    /// Corners of triangle i are A[i], B[i] and C[i]. Left-out triangles leave no gap, so i can be
    /// lower than the triangle's number in the mesh.
    /// </summary>
    public Vector3[] A { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] B { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] C { get; private set; } = Array.Empty<Vector3>();
    public int TriangleCount { get; private set; }
    public Aabb LocalBounds { get; private set; }
    public Bvh Tree => _tree;

    /// <summary>The collision form of <paramref name="mesh"/>; what was left out is logged once, naming <paramref name="owner"/>.</summary>
    public static TriangleMesh Of(Mesh mesh, string owner)
    {
        // A changed version leads to a new object, not an update in place; whoever still holds the
        // earlier one goes on seeing the earlier triangles.
        if (Cache.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known;
        var built = Build(mesh, owner);
        Cache.AddOrUpdate(mesh, built);
        return built;
    }

    private static TriangleMesh Build(Mesh mesh, string owner)
    {
        var result = new TriangleMesh(mesh.Version);
        var verts = mesh.Vertices ?? Array.Empty<Vector3>();
        var tris = mesh.Triangles ?? Array.Empty<int>();
        // Integer division ignores one or two trailing indices: 7 indices give 2 triangles, and
        // the leftover is counted once as badly indexed after the loop.
        int count = tris.Length / 3;
        var a = new List<Vector3>(count);
        var b = new List<Vector3>(count);
        var c = new List<Vector3>(count);
        int outOfRange = 0, nonFinite = 0, degenerate = 0;
        for (int i = 0; i < count; i++)
        {
            int i0 = tris[i * 3], i1 = tris[i * 3 + 1], i2 = tris[i * 3 + 2];
            // As uint a negative index becomes a huge number, so one comparison checks both ends
            // of the range.
            if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length)
            {
                outOfRange++;
                continue;
            }
            var v0 = verts[i0];
            var v1 = verts[i1];
            var v2 = verts[i2];
            if (!Geometry.IsFinite(v0) || !Geometry.IsFinite(v1) || !Geometry.IsFinite(v2))
            {
                nonFinite++;
                continue;
            }
            var n = Vector3.Cross(v1 - v0, v2 - v0);
            float scale = MathF.Max(Vector3.DistanceSquared(v0, v1), MathF.Max(Vector3.DistanceSquared(v1, v2), Vector3.DistanceSquared(v2, v0)));
            float n2 = n.LengthSquared();
            // n2 is four times the squared area and scale the longest edge squared, so the first
            // test judges shape whatever the size: legs of 1 and 1e-7 give 1e-14 against about
            // 1e-12 and are dropped. The second drops tiny triangles of any shape, such as legs of
            // 1e-6, where n2 is 1e-24.
            if (n2 <= 1e-12f * scale * scale || n2 < 1e-20f)
            {
                degenerate++;
                continue;
            }
            a.Add(v0);
            b.Add(v1);
            c.Add(v2);
        }
        if (tris.Length % 3 != 0) outOfRange++;
        if (count == 0)
        {
            Log.Warning($"Mesh collider on '{owner}': mesh '{mesh.Name}' has no triangles; nothing collides with it.");
        }
        else if (outOfRange + nonFinite + degenerate > 0)
        {
            Log.Warning($"Mesh collider on '{owner}': mesh '{mesh.Name}' has {degenerate} degenerate, {nonFinite} non-finite and {outOfRange} badly indexed triangles; they are left out.");
        }
        result.A = a.ToArray();
        result.B = b.ToArray();
        result.C = c.ToArray();
        result.TriangleCount = a.Count;
        var bounds = new Aabb[a.Count];
        var ids = new int[a.Count];
        var all = Aabb.Empty;
        for (int i = 0; i < a.Count; i++)
        {
            var box = new Aabb(Vector3.Min(a[i], Vector3.Min(b[i], c[i])), Vector3.Max(a[i], Vector3.Max(b[i], c[i])));
            bounds[i] = box;
            ids[i] = i;
            all = Aabb.Union(all, box);
        }
        // Without triangles the bounds become a point at the mesh's origin instead of the
        // Aabb.Empty the union started from.
        result.LocalBounds = a.Count == 0 ? new Aabb(Vector3.Zero, Vector3.Zero) : all;
        result._tree.Build(ids, bounds);
        return result;
    }

    /// <summary>Nearest triangle the local ray crosses (either side), or -1.</summary>
    public int Raycast(Vector3 origin, Vector3 dir, float maxT, out float t)
    {
        // Best starts at -1 because 0 is a valid triangle. On a miss t comes back as 0, so check
        // the returned index before using t.
        var visitor = new RayVisitor { Mesh = this, Origin = origin, Dir = dir, Best = -1 };
        _tree.Raycast(origin, dir, maxT, ref visitor);
        t = visitor.BestT;
        return visitor.Best;
    }

    private struct RayVisitor : IBvhRayVisitor
    {
        public TriangleMesh Mesh;
        public Vector3 Origin;
        public Vector3 Dir;
        public int Best;
        public float BestT;

        /// <summary>
        /// Returns the ray length still worth searching: the hit's distance after a hit, else the
        /// limit unchanged.
        /// </summary>
        public float Visit(int item, float maxT)
        {
            if (Geometry.RayTriangle(Origin, Dir, Mesh.A[item], Mesh.B[item], Mesh.C[item], maxT, out float t))
            {
                Best = item;
                BestT = t;
                return t;
            }
            return maxT;
        }

        /// <summary>
        /// BestT is 0 until something is hit, so without the check on Best the ray would shrink to
        /// nothing at once.
        /// </summary>
        public readonly float Limit(float maxT) => Best >= 0 ? MathF.Min(maxT, BestT) : maxT;
    }
}
