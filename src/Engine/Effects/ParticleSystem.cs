using System.Numerics;

namespace Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They move with the system's object.</summary>
    Local,

    /// <summary>They stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// Simple billboard particles: emitted at a rate and in a burst at the start, inside a cone
/// around the object's forward axis, each living <see cref="StartLifetime"/> seconds while its
/// size and colour go from the start values to the end values and gravity pulls it. The
/// particle store is made once at its capacity (<see cref="MaxParticles"/>); playing, stopping
/// and clearing reuse it. Play, stop and clear act on the systems of child objects too unless asked not to.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private uint _random = 0x9E3779B9u;
    private Mesh? _mesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;

    /// <summary>A random part of the start speed, 0..1 (0: every particle has the start speed).</summary>
    public float SpeedVariation { get; set; } = 0.3f;

    public float StartSize { get; set; } = 0.2f;

    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int BurstCount { get; set; }

    public int MaxParticles { get; set; } = 64;

    /// <summary>Half-angle of the emission cone, in degrees (0: straight along forward; 180: every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere particles start in.</summary>
    public float StartRadius { get; set; }

    /// <summary>Multiple of the world's gravity (9.81 down) that pulls particles.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Seed of the particle randomness, for repeatable effects.</summary>
    public int RandomSeed
    {
        get => (int)_random;
        set => _random = value == 0 ? 0x9E3779B9u : (uint)value;
    }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting && _playing;
    public bool IsStopped => !_playing && _count == 0;

    /// <summary>True while playing or while particles remain.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    // A copy (a pooled effect, mostly made while the battle pool fills) makes its store when it is
    // made, so its first play in a fight allocates nothing.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        EnsureStore();
    }

    // Started before its first frame (not on creation), so code that makes a system can still switch this off.
    protected override void Start()
    {
        if (PlayOnAwake) PlaySelf();
    }

    /// <summary>Starts emitting (from the first particle when stopped); a playing system goes on.</summary>
    public void Play(bool withChildren = true) => Apply(this, withChildren, static p => p.PlaySelf());

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => Apply(this, withChildren, clear ? static p => p.StopSelf(true) : static p => p.StopSelf(false));

    /// <summary>Removes every live particle (playing goes on).</summary>
    public void Clear(bool withChildren = true) => Apply(this, withChildren, static p => p._count = 0);

    public void Pause(bool withChildren = true) => Apply(this, withChildren, static p => p._paused = p._playing);

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsureStore();
        for (int i = 0; i < count; i++) Spawn();
    }

    private void PlaySelf()
    {
        _paused = false;
        if (_playing) return;
        EnsureStore();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        for (int i = 0; i < BurstCount; i++) Spawn();
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
    }

    private static void Apply(ParticleSystem root, bool withChildren, Action<ParticleSystem> action)
    {
        action(root);
        if (withChildren) ApplyBelow(root.Transform, root, action);
    }

    private static void ApplyBelow(Transform t, ParticleSystem root, Action<ParticleSystem> action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            for (int c = 0; c < obj.ComponentCount; c++)
            {
                if (obj.GetComponentAt(c) is ParticleSystem p && p != root) action(p);
            }
            ApplyBelow(child, root, action);
        }
    }

    // Parked in a pool far away, its live particles would have lived out their lives unseen.
    internal override void OnParkedChanged(bool parked)
    {
        base.OnParkedChanged(parked);
        if (parked) _count = 0;
    }

    protected override void Update()
    {
        if (!_paused) Simulate(Engine.Time.DeltaTime);
    }

    /// <summary>Advances the particles and the emission by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
        }
        if (!_playing || !_emitting) return;
        _time += seconds;
        _emitCarry += seconds * Math.Max(0f, EmissionRate);
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            Spawn();
        }
        if (_time >= Duration && Duration > 0f)
        {
            if (Looping)
            {
                _time -= Duration;
                for (int i = 0; i < BurstCount; i++) Spawn();
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
    }

    private void EnsureStore()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length != max)
        {
            _particles = new Particle[max];
            _count = 0;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var dir = ConeDirection();
        var start = StartRadius > 0 ? RandomInSphere() * StartRadius : Vector3.Zero;
        float speed = StartSpeed * (1f - SpeedVariation * Next01());
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            start = Transform.TransformPoint(start);
            dir = Transform.TransformDirection(dir);
        }
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = Math.Max(0.01f, StartLifetime),
            Size = StartSize,
            Spin = Next01() * MathF.Tau,
        };
    }

    private Vector3 ConeDirection()
    {
        float angle = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        float cosMax = MathF.Cos(angle);
        float z = 1f - Next01() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private float Next01()
    {
        // xorshift32: cheap, allocation-free and repeatable from the seed.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public override Bounds LocalBounds => Bounds.Transformed(Transform.WorldToLocalMatrix);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var local = SimulationSpace == ParticleSimulationSpace.Local;
            var m = Transform.LocalToWorldMatrix;
            var first = local ? Vector3.Transform(_particles[0].Position, m) : _particles[0].Position;
            var b = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(local ? Vector3.Transform(_particles[i].Position, m) : _particles[i].Position);
            return b;
        }
    }

    public override Vector3 SortPosition => Transform.Position;

    /// <summary>
    /// Writes the live particles as quads facing the viewer (camera right and up given, world
    /// space) into the kept mesh; null when none live. The mesh keeps a quad per particle slot.
    /// </summary>
    public Mesh? BuildMesh(Vector3 right, Vector3 up)
    {
        if (_count == 0 || _particles.Length == 0) return null;
        int slots = _particles.Length;
        if (_mesh == null || _vertices.Length != slots * 4)
        {
            _vertices = new Vector3[slots * 4];
            _colors = new Color[slots * 4];
            var uvs = new Vector2[slots * 4];
            var normals = new Vector3[slots * 4];
            var tris = new int[slots * 6];
            for (int i = 0; i < slots; i++)
            {
                int v = i * 4;
                uvs[v] = new Vector2(0, 0);
                uvs[v + 1] = new Vector2(1, 0);
                uvs[v + 2] = new Vector2(1, 1);
                uvs[v + 3] = new Vector2(0, 1);
                int t = i * 6;
                tris[t] = v;
                tris[t + 1] = v + 2;
                tris[t + 2] = v + 1;
                tris[t + 3] = v;
                tris[t + 4] = v + 3;
                tris[t + 5] = v + 2;
            }
            _mesh ??= new Mesh { Name = Name + " Particles" };
            _mesh.MarkDynamic();
            _mesh.Vertices = _vertices;
            _mesh.Colors = _colors;
            _mesh.Uvs = uvs;
            _mesh.Normals = normals;
            _mesh.Triangles = tris;
        }
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < slots; i++)
        {
            int v = i * 4;
            if (i >= _count)
            {
                _vertices[v] = _vertices[v + 1] = _vertices[v + 2] = _vertices[v + 3] = Vector3.Zero;
                continue;
            }
            ref readonly var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float half = 0.5f * p.Size * (1f + (EndSizeScale - 1f) * t);
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            float cos = MathF.Cos(p.Spin), sin = MathF.Sin(p.Spin);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            _vertices[v] = c - r - u;
            _vertices[v + 1] = c + r - u;
            _vertices[v + 2] = c + r + u;
            _vertices[v + 3] = c - r + u;
            var colour = Color.Lerp(StartColor, EndColor, t);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = colour;
        }
        _mesh!.MarkChanged();
        _mesh.Bounds = Bounds;
        return _mesh;
    }
}
