namespace Engine;

/// <summary>The loop's clocks. Written only by the loop; read by everyone.</summary>
public static class Time
{
    /// <summary>Scaled length of the current frame in seconds (within a fixed step: the fixed length).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of the current frame, even inside a fixed step.</summary>
    public static float FrameDeltaTime { get; internal set; }

    /// <summary>Real length of the current frame, not affected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the clocks advance by; longer frames are cut so catch-up stays bounded.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of scaled time (0 pauses fixed steps and scaled waits).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since start (at the beginning of this frame).</summary>
    public static double TimeAsDouble { get; internal set; }
    public static float TimeSinceStart => (float)TimeAsDouble;

    /// <summary>Unscaled seconds since start.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Scaled time of the current or latest fixed step.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Frames completed since start.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }

    private static float _timeScale = 1f;

    internal static void Reset()
    {
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        TimeAsDouble = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
