using Engine.Tests.Core;

namespace Engine.Tests.Jobs;

public sealed class JobTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Complete_waits_for_the_job_and_its_dependency()
    {
        var gate = new ManualResetEventSlim(false);
        var order = new List<int>();
        var first = JobScheduler.Schedule(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            lock (order) order.Add(1);
        });
        var second = JobScheduler.Schedule(() =>
        {
            lock (order) order.Add(2);
        }, first);
        Assert.False(second.IsCompleted);
        gate.Set();
        second.Complete();
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Equal([1, 2], order);
        Assert.True(default(JobHandle).IsCompleted);
        default(JobHandle).Complete();
    }

    [Fact]
    public void A_failing_job_is_complete_and_its_exception_is_logged_once()
    {
        _f.ExpectError("job broke");
        var handle = JobScheduler.Schedule(() => throw new InvalidOperationException("job broke"));
        handle.Complete();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        _f.Host.Step();
        Assert.Single(_f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("job broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Parallel_job_fills_a_buffer_and_a_buffer_needs_a_real_lifetime_class()
    {
        using var buffer = new NativeArray<int>(100, Allocator.TempJob);
        JobScheduler.ScheduleParallel(buffer.Length, i => buffer[i] = i * 2).Complete();
        Assert.Equal(99 * 2, buffer[99]);
        Assert.Throws<ArgumentException>(() => new NativeArray<int>(1, Allocator.None));
        buffer.Dispose();
        Assert.False(buffer.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => buffer[0]);
    }
}
