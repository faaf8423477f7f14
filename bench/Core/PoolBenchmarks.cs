/*
 * Compares the plain, locked and shared ways of borrowing a pooled object; each method gives back
 * what it took, and Setup does one round trip beforehand so that measuring doesn't begin with an
 * unused pool.
 */
using BenchmarkDotNet.Attributes;
using Common;

namespace Bench.Core;

/// <summary>Taking and returning one object of a <see cref="ObjectPool{T}"/>, plain and locked.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    public sealed class Frame : IPoolEnable
    {
        public int length;

        public override void CleanUp() => length = 0;
    }

    private readonly ObjectPool<Frame> _pool = ObjectPool<Frame>.Instance;

    [GlobalSetup]
    public void Setup() => _pool.DeleteObject(_pool.NewObject());

    [Benchmark(Baseline = true, Description = "NewObject + DeleteObject")]
    public void Plain() => _pool.DeleteObject(_pool.NewObject());

    [Benchmark(Description = "NewObjectSafe + DeleteObjectSafe")]
    public void Locked() => _pool.DeleteObjectSafe(_pool.NewObjectSafe());

    [Benchmark(Description = "NewObject + Ref + two DeleteObject")]
    public void Shared()
    {
        var obj = _pool.NewObject();
        // Adds a second holder, which is why two DeleteObject calls follow.
        _pool.Ref(obj);
        _pool.DeleteObject(obj);
        _pool.DeleteObject(obj);
    }
}
