using System.Numerics;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// A lit floor with a few walls, a translucent safe-zone wall, and actors from the built content:
/// both render models (two skins) in a grid, each walking on the spot with a legacy walk clip on
/// its bones, holding a weapon from the weapon models in the right-hand mount, firing its muzzle
/// flash and kicking up foot dust; an explosion loops in the middle. The arena scene of the
/// battle content is not on this branch, so the floor stands in for it.
/// </summary>
public static class ArenaScene
{
    public const string Prefix = "Assets/Res/";

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles", "Linux");

    public static void Build(int actors)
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
        var walk = WalkClip();
        for (int i = 0; i < actors; i++)
        {
            int row = i / side, col = i % side;
            var pos = new Vector3((col - (side - 1) / 2f) * spacing, 0, row * spacing);
            var actor = SceneObject.Instantiate(models[i % 2], pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (180 + (i * 37) % 60 - 30) * MathF.PI / 180f));
            var modelNode = actor.Transform.Find("ModelNode")!;
            var animation = modelNode.SceneObject.AddComponent<Engine.Animation>();
            animation.AddClip(walk);
            animation.Clip = walk;
            animation.PlayAutomatically = true;
            var mount = Find(modelNode, "Weapon_R")!;
            var weapon = SceneObject.Instantiate(weapons[i % 3], mount);
            var muzzle = weapon.Transform.Find("Muzzle");
            if (muzzle != null)
            {
                var flash = SceneObject.Instantiate(muzzles[i % 3], muzzle);
                flash.AddComponent<Repeater>().Period = 0.35f + (i % 5) * 0.07f;
            }
            var dust = actor.Transform.Find("FootDust")?.SceneObject.GetComponent<ParticleSystem>();
            dust?.Play();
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

    /// <summary>A walk on the spot for the rest-pose skeleton: legs and arms swing, the arms hold the weapon forward.</summary>
    public static AnimationClip WalkClip()
    {
        const float t = 0.8f;
        var curves = new List<AnimationCurve>();
        void Swing(string path, AnimatedProperty p, float a, float b, float phase = 0f)
        {
            var times = new[] { 0f, t * 0.25f, t * 0.5f, t * 0.75f, t };
            float Mid = (a + b) / 2, Amp = (b - a) / 2;
            var values = times.Select(x => Mid + Amp * MathF.Sin((x / t + phase) * MathF.Tau)).ToArray();
            curves.Add(new AnimationCurve(path, p, times, values));
        }
        const string hips = "Root/Hips";
        Swing(hips + "/LeftUpperLeg", AnimatedProperty.EulerX, -28, 28);
        Swing(hips + "/RightUpperLeg", AnimatedProperty.EulerX, -28, 28, 0.5f);
        Swing(hips + "/LeftUpperLeg/LeftLowerLeg", AnimatedProperty.EulerX, 0, 40, 0.25f);
        Swing(hips + "/RightUpperLeg/RightLowerLeg", AnimatedProperty.EulerX, 0, 40, 0.75f);
        Swing(hips, AnimatedProperty.PositionY, 0.93f, 0.97f);
        const string chest = "Root/Hips/Spine/Chest";
        // One axis per bone (a clip sets each Euler angle on its own): the right arm points ahead
        // with the weapon, the left arm hangs and swings a little.
        curves.Add(new AnimationCurve(chest + "/RightShoulder/RightUpperArm", AnimatedProperty.EulerY, new[] { 0f }, new[] { -80f }));
        curves.Add(new AnimationCurve(chest + "/RightShoulder/RightUpperArm/RightLowerArm", AnimatedProperty.EulerY, new[] { 0f }, new[] { 8f }));
        Swing(chest + "/LeftShoulder/LeftUpperArm", AnimatedProperty.EulerZ, 62, 76);
        Swing(chest + "/LeftShoulder/LeftUpperArm/LeftLowerArm", AnimatedProperty.EulerZ, 5, 20, 0.25f);
        return new AnimationClip("walk", t, AnimationWrapMode.Loop, curves);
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
