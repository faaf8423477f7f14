/*
 * Counts ticks once the delay has run out, fires through the base class and returns false when
 * finished.
 */
namespace Common;

/// <summary>Fires once every <see cref="interval"/> ticks; the first firing comes at the first counting tick.</summary>
public sealed class FrameSchedule : Schedule
{
    public readonly uint interval;
    public uint elapsedFrame;

    public FrameSchedule(Action<float>? func, uint interval, float delay, int loop_count)
        : base(ScheduleType.FrameSchedule, func, delay, loop_count)
    {
        this.interval = interval;
        // Starts full: with interval 3 the first counting tick makes 4 and fires, later ones every
        // third tick.
        elapsedFrame = interval;
    }

    public override bool FrameUpdate(float deltaTime)
    {
        delay -= deltaTime;
        if (delay > 0) return true;
        elapsedFrame++;
        elapsedTime += deltaTime;
        if (elapsedFrame < interval) return true;
        // Tested only when due, so a spent schedule ends one interval after its last firing.
        if (loop_count == 0) return false;
        if (!Fire()) return false;
        elapsedFrame = 0;
        loop_count--;
        elapsedTime = 0;
        return true;
    }
}
