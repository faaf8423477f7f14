
/*
 * Checks the timing, logging and allocation of the engine loop by stepping an EngineFixture's host
 * with chosen frame lengths. FixedCounter counts fixed steps and frames separately, so a test can
 * tell catch-up steps from plain updates. The log tests watch which thread raises a message and
 * what reaches a replaced handler. The last test runs a small scene until warm and then expects no
 * allocation.
 */
namespace Engine.Tests.Core;

public class LoopTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        public int Frames;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// The expected counts fit a fixed step of 0.02 s: 0.1 s holds five steps, 0.01 s holds none
    /// yet, and 5 s cut to 1/3 s holds 16, since 0.333 / 0.02 is 16.7 and only whole steps run.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.1f, 5)]
    [InlineData(0.01f, 0)]
    [InlineData(5f, 16)] // a frame longer than the maximum is cut: 1/3 s of catch-up at most
    public void FixedStepsCatchUpForLongFramesWithinABound(float frame, int expected)
    {
        using var f = new EngineFixture();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        f.Host.Step(0); // run Start
        f.Host.Step(frame);
        Assert.Equal(expected, c.Fixed);
        Assert.Equal(expected, EngineLoop.FixedStepsLastFrame);
        // The zero-length frame counts as an update too, hence two frames however many fixed steps
        // ran.
        Assert.Equal(2, c.Frames);
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotFrames()
    {
        using var f = new EngineFixture();
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = 0;
        f.Host.StepFrames(10);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(10, c.Frames);
        Assert.Equal(0, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0);
    }

    [Fact]
    public void MessagesLoggedOnOtherThreadsAreRaisedOnTheMainThreadNextFrame()
    {
        using var f = new EngineFixture();
        int mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        Log.MessageReceived += (m, s, t) => seenOn.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // Joining first means the warning has been logged by now, so an empty list shows it was
        // held back and not merely late.
        worker.Join();
        Assert.Empty(seenOn);
        f.Host.Step();
        Assert.Equal(new[] { mainThread }, seenOn);
        Assert.Contains(f.Logs, l => l.Type == LogType.Warning && l.Message == "from a worker");
    }

    [Fact]
    public void FilterAndReplaceableHandler()
    {
        using var f = new EngineFixture();
        var capture = new CaptureHandler();
        var previous = Log.Handler;
        Log.Handler = capture;
        Log.FilterLevel = LogType.Error;
        Log.Info("dropped");
        Log.Warning("dropped");
        Log.Error("kept");
        // Goes through LogException rather than LogFormat, and passes although the filter stands
        // at Error.
        Log.Exception(new InvalidOperationException("always"));
        Log.Handler = previous;
        Assert.Equal(new[] { "Error:kept", "Exception:always" }, capture.Seen);
    }

    private sealed class CaptureHandler : ILogHandler
    {
        public readonly List<string> Seen = new();

        public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
            Seen.Add(logType + ":" + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogException(Exception exception, object? context) => Seen.Add("Exception:" + exception.Message);
    }

    [Fact]
    public void TheLoopAllocatesNothingOnceWarm()
    {
        using var f = new EngineFixture();
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<FixedCounter>();
            o.AddComponent<Spin>();
        }
        new SceneObject("cam").AddComponent<Camera>();
        f.Host.StepFrames(10);
        Assert.Equal(0, TestSupport.Allocations.Fewest(() => f.Host.StepFrames(1000)));
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Changing the rotation in Update and reading the position in LateUpdate puts transform
        /// work into each measured frame.
        /// </summary>
        protected override void Update() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Time.DeltaTime);
        protected override void LateUpdate() => _ = Transform.Position;
    }
}
