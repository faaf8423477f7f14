using System.Numerics;

namespace Engine;

/// <summary>
/// The physics queries and settings. Queries write into buffers the caller owns and allocate
/// nothing; they never hit triggers; a ray or sphere that starts inside a solid shape does not hit
/// that shape; triangle meshes are hit from either side. Queries see the colliders where their
/// transforms are now. The simulation runs in the engine loop's fixed step.
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The world's gravity, metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Gravity;
        set => PhysicsWorld.Gravity = Geometry.IsFinite(value) ? value : PhysicsWorld.Gravity;
    }

    /// <summary>Number of enabled colliders.</summary>
    public static int ColliderCount => PhysicsWorld.ColliderCount;

    /// <summary>Number of enabled rigid bodies.</summary>
    public static int BodyCount => PhysicsWorld.BodyCount;

    /// <summary>The nearest hit of a ray on the layers of <paramref name="layerMask"/>; the direction need not be of unit length.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!PrepareRay(origin, direction, ref maxDistance, out var u)) return false;
        var v = new ClosestRay { Origin = origin, Dir = u, Inv = Inverse(u), Mask = layerMask };
        PhysicsWorld.Raycast(origin, u, maxDistance, ref v, layerMask: layerMask);
        if (v.Collider == null) return false;
        hit = new RayHit { Point = origin + u * v.Distance, Normal = v.Normal, Distance = v.Distance, Collider = v.Collider };
        return true;
    }

    /// <summary>
    /// Every collider a ray crosses (its nearest hit each), up to the buffer's length, in no
    /// particular order; returns how many were written.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(origin, direction, ref maxDistance, out var u)) return 0;
        var v = new AllRay { Origin = origin, Dir = u, Inv = Inverse(u), Mask = layerMask, Results = results, MaxDistance = maxDistance };
        PhysicsWorld.Raycast(origin, u, maxDistance, ref v, layerMask: layerMask);
        return v.Count;
    }

    /// <summary>The colliders (not triggers) on the layers of the mask that touch or overlap the sphere, up to the buffer's length; returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Geometry.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        var box = Aabb.FromCenter(center, new Vector3(radius));
        var v = new SphereOverlap { Center = center, Radius = radius, Box = box, Mask = layerMask, Results = results };
        PhysicsWorld.Query(box, ref v, layerMask);
        return v.Count;
    }

    /// <summary>
    /// The first collider a sphere meets when moved from <paramref name="origin"/> along the direction;
    /// colliders it overlaps at the start are passed over. The hit's distance is how far the centre moved.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!(radius >= 0) || !float.IsFinite(radius) || !PrepareRay(origin, direction, ref maxDistance, out var u)) return false;
        var v = new ClosestSweep { Origin = origin, Dir = u, Radius = radius, Mask = layerMask };
        PhysicsWorld.Raycast(origin, u, maxDistance, ref v, radius, layerMask);
        if (v.Collider == null || v.Distance > maxDistance) return false;
        hit = new RayHit { Point = origin + u * v.Distance - v.Normal * radius, Normal = v.Normal, Distance = v.Distance, Collider = v.Collider };
        return true;
    }

    /// <summary>Runs one simulation step of <paramref name="seconds"/> (the engine loop does this every fixed step).</summary>
    public static void Simulate(float seconds) => PhysicsWorld.Step(seconds);

    /// <summary>Places every collider again from its transform now (queries and steps do this themselves when something moved).</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncIfMoved();

    /// <summary>Appends every enabled collider to <paramref name="results"/> (for tools such as the debug overlay).</summary>
    public static void GetColliders(List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        PhysicsWorld.GetColliders(results);
    }

    private static bool PrepareRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        unit = direction / len;
        return true;
    }

    private static bool Accepts(Collider c, int mask) => !c.IsTrigger && (mask & (1 << c.CachedObject!.Layer)) != 0;

    private static Vector3 Inverse(Vector3 u) => new(Bvh.Inverse(u.X), Bvh.Inverse(u.Y), Bvh.Inverse(u.Z));

    /// <summary>
    /// Whether the ray can meet the item's own box (tree leaves hold two items): a cheap test that
    /// spares the exact one for round shapes and meshes; a box's exact test is no dearer.
    /// </summary>
    private static bool MayHit(Collider c, int item, Vector3 origin, Vector3 inv, float maxT)
    {
        if (c.Shape.Kind == ShapeKind.Box) return true;
        ref readonly var b = ref PhysicsWorld.BoundsOf(item);
        return Bvh.Slab(b.Min, b.Max, origin, inv, maxT, out _);
    }

    private struct ClosestRay : IBvhRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public Vector3 Inv;
        public int Mask;
        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;

        public float Visit(int item, float maxT)
        {
            var c = PhysicsWorld.At(item);
            if (c == null || !Accepts(c, Mask) || !MayHit(c, item, Origin, Inv, maxT)) return maxT;
            if (!Narrow.Raycast(c, Origin, Dir, maxT, out float t, out var n)) return maxT;
            Collider = c;
            Distance = t;
            Normal = n;
            return t;
        }

        public readonly float Limit(float maxT) => Collider == null ? maxT : MathF.Min(maxT, Distance);
    }

    private struct AllRay : IBvhRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public Vector3 Inv;
        public int Mask;
        public RayHit[] Results;
        public int Count;
        public float MaxDistance;

        public float Visit(int item, float maxT)
        {
            var c = PhysicsWorld.At(item);
            if (c == null || !Accepts(c, Mask) || !MayHit(c, item, Origin, Inv, MaxDistance)) return maxT;
            if (!Narrow.Raycast(c, Origin, Dir, MaxDistance, out float t, out var n)) return maxT;
            Results[Count++] = new RayHit { Point = Origin + Dir * t, Normal = n, Distance = t, Collider = c };
            return Count == Results.Length ? -1 : maxT;
        }

        public readonly float Limit(float maxT) => Count == Results.Length ? -1 : maxT;
    }

    private struct SphereOverlap : IBvhBoxVisitor
    {
        public Vector3 Center;
        public float Radius;
        public Aabb Box;
        public int Mask;
        public Collider[] Results;
        public int Count;

        public bool Visit(int item)
        {
            // Tree leaves hold two items: the item's own box first.
            if (!PhysicsWorld.BoundsOf(item).Overlaps(Box)) return true;
            var c = PhysicsWorld.At(item);
            if (c == null || !Accepts(c, Mask) || !Narrow.OverlapSphere(c, Center, Radius)) return true;
            Results[Count++] = c;
            return Count < Results.Length;
        }
    }

    private struct ClosestSweep : IBvhRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public float Radius;
        public int Mask;
        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;

        public float Visit(int item, float maxT)
        {
            var c = PhysicsWorld.At(item);
            if (c == null || !Accepts(c, Mask)) return maxT;
            if (!Narrow.SphereCast(c, Origin, Dir, Radius, maxT, out float t, out var n)) return maxT;
            Collider = c;
            Distance = t;
            Normal = n;
            return t;
        }

        public readonly float Limit(float maxT) => Collider == null ? maxT : MathF.Min(maxT, Distance);
    }
}
