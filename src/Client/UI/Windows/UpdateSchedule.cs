namespace Common;

/// <summary>
/// The registrations of one window's or widget's <c>Update</c> with the schedule manager. Each
/// <see cref="Add"/> is one more registration, every so many seconds or every frame for 0; each
/// <see cref="Remove"/> takes the first one away. <see cref="Count"/> tells the owner how many it
/// still has to remove when it goes.
/// </summary>
internal sealed class UpdateSchedule
{
    private readonly Action<float> _update;

    public UpdateSchedule(Action<float> update) => _update = update;

    public int Count { get; private set; }

    public void Add(float interval)
    {
        var schedules = Manager.Get<SchedularManager>();
        if (schedules == null) return;
        if (interval != 0) schedules.AddSchedule(_update, interval, 0, -1);
        else schedules.AddFrameSchedule(_update, 1, 0, -1);
        Count++;
    }

    public void Remove()
    {
        if (Count > 0) Count--;
        Manager.Get<SchedularManager>()?.RemoveSchedule(_update);
    }
}
