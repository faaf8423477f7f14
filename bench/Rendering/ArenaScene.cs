using System.Numerics;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// A lit floor with a few walls, a translucent safe-zone wall, and actors from the built content:
/// both render models (two skins) in a grid, each animated by the battle controller its template
/// carries and driven the way the battle drives it (<see cref="ActorDriver"/>: idling, walking and
/// running on the spot through "AxisZ", firing and reloading through their triggers), holding a
/// weapon from the weapon models in the right-hand mount, with its muzzle flash on every shot and
/// foot dust while it moves; an explosion loops in the middle. The arena scene of the battle
/// content is not on this branch, so the floor stands in for it.
/// </summary>
public static class ArenaScene
{
    public const string Prefix = "Assets/Res/";

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles", "Linux");

    /// <summary>Builds the scene; <paramref name="close"/> puts the camera near the front row, at head height, for a look at the poses.</summary>
    public static void Build(int actors, bool close = false)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(ContentFolder, "prefabs"), out var error)
            ?? throw new InvalidOperationException("The built content is missing: " + error);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);
        camera.FieldOfView = 50f;
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(actors)));
        float spacing = 1.9f;
        float extent = side * spacing;
        cameraObject.Transform.Position = new Vector3(0, 1.2f + extent * 0.45f, -2.5f - extent * 0.75f);
        cameraObject.Transform.LookAt(new Vector3(0, 0.9f, extent * 0.12f));
        if (close)
        {
            cameraObject.Transform.Position = new Vector3(-4.2f, 1.4f, -2.6f);
            cameraObject.Transform.LookAt(new Vector3(-0.8f, 1.0f, 0.8f));
        }

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.CreatePlane();
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.StandardName) { Color = new Color(0.52f, 0.5f, 0.44f) };
        for (int i = 0; i < 3; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(-8 + i * 8, 1, extent + 3);
            wall.Transform.LocalScale = new Vector3(5, 2, 0.5f);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateCube();
            r.SharedMaterial = new Material(Shader.StandardName) { Color = new Color(0.62f, 0.55f, 0.48f) };
        }

        // The translucent safe-zone wall: a ring drawn with the wall material the content ships.
        var wallMat = bundle.LoadAsset<Material>(Prefix + "Prefab/Models/Effects/SafeZoneWall.mat");
        var zone = new SceneObject("SafeZone");
        zone.Transform.Position = new Vector3(extent * 0.55f, 0, extent * 0.3f);
        var zoneRenderer = zone.AddComponent<MeshRenderer>();
        zoneRenderer.Mesh = Ring(2.2f, 2.6f, 32);
        zoneRenderer.SharedMaterial = wallMat;

        var models = new[]
        {
            bundle.LoadAsset<SceneObject>(Prefix + "Prefab/Actors/Role01_Render.prefab")!,
            bundle.LoadAsset<SceneObject>(Prefix + "Prefab/Actors/Role02_Render.prefab")!,
        };
        var weapons = new[] { "Rifle", "Shotgun", "Sniper" }.Select(w => bundle.LoadAsset<SceneObject>(Prefix + $"Prefab/Weapons/{w}.prefab")!).ToArray();
        var muzzles = new[] { "Muzzle_Rifle", "Muzzle_Shotgun", "Muzzle_Sniper" }.Select(m => bundle.LoadAsset<SceneObject>(Prefix + $"Prefab/Effects/{m}.prefab")!).ToArray();
        for (int i = 0; i < actors; i++)
        {
            int row = i / side, col = i % side;
            var pos = new Vector3((col - (side - 1) / 2f) * spacing, 0, row * spacing);
            var actor = SceneObject.Instantiate(models[i % 2], pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (180 + (i * 37) % 60 - 30) * MathF.PI / 180f));
            var modelNode = actor.Transform.Find("ModelNode")!;
            var mount = Find(modelNode, "Weapon_R")!;
            var weapon = SceneObject.Instantiate(weapons[i % 3], mount);
            var muzzle = weapon.Transform.Find("Muzzle");
            var driver = modelNode.SceneObject.AddComponent<ActorDriver>();
            driver.Offset = i * ActorDriver.Cycle / actors;
            driver.ShotPeriod = 0.45f + (i % 3) * 0.2f;
            driver.Flash = muzzle == null ? null : SceneObject.Instantiate(muzzles[i % 3], muzzle).GetComponent<ParticleSystem>();
            driver.Dust = actor.Transform.Find("FootDust")?.SceneObject.GetComponent<ParticleSystem>();
        }

        var explosion = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>(Prefix + "Prefab/Effects/Explosion.prefab")!, new Vector3(-extent * 0.5f, 0.5f, extent * 0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        explosion.AddComponent<Repeater>().Period = 1.2f;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Find(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    private static Mesh Ring(float radius, float height, int segments)
    {
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        var tris = new int[segments * 6];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            v[i * 2] = p;
            v[i * 2 + 1] = p + new Vector3(0, height, 0);
            uv[i * 2] = new Vector2(i * 4f / segments, 0);
            uv[i * 2 + 1] = new Vector2(i * 4f / segments, 1);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            tris[i * 6] = a;
            tris[i * 6 + 1] = a + 1;
            tris[i * 6 + 2] = a + 2;
            tris[i * 6 + 3] = a + 1;
            tris[i * 6 + 4] = a + 3;
            tris[i * 6 + 5] = a + 2;
        }
        var mesh = new Mesh { Name = "Ring", Vertices = v, Uvs = uv };
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>
    /// Drives an actor's animator as the battle would, on a routine of <see cref="Cycle"/> seconds
    /// that starts <see cref="Offset"/> seconds in: standing and firing, walking and firing
    /// ("AxisZ" 0.5), running ("AxisZ" 1), standing and reloading. Every shot sets "Fire" and
    /// restarts the muzzle flash; the foot dust plays while the actor moves. It also receives the
    /// clips' events, as the actor's own components do in the battle.
    /// </summary>
    public sealed class ActorDriver : Behaviour
    {
        public const float Cycle = 10f;

        private Animator? _animator;
        private double _nextShot;
        private bool _reloaded;
        private float _axis;

        public float Offset { get; set; }

        public float ShotPeriod { get; set; } = 0.5f;

        public ParticleSystem? Flash { get; set; }

        public ParticleSystem? Dust { get; set; }

        protected override void Start() => _animator = SceneObject.GetComponent<Animator>();

        protected override void Update()
        {
            if (_animator == null) return;
            double now = Time.TimeAsDouble;
            float t = (float)((now + Offset) % Cycle);
            bool firing = t is > 1f and < 3f or > 3.5f and < 5.5f;
            float axis = t is >= 3f and < 6f ? 0.5f : t is >= 6f and < 8f ? 1f : 0f;
            // Eased like a stick, so the blend passes through its motions.
            _axis += Math.Clamp(axis - _axis, -2f * Time.DeltaTime, 2f * Time.DeltaTime);
            _animator.SetFloat("AxisZ", _axis);
            if (Dust != null && (_axis > 0.05f) != Dust.IsEmitting)
            {
                if (_axis > 0.05f) Dust.Play();
                else Dust.Stop(clear: false);
            }
            if (firing && now >= _nextShot)
            {
                _nextShot = now + ShotPeriod;
                _animator.SetTrigger("Fire");
                Flash?.Stop(clear: true);
                Flash?.Play();
            }
            bool reloadTime = t >= 8.4f;
            if (reloadTime && !_reloaded) _animator.SetTrigger("Reload");
            _reloaded = reloadTime;
        }

        // The clips' events; the battle's components answer them, here nothing needs to.
        private void OnFootEvent()
        {
        }

        private void OnReloadedEvent()
        {
        }

        private void OnGround()
        {
        }
    }

    /// <summary>Restarts the particle systems of its object every period (a stand-in for a weapon firing).</summary>
    public sealed class Repeater : Behaviour
    {
        private ParticleSystem? _system;
        private float _next;

        public float Period { get; set; } = 0.5f;

        protected override void Start()
        {
            _system = SceneObject.GetComponent<ParticleSystem>();
            _next = (float)Time.TimeAsDouble + Period * 0.5f;
        }

        protected override void Update()
        {
            if (_system == null || Time.TimeAsDouble < _next) return;
            _next += Period;
            _system.Stop(clear: true);
            _system.Play();
        }
    }
}
