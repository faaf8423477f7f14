/*
 * Tells tick-counted schedules from time-counted ones; each subclass passes its own value.
 */
namespace Common;

public enum ScheduleType
{
    FrameSchedule = 0,
    TimeSchedule = 1,
}
