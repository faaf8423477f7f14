using System.Numerics;

namespace Engine;

/// <summary>
/// A solid or trigger shape on a scene object, found by the physics queries and, on a rigid body,
/// moved by the simulation. A trigger is never hit by a query and never pushes anything: it only
/// reports what enters, stays in and leaves it. The shape is placed by the object's transform
/// (position, rotation, scale) and offset by <see cref="Center"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _bounciness;
    private float _friction = 0.6f;

    internal int Slot = -1;
    internal RigidBody? Body;
    internal WorldShape Shape;
    internal int SyncedVersion;
    internal bool ShapeDirty = true;
    internal bool Usable;
    internal bool ReportedUnusable;
    internal Transform? CachedTransform;
    internal SceneObject? CachedObject;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PhysicsWorld.MembershipChanged(this);
        }
    }

    /// <summary>Offset of the shape's centre in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeDirty = true;
            PhysicsWorld.ShapeChanged(this);
        }
    }

    /// <summary>How much of an impact speed comes back as a bounce, 0..1 (the two colliders' values are averaged).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Friction coefficient against sliding, 0 or more (the two colliders' values are averaged).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The rigid body this collider moves with: on its own object or the nearest ancestor; null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>The world box around the shape, as of the latest placement physics has seen.</summary>
    public Aabb Bounds
    {
        get
        {
            PhysicsWorld.SyncIfMoved();
            return Shape.Bounds;
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        PhysicsWorld.SyncIfMoved();
        return Narrow.ClosestPoint(this, point);
    }

    /// <summary>A ray against this collider alone (trigger or not, whatever its layer); false when it misses or starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (Slot < 0 || !Usable || !(len > 1e-12f) || !Geometry.IsFinite(origin) || !float.IsFinite(len) || float.IsNaN(maxDistance)) return false;
        PhysicsWorld.SyncIfMoved();
        var u = direction / len;
        if (!Usable || !Narrow.Raycast(this, origin, u, maxDistance, out float t, out var n)) return false;
        hit = new RayHit { Point = origin + u * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        Slot = -1;
        Body = null;
        ShapeDirty = true;
        Usable = false;
        ReportedUnusable = false;
        CachedTransform = null;
        CachedObject = null;
        Shape = default;
    }

    /// <summary>Marks the shape to be placed again (a size field changed).</summary>
    protected void SizeChanged()
    {
        ShapeDirty = true;
        PhysicsWorld.ShapeChanged(this);
    }

    /// <summary>Places the shape in the world from the transform's matrix; false when the result is not usable.</summary>
    internal abstract bool ComputeShape(Transform transform, ref WorldShape shape);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            SizeChanged();
        }
    }

    internal override bool ComputeShape(Transform transform, ref WorldShape shape)
    {
        var m = transform.LocalToWorldMatrix;
        shape.Kind = ShapeKind.Box;
        shape.Center = Vector3.Transform(Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        shape.AxisX = Geometry.SafeNormalize(ax, Vector3.UnitX);
        shape.AxisY = Geometry.SafeNormalize(ay, Vector3.UnitY);
        shape.AxisZ = Geometry.SafeNormalize(az, Vector3.UnitZ);
        shape.Half = Vector3.Abs(_size) * scale * 0.5f;
        shape.P0 = shape.P1 = shape.Center;
        shape.Radius = 0;
        shape.ComputeBounds();
        return shape.IsFinite;
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            SizeChanged();
        }
    }

    internal override bool ComputeShape(Transform transform, ref WorldShape shape)
    {
        var m = transform.LocalToWorldMatrix;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = Vector3.Transform(Center, m);
        shape.P0 = shape.P1 = shape.Center;
        shape.Radius = MathF.Abs(_radius) * MaxAbs(transform.LossyScale);
        shape.ComputeBounds();
        return shape.IsFinite;
    }
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long overall along the axis
/// <see cref="Direction"/> (0 X, 1 Y, 2 Z) of the object's space.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            SizeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            SizeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            SizeChanged();
        }
    }

    internal override bool ComputeShape(Transform transform, ref WorldShape shape)
    {
        var m = transform.LocalToWorldMatrix;
        var scale = Vector3.Abs(transform.LossyScale);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float along = _direction == 0 ? scale.X : _direction == 2 ? scale.Z : scale.Y;
        float radius = MathF.Abs(_radius) * across;
        float halfSegment = MathF.Max(MathF.Abs(_height) * along * 0.5f - radius, 0f);
        var center = Vector3.Transform(Center, m);
        var worldAxis = Geometry.SafeNormalize(Vector3.TransformNormal(axis, m), Vector3.UnitY);
        shape.Kind = ShapeKind.Capsule;
        shape.Center = center;
        shape.P0 = center - worldAxis * halfSegment;
        shape.P1 = center + worldAxis * halfSegment;
        shape.Radius = radius;
        shape.ComputeBounds();
        return shape.IsFinite;
    }
}

/// <summary>
/// A triangle mesh, hit from either side. Meant for level geometry: on a moving body it takes part
/// in queries and triggers but does not push or get pushed.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            SizeChanged();
        }
    }

    internal override bool ComputeShape(Transform transform, ref WorldShape shape)
    {
        shape.Kind = ShapeKind.Mesh;
        shape.Mesh = _mesh == null ? null : TriangleMesh.Of(_mesh, SceneObject.Name);
        var m = transform.LocalToWorldMatrix;
        if (!Center.Equals(Vector3.Zero)) m = Matrix4x4.CreateTranslation(Center) * m;
        shape.ToWorld = m;
        if (!Matrix4x4.Invert(m, out shape.ToLocal)) return false;
        shape.Center = m.Translation;
        shape.P0 = shape.P1 = shape.Center;
        shape.Radius = 0;
        shape.ComputeBounds();
        return shape.Mesh != null && shape.Mesh.TriangleCount > 0 && shape.IsFinite;
    }
}
