extern alias builder;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using builder::ContentBuilder.Generators.Scenes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// One physics fixed step in the arena with 64 actors' bodies and 10 grenades: 16 actors simulated
/// here (gravity on, walking by velocity), 24 remote actors (gravity off, placed by move-to-position
/// every step), 24 hosted bots (kinematic, moved by position), each a capsule on the colliding
/// player layer; grenades thrown again in turn so that some fly, bounce and rest at any time; a
/// jump pad, teleporters and a trigger zone in the scene report what enters them.
/// </summary>
[MemoryDiagnoser]
public class StepBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<RigidBody> _walkers = new();
    private readonly List<RigidBody> _remotes = new();
    private readonly List<RigidBody> _bots = new();
    private readonly List<RigidBody> _grenades = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = SceneSetup.Start(ArenaScene.Name);
        var rng = new Random(7);
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("Actor" + i) { Layer = Common.GameLayers.PlayerCollision };
            o.Transform.Position = new Vector3(-20 + (i % 16) * 2.6f, 0.05f, -12 + (i / 16) * 7.5f);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            var body = o.AddComponent<RigidBody>();
            body.Mass = 70;
            if (i < 16)
            {
                _walkers.Add(body);
            }
            else if (i < 40)
            {
                body.UseGravity = false;
                _remotes.Add(body);
            }
            else
            {
                body.IsKinematic = true;
                _bots.Add(body);
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var g = new SceneObject("Grenade" + i);
            g.Transform.Position = new Vector3(-15 + i * 3, 1.5f, 0);
            var s = g.AddComponent<SphereCollider>();
            s.Radius = 0.1f;
            s.Bounciness = 0.5f;
            var body = g.AddComponent<RigidBody>();
            body.Mass = 0.01f;
            _grenades.Add(body);
        }
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _step++;
        float t = _step * 0.02f;
        for (int i = 0; i < _walkers.Count; i++)
        {
            var b = _walkers[i];
            float a = t * 0.7f + i;
            b.Velocity = new Vector3(MathF.Cos(a) * 3, b.Velocity.Y, MathF.Sin(a) * 3);
        }
        for (int i = 0; i < _remotes.Count; i++)
        {
            var b = _remotes[i];
            var p = b.Position;
            float a = t * 0.5f + i;
            b.MovePosition(new Vector3(p.X + MathF.Cos(a) * 0.06f, 0, p.Z + MathF.Sin(a) * 0.06f));
        }
        for (int i = 0; i < _bots.Count; i++)
        {
            var b = _bots[i];
            var p = b.Position;
            float a = t * 0.4f + i * 2;
            b.MovePosition(new Vector3(p.X + MathF.Cos(a) * 0.07f, 0, p.Z + MathF.Sin(a) * 0.07f));
        }
        // A grenade thrown every 15 steps, in turn.
        if (_step % 15 == 0)
        {
            var g = _grenades[(_step / 15) % _grenades.Count];
            g.Transform.Position = new Vector3(-10 + (_step % 7) * 3, 1.5f, -6 + (_step % 5) * 3);
            g.Velocity = Vector3.Zero;
            g.AddForce(new Vector3(0.5f, 1.5f, 1) * 5, ForceKind.Force);
        }
        Engine.Physics.Simulate(0.02f);
    }
}
