/*
 * Answers whether and where rays, moving spheres, points, segments, boxes and triangles meet,
 * using pure static functions that keep no state between calls. The swept-sphere routines reduce
 * to ray tests: the target is grown by the sphere's radius and the centre is traced as a ray, so
 * they lean on the box, capsule and triangle ray routines, and the capsule test leans in turn on
 * the sphere test. Routines ending in Local expect the caller to have moved the input into the
 * box's frame, and their results stay in that frame. Distances and normals mean something only
 * when the routine returns true, since some routines write the distance before rejecting it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The intersection and closest-point routines the physics layer is made of. Ray routines take a
/// unit direction and measure distances along it; a ray that starts inside a solid shape does not
/// hit that shape.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// In the capsule test this is compared with a squared length, so an axis shorter than about
    /// 0.001 is treated as having no cylinder part.
    /// </summary>
    public const float Epsilon = 1e-6f;

    // ---- rays ----

    public static bool RaySphere(Vector3 o, Vector3 u, Vector3 c, float r, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        // Squared distance from the centre less the squared radius: zero or below means the ray
        // starts on or in the sphere, which counts as no hit.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false;
        float b = Vector3.Dot(m, u);
        // A positive value means the ray is heading away from the centre, so with the start
        // outside it can't reach the sphere.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The nearer root of t² + 2bt + cc = 0, whose leading factor is 1 only because u is a unit
        // vector. From (0,0,-5) along +Z at a unit sphere on the origin: cc = 24, b = -5, disc =
        // 1, so t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0 && t <= maxT;
    }

    /// <summary>The ray against a capsule (segment p0-p1 grown by r); the normal points out of the capsule.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 u, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (DistanceSquaredPointSegment(o, p0, p1) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        var oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Epsilon)
        {
            float bard = Vector3.Dot(ba, u);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(u, oa);
            float oaoa = Vector3.Dot(oa, oa);
            // Equals baba times the squared sine of the angle between ray and axis. Near zero the
            // ray runs along the axis, the division by it below would blow up, and only the end
            // spheres can be hit.
            float a = baba - bard * bard;
            if (a > Epsilon * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tc * bard;
                    // The infinite cylinder's hit counts only between the two ends; y is the
                    // position along the axis scaled by its length, so the range is 0 to baba.
                    // With p0 = (0,0,0), p1 = (0,2,0), r = 0.5 and a ray from (-3,1,0) along +X: a
                    // = 4, b = -12, c = 35, h = 4, giving tc = 2.5 and y = 2, inside 0..4.
                    if (tc >= 0 && y > 0 && y < baba) best = tc;
                }
            }
        }
        // The end spheres are tried even after a cylinder hit, and the smallest distance wins. The
        // part of each sphere buried in the cylinder can't win wrongly, because the ray has to
        // enter the cylinder first.
        if (RaySphere(o, u, p0, r, maxT, out float t0) && t0 < best) best = t0;
        if (RaySphere(o, u, p1, r, maxT, out float t1) && t1 < best) best = t1;
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        var p = o + u * t;
        // Points from the nearest axis point to the hit, which serves the side and both caps
        // alike. The upward fallback applies when the two points coincide, as with a zero radius.
        normal = SafeNormalize(p - ClosestPointOnSegment(p, p0, p1), Vector3.UnitY);
        return true;
    }

    /// <summary>The ray against a box given in its own frame (origin and direction already local); the normal is local.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        var inv = new Vector3(Bvh.Inverse(d.X), Bvh.Inverse(d.Y), Bvh.Inverse(d.Z));
        // Slab test: for each axis, the distances at which the ray crosses the two face planes.
        // Sorting them into tMin and tMax makes the direction's sign irrelevant.
        var t1 = (-half - o) * inv;
        var t2 = (half - o) * inv;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        float enter;
        int axis;
        // The ray is inside the box only once it has entered all three slabs, so the largest entry
        // distance is the hit and its axis names the face. Ties, as at an exact edge, go to X
        // before Y before Z.
        if (tMin.X >= tMin.Y && tMin.X >= tMin.Z)
        {
            enter = tMin.X;
            axis = 0;
        }
        else if (tMin.Y >= tMin.Z)
        {
            enter = tMin.Y;
            axis = 1;
        }
        else
        {
            enter = tMin.Z;
            axis = 2;
        }
        float exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), tMax.Z);
        // Leaving one slab before entering the last means a miss; a negative entry means the box
        // lies behind the start.
        if (enter > exit || enter < 0 || enter > maxT) return false;
        t = enter;
        normal = axis switch
        {
            0 => new Vector3(d.X > 0 ? -1 : 1, 0, 0),
            1 => new Vector3(0, d.Y > 0 ? -1 : 1, 0),
            _ => new Vector3(0, 0, d.Z > 0 ? -1 : 1),
        };
        return true;
    }

    /// <summary>The ray against a triangle from either side (any direction length; t in units of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A near-zero determinant means the ray is parallel to the plane or the triangle has no
        // area. Taking the absolute value is what lets both sides be hit. The limit is absolute,
        // so it also depends on the size of the triangle and the length of d.
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var s = o - a;
        // uu and vv are the hit's weights for b and c; the hit is inside when neither is negative
        // and their sum is at most 1.
        float uu = Vector3.Dot(s, p) * invDet;
        if (uu < 0 || uu > 1) return false;
        var q = Vector3.Cross(s, e1);
        float vv = Vector3.Dot(d, q) * invDet;
        if (vv < 0 || uu + vv > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0 && t <= maxT;
    }

    // ---- swept spheres ----

    /// <summary>A sphere of radius r moved along the ray against a box in its own frame: the ray against the box grown by r, rounded at edges and corners.</summary>
    public static bool SphereCastBoxLocal(Vector3 o, Vector3 u, float r, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var outside = Vector3.Max(Vector3.Abs(o) - half, Vector3.Zero);
        // Measures from the box itself, so a sphere already touching or overlapping it at the
        // start reports no hit.
        if (outside.LengthSquared() <= r * r) return false;
        var grownAll = half + new Vector3(r);
        // The start can be inside the square-cornered grown box yet clear of the rounded one, near
        // an edge or corner. RayBoxLocal would refuse such a start, so this case goes straight to
        // the exact test.
        bool startsInGrown = MathF.Abs(o.X) <= grownAll.X && MathF.Abs(o.Y) <= grownAll.Y && MathF.Abs(o.Z) <= grownAll.Z;
        if (!startsInGrown)
        {
            if (!RayBoxLocal(o, u, grownAll, maxT, out float tb, out var nb)) return false;
            var p = o + u * tb;
            // Counts the axes on which the entry point lies past the original box. With half =
            // (1,1,1) and r = 0.5, entry at (1.5, 0.2, 0) gives 1, a flat face where the answer is
            // already exact; (1.5, 1.2, 0) gives 2, where the real surface is rounded and may be
            // hit later or missed.
            int beyond = (MathF.Abs(p.X) > half.X + 1e-5f ? 1 : 0) + (MathF.Abs(p.Y) > half.Y + 1e-5f ? 1 : 0) + (MathF.Abs(p.Z) > half.Z + 1e-5f ? 1 : 0);
            if (beyond <= 1)
            {
                t = tb;
                normal = nb;
                return true;
            }
        }
        // The grown box was entered near an edge or corner: the true surface is the union of the
        // box grown along one axis at a time and the capsules around its twelve edges.
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        for (int axis = 0; axis < 3; axis++)
        {
            var grown = half + (axis == 0 ? new Vector3(r, 0, 0) : axis == 1 ? new Vector3(0, r, 0) : new Vector3(0, 0, r));
            if (RayBoxLocal(o, u, grown, maxT, out float tf, out var nf) && tf < best)
            {
                best = tf;
                bestN = nf;
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            // For each axis the edges run along, the two signs pick its four parallel edges.
            // Corners need no test of their own, as the capsules' end spheres cover them.
            for (int s1 = -1; s1 <= 1; s1 += 2)
            {
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    Vector3 e0, e1;
                    switch (axis)
                    {
                        case 0:
                            e0 = new Vector3(-half.X, s1 * half.Y, s2 * half.Z);
                            e1 = new Vector3(half.X, s1 * half.Y, s2 * half.Z);
                            break;
                        case 1:
                            e0 = new Vector3(s1 * half.X, -half.Y, s2 * half.Z);
                            e1 = new Vector3(s1 * half.X, half.Y, s2 * half.Z);
                            break;
                        default:
                            e0 = new Vector3(s1 * half.X, s2 * half.Y, -half.Z);
                            e1 = new Vector3(s1 * half.X, s2 * half.Y, half.Z);
                            break;
                    }
                    if (RayCapsule(o, u, e0, e1, r, maxT, out float te, out var ne) && te < best)
                    {
                        best = te;
                        bestN = ne;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        normal = bestN;
        return true;
    }

    /// <summary>A sphere of radius r moved along the ray against a triangle (either side).</summary>
    public static bool SphereCastTriangle(Vector3 o, Vector3 u, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (Vector3.DistanceSquared(o, ClosestPointOnTriangle(o, a, b, c)) <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // A triangle without area has no usable normal, so its face is skipped and the edge
        // capsules below decide alone.
        if (len > 1e-12f)
        {
            n /= len;
            float side = Vector3.Dot(o - a, n);
            // Chooses the side the sphere starts on. Shifting the triangle by r towards it makes
            // the centre reach the shifted face just as the sphere touches the real one.
            var face = side >= 0 ? n : -n;
            var off = face * r;
            if (RayTriangle(o, u, a + off, b + off, c + off, maxT, out float tf))
            {
                best = tf;
                bestN = face;
            }
        }
        // The shifted face covers only contacts within the triangle's interior; the capsules
        // around the edges add contacts on the rim and at the vertices.
        Edge(o, u, a, b, r, maxT, ref best, ref bestN);
        Edge(o, u, b, c, r, maxT, ref best, ref bestN);
        Edge(o, u, c, a, r, maxT, ref best, ref bestN);
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        normal = bestN;
        return true;

        static void Edge(Vector3 o, Vector3 u, Vector3 p, Vector3 q, float r, float maxT, ref float best, ref Vector3 bestN)
        {
            if (RayCapsule(o, u, p, q, r, maxT, out float te, out var ne) && te < best)
            {
                best = te;
                bestN = ne;
            }
        }
    }

    // ---- closest points ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float denom = Vector3.Dot(ab, ab);
        // A segment with almost no length is treated as the point a, which avoids dividing by
        // zero.
        if (denom <= 1e-12f) return a;
        // Clamping keeps the result on the segment: for a = (0,0,0), b = (4,0,0), p = (6,1,0) the
        // ratio is 24/16 = 1.5, cut to 1, so b is returned.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / denom, 0f, 1f);
        return a + ab * t;
    }

    public static float DistanceSquaredPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestPointOnSegment(p, a, b));

    /// <summary>The closest points of two segments.</summary>
    public static void ClosestPointsSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are handled as points first, because the general case
        // divides by both squared lengths a and e.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For nearly parallel segments denom vanishes and many pairs are equally close, so
                // s simply starts at 0 and the steps below adjust it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls off the second segment it is pinned to that end and s is solved
                // again for the fixed point. Clamping t alone would leave c1 paired with a point
                // that is no longer used.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        // The tests sort p into the region of a vertex, an edge or the face, and the first match
        // returns. The order matters: the edge tests rely on the vertex regions before them having
        // been ruled out.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face region is left, so va, vb and vc become weights that sum to 1. For a =
        // (0,0,0), b = (4,0,0), c = (0,4,0), p = (1,1,5) they are 128, 64 and 64, giving 0.25 each
        // for ab and ac and the point (1,1,0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The closest points of a segment and a triangle, and their squared distance; 0 when the segment
    /// pierces the triangle (then both points are the piercing point).
    /// </summary>
    public static float ClosestPointsSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        var d = q - p;
        // d is deliberately not normalised: t then runs from 0 at p to 1 at q, and the limit of 1
        // keeps the hit on the segment.
        if (d.LengthSquared() > 1e-12f && RayTriangle(p, d, a, b, c, 1f, out float tHit))
        {
            onSegment = onTriangle = p + d * tHit;
            return 0;
        }
        // Without piercing, the smallest distance involves either an end of the segment or an edge
        // of the triangle, so two end tests and three edge tests cover it.
        onTriangle = ClosestPointOnTriangle(p, a, b, c);
        onSegment = p;
        float best = Vector3.DistanceSquared(p, onTriangle);
        var tq = ClosestPointOnTriangle(q, a, b, c);
        float dq = Vector3.DistanceSquared(q, tq);
        if (dq < best)
        {
            best = dq;
            onSegment = q;
            onTriangle = tq;
        }
        EdgeTry(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        EdgeTry(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        EdgeTry(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        return best;

        static void EdgeTry(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
        {
            ClosestPointsSegments(p, q, e0, e1, out var c1, out var c2);
            float dd = Vector3.DistanceSquared(c1, c2);
            if (dd < best)
            {
                best = dd;
                onSegment = c1;
                onTriangle = c2;
            }
        }
    }

    /// <summary>The point of a box (in its own frame, centred on the origin) nearest to a local point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestPointOnBoxLocal(Vector3 p, Vector3 half) => Vector3.Clamp(p, -half, half);

    /// <summary>
    /// Returns the fallback for a vector of length 1e-9 or less, and for one with a NaN length,
    /// since that comparison is then false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ---- separating axes ----

    /// <summary>Whether two oriented boxes (centre, unit axes, half extents) overlap.</summary>
    public static bool BoxesOverlap(Vector3 ca, Vector3 ax, Vector3 ay, Vector3 az, Vector3 ha, Vector3 cb, Vector3 bx, Vector3 by, Vector3 bz, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3] { ax, ay, az };
        Span<Vector3> b = stackalloc Vector3[3] { bx, by, bz };
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        Span<float> rot = stackalloc float[9];
        Span<float> absRot = stackalloc float[9];
        var d = cb - ca;
        // The offset between the centres, expressed along the first box's axes, so every later
        // projection can reuse it with the rotation table.
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az) };
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                rot[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                // The small padding matters when edges are parallel: their cross product is almost
                // zero, and rounding alone could otherwise show a false gap. It also makes boxes
                // that barely miss count as overlapping.
                absRot[i * 3 + j] = MathF.Abs(rot[i * 3 + j]) + 1e-6f;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // Tries the first box's face directions: a gap exists when the centre distance exceeds
            // both boxes' reach along the axis. One gap on any axis proves they are apart, so each
            // loop may return at once.
            float rb = eb[0] * absRot[i * 3] + eb[1] * absRot[i * 3 + 1] + eb[2] * absRot[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absRot[j] + ea[1] * absRot[3 + j] + ea[2] * absRot[6 + j];
            float tj = t[0] * rot[j] + t[1] * rot[3 + j] + t[2] * rot[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        // The nine cross products of an edge from each box catch boxes that meet edge to edge,
        // which the six face directions can miss. The products are expanded through the rotation
        // table, so no axis is built or normalised.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = ea[i1] * absRot[i2 * 3 + j] + ea[i2] * absRot[i1 * 3 + j];
                float rb = eb[j1] * absRot[i * 3 + j2] + eb[j2] * absRot[i * 3 + j1];
                float tt = MathF.Abs(t[i2] * rot[i1 * 3 + j] - t[i1] * rot[i2 * 3 + j]);
                if (tt > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Whether a triangle (already in the box's frame) overlaps a box centred on the origin.</summary>
    public static bool TriangleOverlapsBoxLocal(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        var min = Vector3.Min(v0, Vector3.Min(v1, v2));
        var max = Vector3.Max(v0, Vector3.Max(v1, v2));
        // The box's own face directions come first, as they need only the triangle's extents.
        // Exact touching isn't a gap, here or in the tests below.
        if (min.X > h.X || max.X < -h.X || min.Y > h.Y || max.Y < -h.Y || min.Z > h.Z || max.Z < -h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        float dn = Vector3.Dot(n, v0);
        float rn = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        // The triangle's plane misses the box when its distance from the origin exceeds the box's
        // reach along n. Both sides scale with n's length, so n needs no normalising.
        if (MathF.Abs(dn) > rn) return false;
        Span<Vector3> edges = stackalloc Vector3[3] { e0, e1, e2 };
        for (int i = 0; i < 3; i++)
        {
            var e = edges[i];
            // Axes: unit X, Y, Z crossed with the edge.
            if (Separated(new Vector3(0, -e.Z, e.Y), v0, v1, v2, h)) return false;
            if (Separated(new Vector3(e.Z, 0, -e.X), v0, v1, v2, h)) return false;
            if (Separated(new Vector3(-e.Y, e.X, 0), v0, v1, v2, h)) return false;
        }
        return true;

        static bool Separated(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
        {
            float p0 = Vector3.Dot(v0, axis);
            float p1 = Vector3.Dot(v1, axis);
            float p2 = Vector3.Dot(v2, axis);
            float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
            // Apart only when all three vertices project beyond the same end of the box's range
            // -r..r. A zero axis, from an edge without length, projects everything to 0 and so
            // never reports a gap.
            return MathF.Max(p0, MathF.Max(p1, p2)) < -r || MathF.Min(p0, MathF.Min(p1, p2)) > r;
        }
    }
}
