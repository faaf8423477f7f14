namespace IngameModel;

/// <summary>The match clock as the HUD reads it: start and end in server milliseconds, the warning and count-down thresholds.</summary>
public class TimeInfoModel
{
    public TimeInfoModel(long startTime, long endTime, bool running, int wRestTime, int countTime, int deltaTime)
    {
        StartTime = startTime;
        EndTime = endTime;
        SceneRunning = running;
        RedRestTime = wRestTime;
        CountDownTime = countTime;
        DeltaTime = deltaTime;
    }

    public long StartTime { get; private set; }
    public long EndTime { get; private set; }
    public bool SceneRunning { get; private set; }
    public int RedRestTime { get; private set; }
    public int CountDownTime { get; private set; }
    public int DeltaTime { get; private set; }

    /// <summary>Stores the flag; the result is false whether or not it changed (callers do not redraw on it).</summary>
    public bool SetSceneRunning(bool running)
    {
        if (SceneRunning != running) SceneRunning = running;
        return false;
    }
}
