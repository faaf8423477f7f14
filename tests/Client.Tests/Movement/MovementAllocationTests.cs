
namespace Client.Tests.Movement;

/// <summary>
/// A warm match's movement allocates nothing per step: 64 actors moving, sending and receiving.
/// No battle service is connected, so each movement message goes back to its pool unsent (the
/// network tests cover the encoding and flushing of a pooled record).
/// </summary>
[Collection("Engine")]
public sealed class MovementAllocationTests : IDisposable
{
    private readonly MovementWorld _w = new();
    private long _now = MovementWorld.Start;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Movement_of_sixty_four_actors_allocates_nothing_per_step()
    {
        PbProtocol.PbProtocolPool.InitPbProtocolPool();       // as the launcher does at start-up
        var crowd = new MovementCrowd(_w.World, () => _now);
        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                _now += 20;
                _w.Now = _now;
                crowd.Step();
                NetManager.Instance.Update();
            }
        }

        Run(1_000);
        var start = MovementWorld.RootOf(crowd.Local);
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(2_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.True(MovementWorld.RootOf(crowd.Local).Z > start.Z + 10, "the local player walked");
    }
}
