namespace Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: each <see cref="Step()"/> is one frame of a
/// fixed length, so runs are deterministic and fast. Disposing ends the run (quit callbacks,
/// preferences saved, objects destroyed) and resets the engine for the next host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private bool _disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        EngineRuntime.Start(options);
        Platform = new HeadlessPlatform();
        Engine.Platform.Install(Platform);
        Application.IsHeadless = true;
        Screen.SetActualSize(options.Width, options.Height);
        Application.TargetFrameRate = options.TargetFrameRate;
        FrameSeconds = options.TargetFrameRate > 0 ? 1f / options.TargetFrameRate : 1f / 60f;
        Options = options;
    }

    public HostOptions Options { get; }

    /// <summary>The machine as the program sees it: clock, network kind, host objects, opened addresses.</summary>
    public HeadlessPlatform Platform { get; }

    /// <summary>Length of one manual frame in seconds.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Advances one frame of <see cref="FrameSeconds"/>.</summary>
    public void Step() => Step(FrameSeconds);

    /// <summary>Advances one frame of the given length.</summary>
    public void Step(float seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EngineLoop.Step(seconds);
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Steps frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.Shutdown();
        // Lines that workers logged since the last frame still reach the run's subscribers.
        Log.DrainPending();
        EngineRuntime.Reset();
    }
}
