namespace Common;

/// <summary>Fires once every <see cref="interval"/> seconds of counted time; the first firing comes at the first counting tick.</summary>
public sealed class TimeSchedule : Schedule
{
    public readonly float interval;

    public TimeSchedule(Action<float>? func, float interval, float delay, int loop_count)
        : base(ScheduleType.TimeSchedule, func, delay, loop_count)
    {
        this.interval = interval;
        elapsedTime = interval;
    }

    public override bool FrameUpdate(float deltaTime)
    {
        delay -= deltaTime;
        if (delay > 0) return true;
        elapsedTime += deltaTime;
        if (elapsedTime < interval) return true;
        if (loop_count == 0) return false;
        if (!Fire()) return false;
        loop_count--;
        elapsedTime = 0;
        return true;
    }
}
