/*
 * Checks how JobsManager takes queued job records to their callbacks and how SceneLoadManager
 * reports loaded scenes, with the test host stepping the frames. The job tests fill a record,
 * insert it and step; the manager works through its queue in the late pass, and the callbacks note
 * their name and frame number in a shared list that the assertions read. The probe inserts from
 * inside a frame's update, ahead of that frame's late pass. The scene tests start the managers on
 * a launcher object, request a load and step until the callback has run.
 */
using Client.Tests.Core;
using Common;
using Engine;

namespace Client.Tests.Platform;

/// <summary>Runs an action in every frame update.</summary>
public sealed class UpdateProbe : Behaviour
{
    /// <summary>
    /// Null makes the update do nothing. A handler may clear this field while it runs, because the
    /// invocation has already read the delegate.
    /// </summary>
    public Action? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke();
}

public sealed class JobsManagerTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly JobsManager _jobs;
    private readonly UpdateProbe _probe;
    private readonly List<(string Name, int Frame)> _calls = new();

    public JobsManagerTests()
    {
        var host = new SceneObject("services");
        _probe = host.AddComponent<UpdateProbe>();
        _jobs = host.AddComponent<JobsManager>();
        Assert.True(_jobs.Init());
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets handle, allocator and callback each time, because a record taken from the cache still
    /// holds the values of its last use. With the default handle there is no job to wait for.
    /// </summary>
    private JobHandleData Record(string name, Allocator allocator, JobHandle handle = default)
    {
        var data = _jobs.GetJobHandleData();
        data.handle = handle;
        data.allocator = (int)allocator;
        data.back = _ => _calls.Add((name, Time.FrameCount));
        return data;
    }

    /// <summary>
    /// The handler clears itself after one run, so the record is inserted once, during the update
    /// of the next stepped frame. Inserting it directly from the test would queue it between frames
    /// instead.
    /// </summary>
    private void QueueInNextUpdate(JobHandleData data) => _probe.OnUpdate = () =>
    {
        _jobs.InsertJobsSchedule(data);
        _probe.OnUpdate = null;
    };

    [Fact]
    public void Frame_temporary_record_is_called_back_in_the_late_pass_of_the_frame_it_was_queued_in()
    {
        var done = JobScheduler.Schedule(() => { });
        done.Complete();
        QueueInNextUpdate(Record("temp", Allocator.Temp, done));
        // Read before the step, because the stepped frame runs under this number; a callback one
        // frame late would record a higher one.
        int frame = Time.FrameCount;
        _f.Host.Step();
        Assert.Equal([("temp", frame)], _calls);
    }

    /// <summary>
    /// The retain count traces the wait: 4 after the insert, 3, 2 and 1 after three passes, then 0
    /// in the fourth, which completes the job by force.
    /// </summary>
    [Fact]
    public void Job_temporary_record_is_forced_complete_in_the_fourth_late_pass()
    {
        // The job runs until its record's waiting time is used up, so only the forced completion can end it.
        // Its gate has no time limit of its own: it opens when that time is up, or when the test ends.
        var gate = new ManualResetEventSlim(false);
        var job = JobScheduler.Schedule(() => gate.Wait());
        var data = Record("tempjob", Allocator.TempJob, job);
        // The forced completion blocks the main thread until the job ends: another thread lets the
        // job end once the record's waiting time is used up, however late that comes.
        var watcher = new Thread(() =>
        {
            // The count has to reach 0 before the manager blocks on the job; in the opposite order
            // the gate would stay shut and the step would not return. The volatile read lets this
            // polling thread see what the main thread writes.
            TestSupport.Wait.Holds(() => Volatile.Read(ref data.retain) == 0 || gate.IsSet, timeout: TimeSpan.MaxValue);
            gate.Set();
        });
        try
        {
            _jobs.InsertJobsSchedule(data);
            Assert.Equal(4, data.retain);
            watcher.Start();
            var retains = new List<int>();
            for (int pass = 1; pass <= 3; pass++)
            {
                _f.Host.Step();
                retains.Add(data.retain);
            }
            Assert.Equal([3, 2, 1], retains);
            Assert.Empty(_calls);
            Assert.False(job.IsCompleted);
            _f.Host.Step();
            Assert.Single(_calls);
            Assert.Equal(0, data.retain);
            Assert.True(job.IsCompleted);
        }
        finally
        {
            // Opens the gate after a failed assertion too, so that the job and the watcher can
            // both end.
            gate.Set();
            // Join throws on a thread that was not started, which is the case when an assertion
            // before the start fails.
            if (watcher.ThreadState != ThreadState.Unstarted) watcher.Join();
        }
    }

    [Fact]
    public void Persistent_record_waits_for_its_job_however_long()
    {
        // The gate has no time limit of its own: the job waits until the test lets it end, on every way out.
        var gate = new ManualResetEventSlim(false);
        var job = JobScheduler.Schedule(() => gate.Wait());
        try
        {
            var data = Record("persistent", Allocator.Persistent, job);
            _jobs.InsertJobsSchedule(data);
            // A record with -1 has no countdown, so eight passes, twice the job-temporary limit of
            // four, leave it waiting.
            Assert.Equal(-1, data.retain);
            _f.Host.StepFrames(8);
            Assert.Empty(_calls);
        }
        finally
        {
            gate.Set();
        }
        // Blocks until the job has ended, so the next pass is sure to find it completed.
        job.Complete();
        _f.Host.Step();
        Assert.Single(_calls);
    }

    /// <summary>
    /// No frame is stepped before the first check, so the callback must have run inside the insert.
    /// The step before the second check shows that the record was not queued as well, and that a
    /// null record is accepted without a call.
    /// </summary>
    [Theory]
    [InlineData(Allocator.Invalid)]
    [InlineData(Allocator.None)]
    [InlineData((Allocator)7)]
    public void Other_classes_complete_inside_the_insert(Allocator allocator)
    {
        _jobs.InsertJobsSchedule(Record("now", allocator));
        Assert.Single(_calls);
        _jobs.InsertJobsSchedule(null);
        _f.Host.Step();
        Assert.Single(_calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_completes_nothing_twice()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("callback broke");
        var a = Record("a", Allocator.Temp);
        a.back = _ => throw new InvalidOperationException("callback broke");
        var b = Record("b", Allocator.Temp);
        _jobs.InsertJobsSchedule(a);
        _jobs.InsertJobsSchedule(b);
        _f.Host.Step();
        // A second pass would run a callback again if its record were still queued.
        _f.Host.Step();
        Assert.Equal(["b"], _calls.Select(c => c.Name));
        Assert.Single(_f.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
        // Both records return to the cache, the one whose callback threw included. Taking two
        // different objects out then shows that neither was put in twice.
        Assert.Equal(2, _jobs.CachedRecords);
        var first = _jobs.GetJobHandleData();
        var second = _jobs.GetJobHandleData();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_frame_temporary_record_queued_by_a_callback_waits_for_the_next_pass()
    {
        var later = Record("later", Allocator.Temp);
        var first = Record("first", Allocator.Temp);
        first.back = _ =>
        {
            _calls.Add(("first", Time.FrameCount));
            // Inserted while the manager is in the middle of its pass. If new records were handled
            // in that same pass, a callback that queues itself again could keep it from ending.
            _jobs.InsertJobsSchedule(later);
        };
        _jobs.InsertJobsSchedule(first);
        _f.Host.Step();
        Assert.Equal(["first"], _calls.Select(c => c.Name));
        _f.Host.Step();
        Assert.Equal(["first", "later"], _calls.Select(c => c.Name));
    }

    [Fact]
    public void Steady_frames_with_reused_records_allocate_nothing()
    {
        new SceneObject("meter").AddComponent<FPS>();
        int completed = 0;
        // Made once, outside the update: a lambda that captures the counter would allocate a
        // delegate in each frame if it were written there.
        Action<JobHandleData> back = _ => completed++;
        _probe.OnUpdate = () =>
        {
            var data = _jobs.GetJobHandleData();
            data.allocator = (int)Allocator.Temp;
            data.back = back;
            _jobs.InsertJobsSchedule(data);
        };
        // The first take has to make a record, so ten warm-up frames keep that out of the
        // measurement. Together with one measured run of 50 frames they give the 60 completions
        // expected below.
        _f.Host.StepFrames(10);
        Assert.Equal(0, TestSupport.Allocations.Fewest(() => _f.Host.StepFrames(50)));
        Assert.True(completed >= 60);
    }

    [Fact]
    public void Reserved_records_are_taken_without_making_any_and_the_reservation_keeps_the_bound()
    {
        // A reservation sets a minimum for the cache and does not add to it: asking for 2 while 3
        // are present leaves 3.
        _jobs.ReserveRecords(3);
        Assert.Equal(3, _jobs.CachedRecords);
        _jobs.ReserveRecords(2);
        Assert.Equal(3, _jobs.CachedRecords);
        // Each round takes the three a reservation made just before it.
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            _jobs.ReserveRecords(3);
            Assert.Equal(3, _jobs.CachedRecords);
        }, () =>
        {
            for (int i = 0; i < 3; i++) _jobs.GetJobHandleData();
        }));
        _jobs.ReserveRecords(JobsManager.MaxCachedRecords + 5);
        Assert.Equal(JobsManager.MaxCachedRecords, _jobs.CachedRecords);
    }

    [Fact]
    public void Completed_records_are_reused_and_the_cache_is_bounded()
    {
        // These records complete inside the insert, so the cache fills without a frame being
        // stepped, and the 20 beyond the bound are not kept.
        for (int i = 0; i < JobsManager.MaxCachedRecords + 20; i++) _jobs.InsertJobsSchedule(new JobHandleData { allocator = 1 });
        Assert.Equal(JobsManager.MaxCachedRecords, _jobs.CachedRecords);
        var reused = _jobs.GetJobHandleData();
        Assert.Equal(1, reused.allocator); // a reused record keeps the values of its last use
    }
}

public sealed class SceneLoadManagerTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly SceneLoadManager _loader;

    public SceneLoadManagerTests()
    {
        // The sources are registered statically, so they are cleared here and again in Dispose to
        // keep one test's scenes out of the next.
        SceneSources.Clear();
        SceneSources.Register("Battle01", s => _ = new SceneObject("Arena floor"));
        SceneSources.Register("Lobby", s => _ = new SceneObject("Lobby room"));
        var host = new SceneObject("Launcher");
        // A Single load replaces the loaded scenes, so the object that carries the managers has to
        // be kept or the loader would go with the old scene.
        host.KeepAcrossScenes();
        host.AddComponent<SimpleMgrContainer>();
        Manager.RegisterManager<CoroutineManager>(AppLauncher.GlobalGroup);
        Manager.RegisterManager<SceneLoadManager>(AppLauncher.GlobalGroup);
        Assert.True(Manager.Init(null));
        _loader = Manager.Get<SceneLoadManager>()!;
    }

    public void Dispose()
    {
        SceneSources.Clear();
        _f.Dispose();
    }

    [Fact]
    public void Additive_load_calls_back_once_with_the_activated_scene_and_its_mode()
    {
        var calls = new List<(Scene Scene, SceneLoadMode Mode, bool Active)>();
        var main = SceneManager.ActiveScene;
        // The third value is worked out inside the callback, so it tells whether the scene's
        // objects could be found at that moment, not some frames later.
        _loader.LoadScene("Battle01", SceneLoadMode.Additive, (s, m) => calls.Add((s, m, SceneObject.Find("Arena floor")?.Scene == s)));
        Assert.Contains("Load scene:Battle01", _f.Logs.Select(l => l.Message));
        Assert.True(_f.Host.StepUntil(() => calls.Count > 0, 20));
        // Further frames give a repeated callback the chance to show up before the single call is
        // asserted.
        _f.Host.StepFrames(5);
        var call = Assert.Single(calls);
        Assert.Equal("Battle01", call.Scene.Name);
        Assert.Equal(SceneLoadMode.Additive, call.Mode);
        Assert.True(call.Active);
        Assert.Same(main, SceneManager.ActiveScene);
        // The battle entry makes the additive scene the active one.
        Assert.True(SceneManager.SetActiveScene(call.Scene));
    }

    [Fact]
    public void Two_overlapping_loads_call_back_twice_and_a_single_load_keeps_the_launcher()
    {
        var names = new List<string>();
        _loader.LoadScene("Battle01", SceneLoadMode.Additive, (s, _) => names.Add(s.Name));
        _loader.LoadScene("Lobby", SceneLoadMode.Single, (s, _) => names.Add(s.Name));
        Assert.True(_f.Host.StepUntil(() => names.Count == 2, 20));
        // Sorted before comparing, which leaves open the order in which the two callbacks arrive.
        Assert.Equal(["Battle01", "Lobby"], names.Order());
        Assert.NotNull(Manager.Get<SceneLoadManager>());
        Assert.Equal("Lobby", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_logs_its_line_then_fails_to_the_caller_and_never_calls_back()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("couldn't be loaded: no scene source has that name");
        bool called = false;
        // The failure comes out of the call itself, not out of a later frame. The ten frames
        // stepped afterwards show that the callback is not merely late.
        var e = Assert.Throws<InvalidOperationException>(() => _loader.LoadScene("Missing", SceneLoadMode.Single, (_, _) => called = true));
        Assert.Contains("Missing", e.Message, StringComparison.Ordinal);
        Assert.Contains("Load scene:Missing", _f.Logs.Select(l => l.Message));
        _f.Host.StepFrames(10);
        Assert.False(called);
    }
}
