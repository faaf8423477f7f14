extern alias builder;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Physics;
using builder::ContentBuilder.Generators.Scenes;
using Engine;

namespace Bench.Navigation;

/// <summary>
/// Path queries across the battle ground: 32 seeded pairs of walkable points at least 60 m apart
/// (through the town, over the hills, up the watch platform's ramp), per query, into one reused
/// path; and the nearest-point sample a bot's placement makes.
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private const int Pairs = 32;
    private HeadlessHost _host = null!;
    private readonly Vector3[] _from = new Vector3[Pairs];
    private readonly Vector3[] _to = new Vector3[Pairs];
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = SceneSetup.Start(GroundScene.Name);
        var rng = new Random(5);
        int made = 0;
        Vector3 Walkable()
        {
            while (true)
            {
                var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * 55, 5, (float)(rng.NextDouble() * 2 - 1) * 55);
                if (NavMesh.SamplePosition(p, out var hit, 6) && NavMesh.CalculatePath(new Vector3(0, 0, 20), hit.Position, _path)) return hit.Position;
            }
        }
        while (made < Pairs)
        {
            var a = Walkable();
            var b = made == 0 ? GroundScene.WatchPlatform + new Vector3(0, GroundScene.WatchTop, 0) : Walkable();
            if (Vector3.Distance(a, b) < 60) continue;
            _from[made] = a;
            _to[made] = b;
            made++;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int CalculatePath()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            if (NavMesh.CalculatePath(_from[i], _to[i], _path)) corners += _path.CornerCount;
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int SamplePosition()
    {
        int found = 0;
        for (int i = 0; i < Pairs; i++)
        {
            if (NavMesh.SamplePosition(_from[i] + new Vector3(0.7f, 1, 0.4f), out _, 2)) found++;
        }
        return found;
    }
}
