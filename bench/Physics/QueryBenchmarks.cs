/*
 * Times physics queries against one loaded arena, each tree-based ray cast or sphere overlap
 * having a brute-force counterpart. Setup must run first: it starts the scene, snapshots the
 * colliders and fills the query arrays and layer mask. The benchmarks then only read these, so
 * they all face the same queries. Each returns a total of hits, which keeps the work from being
 * optimised away.
 */
extern alias builder;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using builder::ContentBuilder.Generators.Scenes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// Ray casts and sphere overlaps against the arena (over a thousand colliders), per query: 64
/// seeded queries of the kinds a match makes (aim rays at chest height in any direction up to 200 m,
/// ground rays straight down, blast spheres of 1 to 5 m around standing points), through the
/// bounding-volume trees and, for comparison, by a loop over every collider.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private const int Queries = 64;
    private HeadlessHost _host = null!;
    private readonly Vector3[] _origins = new Vector3[Queries];
    private readonly Vector3[] _directions = new Vector3[Queries];
    private readonly Vector3[] _centres = new Vector3[Queries];
    private readonly float[] _radii = new float[Queries];
    /// <summary>
    /// Snapshot taken in Setup for the brute-force loops; colliders added afterwards would be
    /// missing from it.
    /// </summary>
    private readonly List<Collider> _all = new();
    private readonly RayHit[] _hits = new RayHit[10];
    /// <summary>
    /// Reused by every overlap query, so results are overwritten and no array is allocated while
    /// timing.
    /// </summary>
    private readonly Collider[] _found = new Collider[20];
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _host = SceneSetup.Start(ArenaScene.Name);
        Engine.Physics.GetColliders(_all);
        // Stops the run when the scene is too sparse for the timings to mean anything.
        if (_all.Count < 1000) throw new InvalidOperationException($"the arena has only {_all.Count} colliders");
        _mask = Layers.GetMask("Ground", "Decorate", "Player_Collision", "Player_NoCollision");
        // The fixed seed repeats the same queries in every run. Adding, removing or reordering a
        // draw below changes all later ones.
        var rng = new Random(42);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int i = 0; i < Queries; i++)
        {
            var p = new Vector3(R(-ArenaScene.HalfX + 1, ArenaScene.HalfX - 1), 0, R(-ArenaScene.HalfZ + 1, ArenaScene.HalfZ - 1));
            // Even indices become aim rays and odd ones ground rays, 32 of each.
            if (i % 2 == 0)
            {
                _origins[i] = p + new Vector3(0, 1.5f, 0);
                float a = R(0, MathF.PI * 2);
                // The horizontal part has length 1, so the pitch runs from about 8.5 degrees down
                // to 5.7 degrees up.
                _directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), R(-0.15f, 0.1f), MathF.Sin(a)));
            }
            else
            {
                _origins[i] = p + new Vector3(0, 0.5f, 0);
                _directions[i] = -Vector3.UnitY;
            }
            _centres[i] = p + new Vector3(0, 1, 0);
            _radii[i] = R(1, 5);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
        {
            if (Engine.Physics.Raycast(_origins[i], _directions[i], out _, 200, _mask)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastBruteForce()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
        {
            // Doubles as the maximum distance: after a hit at 40 m, later colliders are tested
            // only up to 40 m, which leaves the nearest hit.
            float best = 200;
            bool any = false;
            for (int c = 0; c < _all.Count; c++)
            {
                var col = _all[c];
                // Layer 3, for example, tests bit 8 of the mask.
                if (col.IsTrigger || (_mask & (1 << col.SceneObject.Layer)) == 0) continue;
                if (col.Raycast(_origins[i], _directions[i], out var h, best))
                {
                    best = h.Distance;
                    any = true;
                }
            }
            if (any) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastAll()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++) hits += Engine.Physics.RaycastAll(_origins[i], _directions[i], _hits, 200, _mask);
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++) found += Engine.Physics.OverlapSphere(_centres[i], _radii[i], _found, _mask);
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphereBruteForce()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++)
        {
            var centre = _centres[i];
            // Squared to match DistanceSquared and avoid a root: a radius of 3 compares against 9.
            float r2 = _radii[i] * _radii[i];
            int n = 0;
            // Ends early once 20 colliders are found, so a crowded sphere does not scan the whole
            // list.
            for (int c = 0; c < _all.Count && n < _found.Length; c++)
            {
                var col = _all[c];
                if (col.IsTrigger || (_mask & (1 << col.SceneObject.Layer)) == 0) continue;
                if (Vector3.DistanceSquared(col.ClosestPoint(centre), centre) <= r2) _found[n++] = col;
            }
            found += n;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int SphereCast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
        {
            // Sweeps along the Raycast rays; a ground ray's sphere starts with its underside 0.2 m
            // above height zero.
            if (Engine.Physics.SphereCast(_origins[i], 0.3f, _directions[i], out _, 200, _mask)) hits++;
        }
        return hits;
    }
}
