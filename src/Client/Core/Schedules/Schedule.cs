using System.Reflection;
using Engine;

namespace Common;

/// <summary>
/// A callback repeated by time or by frames. The callback is kept as its owner object (held
/// weakly, so a schedule never keeps its owner alive) and its method.
/// </summary>
public abstract class Schedule
{
    public readonly ScheduleType type;
    public readonly WeakReference? refObj;
    public readonly MethodInfo? method;
    private readonly Action<object, float>? _invoke;

    /// <summary>Seconds still to pass before the schedule starts counting.</summary>
    public float delay;

    /// <summary>Firings left; a negative count never runs out.</summary>
    public int loop_count;

    /// <summary>Time counted since the last firing, passed to the callback.</summary>
    public float elapsedTime;

    protected Schedule(ScheduleType type, Action<float>? func, float delay, int loop_count)
    {
        this.type = type;
        this.delay = delay;
        this.loop_count = loop_count;
        if (func == null) return;
        method = func.Method;
        if (func.Target != null)
        {
            refObj = new WeakReference(func.Target);
            _invoke = OpenInvoker<float>.For(func.Method);
        }
    }

    /// <summary>Set when the schedule was removed while a pass was walking the list.</summary>
    internal bool Removed { get; set; }

    /// <summary>The owner object while it is alive (and, for engine objects, not destroyed).</summary>
    public object? Owner
    {
        get
        {
            var target = refObj?.Target;
            return target is EngineObject eo && eo.IsDestroyed ? null : target;
        }
    }

    /// <summary>Advances the schedule by one tick; false when it is finished.</summary>
    public abstract bool FrameUpdate(float deltaTime);

    /// <summary>
    /// Calls the callback on its owner. False when the owner is gone: such a schedule can never fire
    /// again and is finished. A failing callback is logged and still counts as a firing.
    /// </summary>
    protected bool Fire()
    {
        var owner = Owner;
        if (owner == null || _invoke == null) return false;
        try
        {
            _invoke(owner, elapsedTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, owner);
        }
        return true;
    }
}
