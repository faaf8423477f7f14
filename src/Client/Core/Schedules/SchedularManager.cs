using Engine;

namespace Common;

/// <summary>
/// Calls methods of other objects repeatedly, by time or by frames, from the container's frame
/// tick. Owners are held weakly: a schedule whose owner is gone is dropped at its next due moment.
/// </summary>
public sealed class SchedularManager : IManager, ITickable
{
    private readonly List<Schedule> _schedules = new();
    private readonly List<Schedule> _removeList = new();
    private bool _walking;

    /// <summary>Live schedules in the order they were added.</summary>
    public IReadOnlyList<Schedule> Schedules => _schedules;

    public bool Init() => true;

    /// <summary>The schedules stay in the list.</summary>
    public void Terminate()
    {
    }

    /// <summary>One pass over every schedule; schedules added by a callback are updated in the same pass.</summary>
    public bool Tick(float deltaTime)
    {
        _walking = true;
        try
        {
            for (int i = 0; i < _schedules.Count; i++)
            {
                var s = _schedules[i];
                if (s.Removed) continue;
                if (!s.FrameUpdate(deltaTime))
                {
                    s.Removed = true;
                    _removeList.Add(s);
                }
            }
        }
        finally
        {
            _walking = false;
        }
        for (int i = 0; i < _removeList.Count; i++) _schedules.Remove(_removeList[i]);
        _removeList.Clear();
        return true;
    }

    public TimeSchedule AddSchedule(Action<float> schedule, float interval, float delay, int loop_count)
    {
        var s = new TimeSchedule(schedule, interval, delay, loop_count);
        Add(s, schedule);
        return s;
    }

    public FrameSchedule AddFrameSchedule(Action<float> schedule, uint interval, float delay, int loop_count)
    {
        var s = new FrameSchedule(schedule, interval, delay, loop_count);
        Add(s, schedule);
        return s;
    }

    private void Add(Schedule s, Action<float>? callback)
    {
        if (callback?.Target == null)
        {
            Log.Warning($"Schedule callback {callback?.Method.Name ?? "null"} belongs to no object; it is never called.");
        }
        _schedules.Add(s);
    }

    /// <summary>Removes the earliest schedule of this callback whose owner is alive.</summary>
    public void RemoveSchedule(Action<float> schedule)
    {
        if (schedule?.Target == null) return;
        for (int i = 0; i < _schedules.Count; i++)
        {
            var s = _schedules[i];
            if (s.Removed) continue;
            var owner = s.Owner;
            if (owner != null && ReferenceEquals(owner, schedule.Target) && s.method == schedule.Method)
            {
                RemoveAt(i);
                return;
            }
        }
    }

    public void RemoveSchedule(Schedule schedule)
    {
        if (schedule == null || schedule.Removed) return;
        int i = _schedules.IndexOf(schedule);
        if (i >= 0) RemoveAt(i);
    }

    // During a pass the schedule is only marked and purged at the end, so the walk skips nobody.
    private void RemoveAt(int index)
    {
        var s = _schedules[index];
        if (_walking)
        {
            s.Removed = true;
            _removeList.Add(s);
        }
        else
        {
            s.Removed = true;
            _schedules.RemoveAt(index);
        }
    }
}
