using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh: every frame, towards <see cref="Destination"/> along
/// the shortest way at <see cref="Speed"/>, with no acceleration and without turning the object,
/// keeping it on the mesh's surface raised by <see cref="BaseOffset"/>. When something else moves
/// the object, the agent carries on from where the object is.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private NavPath _path = new();
    private NavMeshData? _mesh;
    private int _polygon = -1;
    private Vector3 _surface;
    private Vector3 _written;
    private Vector3 _destination;
    private bool _hasDestination;
    private int _corner;
    private float _speed = 3.5f;

    /// <summary>Metres per second along the way.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get; set; }

    /// <summary>While set, the agent keeps its way but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent stands on a loaded navigation mesh.</summary>
    public bool IsOnNavMesh => _polygon >= 0 && _mesh != null && NavMesh.Contains(_mesh);

    /// <summary>Whether the agent is crossing a link between separate parts of the mesh; the meshes here have none.</summary>
    public bool IsOnOffMeshLink => false;

    /// <summary>Whether the agent has a way to its destination that it has not finished.</summary>
    public bool HasPath => _hasDestination && _path.Status == NavPathStatus.Complete && _corner < _path.CornerCount;

    /// <summary>Where the agent walks to; setting it finds the way there (no way: the agent stays).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Error($"Navigation agent on '{Name}': destination {value} is not finite; it is ignored.");
                return;
            }
            if (_hasDestination && Vector3.DistanceSquared(value, _destination) < 1e-8f && _path.Status == NavPathStatus.Complete) return;
            _destination = value;
            _hasDestination = true;
            Follow();
            if (!NavMesh.CalculatePath(_surface, value, _path)) return;
            _corner = 1;
        }
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/>; false (and the object moved to the point itself) when the mesh is not near it.</summary>
    public bool Warp(Vector3 position)
    {
        _path.Clear();
        _hasDestination = false;
        if (NavMesh.Place(position, out var mesh, out int poly, out var onMesh))
        {
            _mesh = mesh;
            _polygon = poly;
            _surface = onMesh;
            Write();
            return true;
        }
        _mesh = null;
        _polygon = -1;
        _surface = position;
        Transform.Position = position;
        _written = Transform.Position;
        return false;
    }

    /// <summary>The way from the agent to <paramref name="target"/> into <paramref name="path"/>; false when there is none.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        Follow();
        return NavMesh.CalculatePath(IsOnNavMesh ? _surface : Transform.Position - new Vector3(0, BaseOffset, 0), target, path);
    }

    /// <summary>Forgets the way; the agent stands until it gets a new destination.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasDestination = false;
    }

    protected override void OnEnable()
    {
        _written = new Vector3(float.NaN);
        Follow();
    }

    protected override void Update()
    {
        Follow();
        if (IsStopped || !IsOnNavMesh || !HasPath || _speed <= 0) return;
        float budget = _speed * Time.DeltaTime;
        var p = _surface;
        while (budget > 0 && _corner < _path.CornerCount)
        {
            var target = _path.Corners[_corner];
            var d = new Vector2(target.X - p.X, target.Z - p.Z);
            float dist = d.Length();
            if (dist <= budget)
            {
                p = target;
                budget -= dist;
                _corner++;
            }
            else
            {
                d *= budget / dist;
                p = new Vector3(p.X + d.X, p.Y, p.Z + d.Y);
                budget = 0;
            }
        }
        int poly = _mesh!.Locate(_polygon, p);
        if (poly < 0)
        {
            var s = NavMesh.SearchOf(_mesh);
            poly = _mesh.FindNearest(p, NavMesh.SnapAcross, NavMesh.SnapUpDown, s.Stamps, s.NextStamp(), out var q, out _);
            if (poly >= 0) p = q;
        }
        if (poly >= 0)
        {
            _polygon = poly;
            p.Y = _mesh.HeightAt(poly, p.X, p.Z);
        }
        _surface = p;
        Write();
    }

    /// <summary>Takes over the object's position when someone else moved it.</summary>
    private void Follow()
    {
        var now = Transform.Position;
        if (_mesh != null && _polygon >= 0 && NavMesh.Contains(_mesh) && Vector3.DistanceSquared(now, _written) < 1e-8f) return;
        var feet = now - new Vector3(0, BaseOffset, 0);
        if (NavMesh.Place(feet, out var mesh, out int poly, out var onMesh))
        {
            _mesh = mesh;
            _polygon = poly;
            _surface = onMesh;
        }
        else
        {
            _mesh = null;
            _polygon = -1;
            _surface = feet;
        }
        _written = now;
    }

    private void Write()
    {
        Transform.Position = _surface + new Vector3(0, BaseOffset, 0);
        _written = Transform.Position;
    }

    protected internal override void OnCloned(Component source)
    {
        _path = new NavPath();
        _mesh = null;
        _polygon = -1;
        _hasDestination = false;
    }
}
