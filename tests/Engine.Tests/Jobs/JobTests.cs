using Engine.Tests.Core;

namespace Engine.Tests.Jobs;

public sealed class JobTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Complete_waits_for_the_job_and_its_dependency()
    {
        // The first job runs only once the gate opens, however long the test takes to get there;
        // the gate opens on every way out of the test, so no worker is left waiting.
        var gate = new ManualResetEventSlim(false);
        var order = new List<int>();
        JobHandle first, second;
        try
        {
            first = JobScheduler.Schedule(() =>
            {
                gate.Wait();
                lock (order) order.Add(1);
            });
            second = JobScheduler.Schedule(() =>
            {
                lock (order) order.Add(2);
            }, first);
            Assert.False(first.IsCompleted);
            Assert.False(second.IsCompleted);
        }
        finally
        {
            gate.Set();
        }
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

    private struct Doubling : IJob
    {
        public NativeArray<int> values;
        public bool fail;

        public void Execute()
        {
            if (fail) throw new InvalidOperationException("value job broke");
            for (int i = 0; i < values.Length; i++) values[i] *= 2;
        }
    }

    /// <summary>
    /// A job value without a dependency runs from a pooled state: once warm, scheduling and waiting
    /// allocate nothing; a handle of an earlier run stays complete when its state serves the next
    /// run; a failure is logged once, by the first wait.
    /// </summary>
    [Fact]
    public void Job_values_run_from_pooled_states_without_garbage_and_old_handles_stay_complete()
    {
        using var buffer = new NativeArray<int>(4, Allocator.Persistent);
        var job = new Doubling { values = buffer };
        buffer[0] = 1;
        var first = JobScheduler.Schedule(job);
        first.Complete();
        Assert.Equal(2, buffer[0]);
        var second = JobScheduler.Schedule(job);
        Assert.True(first.IsCompleted);
        Assert.NotEqual(first, second);
        first.Complete();                                   // an old handle does not wait for the new run
        second.Complete();
        Assert.Equal(4, buffer[0]);

        // A cost per run shows in every round; a one-off cost of the runtime's first wait on a loaded
        // machine (the job not done yet when it is waited for) shows in one round only.
        for (int i = 0; i < 100; i++) JobScheduler.Schedule(job).Complete();
        var rounds = new List<long>();
        for (int round = 0; round < 5 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) JobScheduler.Schedule(job).Complete();
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, "bytes allocated by rounds of 100 runs: " + string.Join(", ", rounds));

        _f.ExpectError("value job broke");
        var failing = JobScheduler.Schedule(new Doubling { values = buffer, fail = true });
        failing.Complete();
        failing.Complete();
        Assert.True(failing.IsCompleted);
        Assert.Single(_f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("value job broke", StringComparison.Ordinal));
    }

    private struct Counting : IJob
    {
        public NativeArray<int> values;
        public int slot;

        public void Execute() => values[slot]++;
    }

    /// <summary>
    /// States made ahead for three runs of a job type: three jobs of it under way at once make no
    /// state (each new one would be garbage in the frame that starts them), and they all run.
    /// </summary>
    [Fact]
    public void Reserved_states_let_that_many_jobs_of_a_type_run_at_once_without_garbage()
    {
        using var buffer = new NativeArray<int>(3, Allocator.Persistent);
        JobScheduler.Reserve<Counting>(3);
        var handles = new JobHandle[3];
        void Round()
        {
            for (int i = 0; i < handles.Length; i++) handles[i] = JobScheduler.Schedule(new Counting { values = buffer, slot = i });
            // Each run is waited for once it is done, so no wait of the runtime's is measured.
            for (int i = 0; i < handles.Length; i++)
            {
                while (!handles[i].IsCompleted) Thread.Yield();
                handles[i].Complete();
            }
        }
        JobScheduler.Schedule(new Counting { values = buffer, slot = 0 }).Complete();
        int rounds = 0;
        long bytes = TestSupport.Allocations.Fewest(() =>
        {
            Round();
            rounds++;
        });
        Assert.Equal(0, bytes);
        Assert.Equal((1 + rounds, rounds, rounds), (buffer[0], buffer[1], buffer[2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.Reserve<Counting>(-1));
    }

    private struct Naming : IJob
    {
        public static readonly System.Collections.Concurrent.ConcurrentBag<string?> Names = new();

        public void Execute() => Names.Add(Thread.CurrentThread.Name);
    }

    /// <summary>
    /// Value jobs run on the engine's own workers, which stay for the process (the .NET pool
    /// retires idle threads and makes new ones on the thread that queues work, in its frame).
    /// </summary>
    [Fact]
    public void Value_jobs_run_on_the_engines_own_workers()
    {
        var handles = new JobHandle[16];
        for (int i = 0; i < handles.Length; i++) handles[i] = JobScheduler.Schedule(new Naming());
        foreach (var h in handles) h.Complete();
        Assert.Equal(16, Naming.Names.Count);
        Assert.All(Naming.Names, n => Assert.StartsWith("job worker ", n, StringComparison.Ordinal));
        Assert.InRange(Naming.Names.Distinct().Count(), 1, 4);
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
