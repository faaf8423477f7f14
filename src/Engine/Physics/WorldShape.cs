/*
 * Holds one collider's shape in world space, with Kind telling which of the fields carry meaning.
 * ComputeBounds derives Bounds from those fields, so they must be set before it runs; Translate
 * then shifts shape and bounds together without a recompute. The box helpers convert points and
 * directions between the world and the box's own axes.
 */
using System.Numerics;

namespace Engine;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>A collider's shape placed in the world, recomputed when its transform or size changes.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center; // sphere and box centre
    public float Radius; // sphere and capsule
    public Vector3 P0; // capsule segment (a sphere is a capsule whose ends meet)
    public Vector3 P1;
    public Vector3 AxisX; // box axes, unit length
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half; // box half extents
    public Matrix4x4 ToWorld; // mesh
    public Matrix4x4 ToLocal;
    public TriangleMesh? Mesh;
    public Aabb Bounds;

    /// <summary>
    /// Dot products undo BoxToWorld only while the three axes are unit length and at right angles
    /// to each other.
    /// </summary>
    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// A direction has no position, so Center plays no part here.
    /// </summary>
    public readonly Vector3 BoxDirectionToLocal(Vector3 dir) => new(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));

    public readonly Vector3 BoxToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 BoxDirectionToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>Moves the shape by a world offset (a body carried its collider there within a step).</summary>
    public void Translate(Vector3 delta)
    {
        Center += delta;
        P0 += delta;
        P1 += delta;
        Bounds.Min += delta;
        Bounds.Max += delta;
        if (Kind == ShapeKind.Mesh)
        {
            ToWorld.Translation += delta;
            // ToLocal must stay the inverse of ToWorld, or rays taken into mesh space would miss
            // by the offset.
            Matrix4x4.Invert(ToWorld, out ToLocal);
        }
    }

    public void ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // Spheres share this formula, so their P0 and P1 must both hold the centre.
                var r = new Vector3(Radius);
                Bounds = new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
                break;
            case ShapeKind.Box:
                // Each axis adds its absolute reach: half sizes (2, 1, 1) turned 45° about Z reach
                // 2 × 0.707 + 1 × 0.707 ≈ 2.12 along X.
                var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                Bounds = new Aabb(Center - e, Center + e);
                break;
            default:
                // With no mesh the bounds shrink to a point at the shape's position.
                Bounds = Mesh == null ? new Aabb(ToWorld.Translation, ToWorld.Translation) : TransformBounds(Mesh.LocalBounds, ToWorld);
                break;
        }
    }

    /// <summary>
    /// Rows of the matrix are the images of the local axes; absolute values keep a mirrored axis
    /// from shrinking the box, so a scale of -2 on a half size of 3 gives 6.
    /// </summary>
    public static Aabb TransformBounds(in Aabb local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var half = (local.Max - local.Min) * 0.5f;
        var ex = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * half.X;
        var ey = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * half.Y;
        var ez = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * half.Z;
        var e = ex + ey + ez;
        return new Aabb(center - e, center + e);
    }

    /// <summary>
    /// Segment ends, axes and matrices are judged only through Bounds, so call ComputeBounds first.
    /// </summary>
    public readonly bool IsFinite =>
        Geometry.IsFinite(Bounds.Min) && Geometry.IsFinite(Bounds.Max) && float.IsFinite(Radius) && Geometry.IsFinite(Half);
}
