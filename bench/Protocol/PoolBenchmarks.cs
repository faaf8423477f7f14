using BenchmarkDotNet.Attributes;
using PbProtocol;

namespace Bench.Protocol;

/// <summary>Take and return of a pooled record: one map lookup and one locked queue operation each.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    [GlobalSetup]
    public void Setup() => PbProtocolPool.InitPbProtocolPool();

    [GlobalCleanup]
    public void Cleanup() => PbProtocolPool.DestroyPbProtocolPool();

    [Benchmark]
    public void GetAndRecycle()
    {
        var record = ProtoFactory.Get<EmptyMsg>();
        ProtoFactory.Recycle(record);
    }
}
