/*
 * Answers ray, swept-sphere, overlap, nearest-point and separation questions about a collider by
 * switching on the kind of its world shape and leaving most of the maths to Geometry. Box cases
 * are solved in the box's own axes and turned back to world space. Mesh cases hand the mesh's
 * triangle tree a small visitor struct by reference and read the answer from its fields after the
 * walk. RoundDistance is the shared core: OverlapSphere falls back on it for meshes, and Overlap
 * uses it for pairs with a sphere or capsule. No state is kept between calls, and shapes are read
 * as last computed, so callers must have synced them.
 */
using System.Numerics;

namespace Engine;

/// <summary>The exact tests between one collider's world shape and a ray, a sphere or another collider.</summary>
internal static class Narrow
{
    /// <summary>The ray (unit direction) against the collider; the normal faces the ray's origin side.</summary>
    public static bool Raycast(Collider c, Vector3 o, Vector3 u, float maxT, out float t, out Vector3 normal)
    {
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (Geometry.RaySphere(o, u, s.Center, s.Radius, maxT, out t))
                {
                    // The hit point minus the centre points outward; when the radius is close to
                    // zero that difference has no usable direction, and -u, which faces the ray's
                    // origin, is handed over as the substitute.
                    normal = Geometry.SafeNormalize(o + u * t - s.Center, -u);
                    return true;
                }
                normal = default;
                return false;
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(o, u, s.P0, s.P1, s.Radius, maxT, out t, out normal);
            case ShapeKind.Box:
                // The distance found in box space is returned as a world distance, which holds
                // because the box axes turn and shift the ray without scaling it; the size lives
                // in Half.
                if (Geometry.RayBoxLocal(s.ToBoxLocal(o), s.BoxDirectionToLocal(u), s.Half, maxT, out t, out var nl))
                {
                    normal = s.BoxDirectionToWorld(nl);
                    return true;
                }
                normal = default;
                return false;
            default:
                return RaycastMesh(s, o, u, maxT, out t, out normal);
        }
    }

    private static bool RaycastMesh(in WorldShape s, Vector3 o, Vector3 u, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        var mesh = s.Mesh!;
        var lo = Vector3.Transform(o, s.ToLocal);
        // The local direction is not normalised: lo + ld * t is then the image of o + u * t for
        // the same t, so maxT and the result need no conversion. With a mesh scaled by 2, ld has
        // length 0.5, and a local gap of 3 is crossed at t = 6.
        var ld = Vector3.TransformNormal(u, s.ToLocal);
        int tri = mesh.Raycast(lo, ld, maxT, out t);
        if (tri < 0) return false;
        // The normal is built from world corners, because under uneven scale a local normal put
        // through the same matrix would no longer stand upright on the triangle.
        var a = Vector3.Transform(mesh.A[tri], s.ToWorld);
        var b = Vector3.Transform(mesh.B[tri], s.ToWorld);
        var c = Vector3.Transform(mesh.C[tri], s.ToWorld);
        normal = Geometry.SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        // The winding may face either way, so a normal that runs along the ray is turned round;
        // this is what makes both sides of a triangle report a facing normal.
        if (Vector3.Dot(normal, u) > 0) normal = -normal;
        return true;
    }

    /// <summary>A sphere of radius r swept along the ray against the collider; colliders the sphere starts in are not hit.</summary>
    public static bool SphereCast(Collider c, Vector3 o, Vector3 u, float r, float maxT, out float t, out Vector3 normal)
    {
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // Sweeping a sphere of radius r equals casting a ray at the shape grown by r: 0.5
                // against a capsule of 0.3 is a ray against 0.8, and t is how far the centre
                // moved.
                return Geometry.RayCapsule(o, u, s.P0, s.P1, s.Radius + r, maxT, out t, out normal);
            case ShapeKind.Box:
                if (Geometry.SphereCastBoxLocal(s.ToBoxLocal(o), s.BoxDirectionToLocal(u), r, s.Half, maxT, out t, out var nl))
                {
                    normal = s.BoxDirectionToWorld(nl);
                    return true;
                }
                normal = default;
                return false;
            default:
                // Beyond the mesh's far side nothing more can be met.
                float reach = MathF.Min(maxT, Vector3.Distance(o, s.Bounds.Center) + (s.Bounds.Max - s.Bounds.Min).Length() + r);
                var swept = new Aabb(Vector3.Min(o, o + u * reach) - new Vector3(r), Vector3.Max(o, o + u * reach) + new Vector3(r));
                var v = new MeshSweepVisitor { Shape = s, Origin = o, Dir = u, Radius = r, Best = reach, Hit = false };
                // The tree is in mesh space, so the swept box is transformed there; the triangles
                // themselves are measured in world space, where r is a true radius.
                s.Mesh!.Tree.Query(WorldShape.TransformBounds(swept, s.ToLocal), ref v);
                t = v.Best;
                normal = v.Normal;
                // One touching triangle cancels hits found earlier in the walk; t and normal mean
                // nothing when this is false.
                return v.Hit && !v.Inside;
        }
    }

    /// <summary>
    /// Keeps the nearest triangle hit of a swept sphere. Best starts at the reach of the sweep and
    /// shrinks with each accepted hit, so later triangles have to be at least as near.
    /// </summary>
    private struct MeshSweepVisitor : IBvhBoxVisitor
    {
        public WorldShape Shape;
        public Vector3 Origin;
        public Vector3 Dir;
        public float Radius;
        public float Best;
        public Vector3 Normal;
        public bool Hit;
        public bool Inside;

        public bool Visit(int item)
        {
            var m = Shape.Mesh!;
            var a = Vector3.Transform(m.A[item], Shape.ToWorld);
            var b = Vector3.Transform(m.B[item], Shape.ToWorld);
            var c = Vector3.Transform(m.C[item], Shape.ToWorld);
            if (Vector3.DistanceSquared(Origin, Geometry.ClosestPointOnTriangle(Origin, a, b, c)) <= Radius * Radius)
            {
                // The sphere starts touching this mesh: the mesh is not hit.
                Inside = true;
                // False ends the walk: once the start overlaps, no other triangle can change the
                // outcome.
                return false;
            }
            if (Geometry.SphereCastTriangle(Origin, Dir, Radius, a, b, c, Best, out float t, out var n) && t <= Best)
            {
                Best = t;
                Normal = n;
                Hit = true;
            }
            return true;
        }
    }

    /// <summary>Whether a sphere touches or overlaps the collider.</summary>
    public static bool OverlapSphere(Collider c, Vector3 center, float r)
    {
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                var local = s.ToBoxLocal(center);
                // Clamping gives the nearest point of the solid box, or the centre itself when it
                // is inside (distance 0). With Half 1, a centre at (3, 0, 0) and r = 2, the
                // squares are 4 and 4, which counts as touching.
                return Vector3.DistanceSquared(local, Vector3.Clamp(local, -s.Half, s.Half)) <= r * r;
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                float reach = r + s.Radius;
                return Geometry.DistanceSquaredPointSegment(center, s.P0, s.P1) <= reach * reach;
            default:
                // The sphere is passed as a segment of no length. If no triangle is near, the
                // distance is positive infinity and the test fails as it should.
                return RoundDistance(c, center, center, r, out _, out _) <= 0;
        }
    }

    /// <summary>The point of the collider nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var q = Geometry.ClosestPointOnSegment(p, s.P0, s.P1);
                var d = p - q;
                float len = d.Length();
                // The comparison also guards the division: a len of 0 takes the first branch.
                return len <= s.Radius ? p : q + d * (s.Radius / len);
            case ShapeKind.Box:
                return s.BoxToWorld(Geometry.ClosestPointOnBoxLocal(s.ToBoxLocal(p), s.Half));
            default:
                // Closest starts at p, so a walk that meets no triangle returns p itself.
                var v = new MeshClosestVisitor { Shape = s, P0 = p, P1 = p, BestDistSq = float.PositiveInfinity, Closest = p };
                // Grown by the distance to the mesh plus its full diagonal, the box covers the
                // mesh wherever p is, so the nearest triangle cannot be missed; the minimum of 1
                // keeps the box from collapsing.
                var box = new Aabb(p, p).Expanded(MathF.Max(Vector3.Distance(p, s.Bounds.Center) + (s.Bounds.Max - s.Bounds.Min).Length(), 1f));
                s.Mesh!.Tree.Query(WorldShape.TransformBounds(box, s.ToLocal), ref v);
                return v.Closest;
        }
    }

    /// <summary>
    /// Separation of a round shape (segment p0-p1 grown by r; a sphere when the ends meet) from the
    /// collider: negative when they overlap (the depth), with the unit normal pointing from the
    /// collider towards the round shape and the contact point on the collider.
    /// For meshes, the deepest triangle counts.
    /// </summary>
    public static float RoundDistance(Collider c, Vector3 p0, Vector3 p1, float r, out Vector3 normal, out Vector3 point)
    {
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Geometry.ClosestPointsSegments(p0, p1, s.P0, s.P1, out var q1, out var q2);
                var d = q1 - q2;
                float dist = d.Length();
                // When the two centre lines cross there is no direction between them, and straight
                // up is chosen so that a push still has a unit normal.
                normal = dist > 1e-9f ? d / dist : Vector3.UnitY;
                point = q2 + normal * s.Radius;
                // Centre-line distance less both radii: 1.0 apart with radii 0.5 and 0.6 gives
                // -0.1, an overlap of 0.1.
                return dist - r - s.Radius;
            }
            case ShapeKind.Box:
                return RoundBox(s, p0, p1, r, out normal, out point);
            default:
            {
                var v = new MeshClosestVisitor { Shape = s, P0 = p0, P1 = p1, BestDistSq = float.PositiveInfinity };
                var box = new Aabb(Vector3.Min(p0, p1) - new Vector3(r), Vector3.Max(p0, p1) + new Vector3(r));
                s.Mesh!.Tree.Query(WorldShape.TransformBounds(box, s.ToLocal), ref v);
                // BestDistSq is still infinite when no triangle was visited. Triangles outside the
                // queried box are not measured, so a far mesh yields infinity here, not its real
                // distance.
                if (float.IsPositiveInfinity(v.BestDistSq))
                {
                    normal = Vector3.UnitY;
                    point = p0;
                    return float.PositiveInfinity;
                }
                normal = v.Normal;
                point = v.Closest;
                // The visitor measures from the bare centre segment; the radius comes off here.
                return v.Separation - r;
            }
        }
    }

    /// <summary>Separation of a round shape from an oriented box (negative: overlap).</summary>
    public static float RoundBox(in WorldShape box, Vector3 p0, Vector3 p1, float r, out Vector3 normal, out Vector3 point)
    {
        var a = box.ToBoxLocal(p0);
        var b = box.ToBoxLocal(p1);
        var h = box.Half;
        // For a sphere both ends meet, so this is already its centre and the loop below is
        // skipped.
        var q = (a + b) * 0.5f;
        Vector3 c = default;
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            // Alternating projections between the segment and the box meet at the closest pair.
            for (int i = 0; i < 4; i++)
            {
                // The nearest box point to q, then the nearest segment point to it: the gap cannot
                // grow from round to round. Four rounds fix the cost, so the pair is an
                // approximation for slanted segments.
                c = Vector3.Clamp(q, -h, h);
                q = Geometry.ClosestPointOnSegment(c, a, b);
            }
        }
        // The loop moved q last, so c has to be found again to match it.
        c = Vector3.Clamp(q, -h, h);
        var d = q - c;
        float dist2 = d.LengthSquared();
        Vector3 nl;
        float separation;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            nl = d / dist;
            separation = dist - r;
        }
        else
        {
            // The segment reaches inside: leave through the nearest face.
            var pen = h - Vector3.Abs(q);
            // pen holds the depth below the nearer face on each axis; the least one wins, X before
            // Y before Z on ties. With h = (1, 1, 1) and q = (0.9, 0.2, 0), pen is (0.1, 0.8, 1):
            // the normal is +X, c.X becomes 1 and the separation is -0.1 - r.
            if (pen.X <= pen.Y && pen.X <= pen.Z)
            {
                nl = new Vector3(q.X >= 0 ? 1 : -1, 0, 0);
                c.X = nl.X * h.X;
                separation = -pen.X - r;
            }
            else if (pen.Y <= pen.Z)
            {
                nl = new Vector3(0, q.Y >= 0 ? 1 : -1, 0);
                c.Y = nl.Y * h.Y;
                separation = -pen.Y - r;
            }
            else
            {
                nl = new Vector3(0, 0, q.Z >= 0 ? 1 : -1);
                c.Z = nl.Z * h.Z;
                separation = -pen.Z - r;
            }
        }
        normal = box.BoxDirectionToWorld(nl);
        point = box.BoxToWorld(c);
        return separation;
    }

    /// <summary>
    /// Keeps the triangle with the least separation from the segment P0-P1, which is negative where
    /// the segment pierces a triangle. The walk is not cut short, since a deeper triangle may still
    /// follow.
    /// </summary>
    private struct MeshClosestVisitor : IBvhBoxVisitor
    {
        public WorldShape Shape;
        public Vector3 P0;
        public Vector3 P1;
        public float BestDistSq;
        public float Separation;
        public Vector3 Normal;
        public Vector3 Closest;

        public bool Visit(int item)
        {
            var m = Shape.Mesh!;
            var a = Vector3.Transform(m.A[item], Shape.ToWorld);
            var b = Vector3.Transform(m.B[item], Shape.ToWorld);
            var c = Vector3.Transform(m.C[item], Shape.ToWorld);
            float d2 = Geometry.ClosestPointsSegmentTriangle(P0, P1, a, b, c, out var onSeg, out var onTri);
            float sep;
            Vector3 n;
            if (d2 > 1e-12f)
            {
                float d = MathF.Sqrt(d2);
                sep = d;
                n = (onSeg - onTri) / d;
            }
            else
            {
                // The segment pierces the triangle: push towards the side its farther end is on.
                n = Geometry.SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
                // Signed heights of the two ends over the triangle's plane. For s0 = -0.7 and s1 =
                // 0.2 the farther end is P0, so the normal flips, the heights become 0.7 and -0.2,
                // and sep is -0.2: the way to lift the shallower end out.
                float s0 = Vector3.Dot(P0 - a, n);
                float s1 = Vector3.Dot(P1 - a, n);
                if (MathF.Abs(s1) > MathF.Abs(s0) ? s1 < 0 : s0 < 0)
                {
                    n = -n;
                    s0 = -s0;
                    s1 = -s1;
                }
                sep = MathF.Min(s0, s1);
                d2 = 0;
            }
            // The infinity test accepts the first triangle: Separation starts at 0, and a positive
            // distance would otherwise lose against it.
            if (sep < Separation || float.IsPositiveInfinity(BestDistSq))
            {
                BestDistSq = d2;
                Separation = sep;
                Normal = n;
                Closest = onTri;
            }
            return true;
        }
    }

    /// <summary>Whether two colliders' shapes overlap (touching counts). Two meshes never do.</summary>
    public static bool Overlap(Collider x, Collider y)
    {
        ref readonly var a = ref x.Shape;
        ref readonly var b = ref y.Shape;
        // The cheap test of the bounds comes first and settles pairs that are clearly apart.
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.Kind is ShapeKind.Sphere or ShapeKind.Capsule) return RoundDistance(y, a.P0, a.P1, a.Radius, out _, out _) <= 0;
        // Separation is symmetric, so the round shape can be either argument; here y plays the
        // round shape and x the target.
        if (b.Kind is ShapeKind.Sphere or ShapeKind.Capsule) return RoundDistance(x, b.P0, b.P1, b.Radius, out _, out _) <= 0;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return Geometry.BoxesOverlap(a.Center, a.AxisX, a.AxisY, a.AxisZ, a.Half, b.Center, b.AxisX, b.AxisY, b.AxisZ, b.Half);
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Mesh) return BoxMesh(a, b);
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Box) return BoxMesh(b, a);
        return false;
    }

    /// <summary>
    /// Walks the triangles near the box's bounds and stops at the first that meets the box itself.
    /// </summary>
    private static bool BoxMesh(in WorldShape box, in WorldShape mesh)
    {
        var v = new BoxMeshVisitor { Box = box, Mesh = mesh };
        mesh.Mesh!.Tree.Query(WorldShape.TransformBounds(box.Bounds, mesh.ToLocal), ref v);
        return v.Found;
    }

    private struct BoxMeshVisitor : IBvhBoxVisitor
    {
        public WorldShape Box;
        public WorldShape Mesh;
        public bool Found;

        public bool Visit(int item)
        {
            var m = Mesh.Mesh!;
            // Corners go from mesh space through world space into the box's axes, where the box is
            // a plain range from -Half to Half.
            var a = Box.ToBoxLocal(Vector3.Transform(m.A[item], Mesh.ToWorld));
            var b = Box.ToBoxLocal(Vector3.Transform(m.B[item], Mesh.ToWorld));
            var c = Box.ToBoxLocal(Vector3.Transform(m.C[item], Mesh.ToWorld));
            Found = Geometry.TriangleOverlapsBoxLocal(a, b, c, Box.Half);
            return !Found;
        }
    }
}
