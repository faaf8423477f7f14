using Engine;

/// <summary>
/// A timed change of one target over a duration in seconds, stepped once per frame by the
/// action manager. A step hands the hooks a ratio that grows linearly with elapsed time and
/// is capped at 1: <see cref="StartRun"/> and <see cref="OnUpdate"/>(0) on the first step,
/// <see cref="OnUpdate"/>(ratio) on every step, <see cref="EndRun"/> and the completion callback
/// on the step in which the elapsed time reaches the duration. Actions are created by the
/// concrete factories and started with <see cref="CCExtension.RunAction"/>.
/// </summary>
public class CCAction
{
    public const string NoTargetMessage = "传入 Transfrom 为空 请检查";

    protected internal float _duration;

    /// <summary>Follow the manager's global time scale instead of the own one.</summary>
    public bool isTimeScale;

    /// <summary>The action's own time scale.</summary>
    public float TimeScale;

    protected internal float _elapsed;
    protected internal bool _firstTick;
    protected internal bool _isEnd;
    protected internal bool _isPause;
    protected internal Transform? _target;

    // How many times the manager's running list holds the action.
    internal int _listings;

    /// <summary>Called once when the action reaches its end; never when it is stopped.</summary>
    public Action? OnComplete;

    public CCAction() => TimeScale = 1f;

    public Transform? GetTarget => _target;

    public Action? SetComplete
    {
        set => OnComplete = value;
    }

    public float Duration => _duration;

    /// <summary>Writing it also takes the action off its target's list in the manager.</summary>
    public bool IsEnd
    {
        get => _isEnd;
        set
        {
            _isEnd = value;
            CCActionMgr.instance?.RemoveFromTarget(this);
        }
    }

    public float Elapsed => _elapsed;

    public bool IsPause => _isPause;

    /// <summary>
    /// Whether the action writes to its target while it runs. The manager ends such an action,
    /// without callbacks, once its target has been destroyed; one that does not (a delay) runs on.
    /// </summary>
    protected internal virtual bool TouchesTarget => true;

    /// <summary>
    /// Whether the action still works after it has ended (a typewriter still writing), so that
    /// stopping all actions of its target must still reach it.
    /// </summary>
    protected internal virtual bool StillWorking => false;

    public virtual void AssignTarget(Transform? node) => _target = node;

    public virtual void Pause() => _isPause = true;

    public virtual void Resume() => _isPause = false;

    /// <summary>Binds the action to <paramref name="node"/> and arms it to run from its beginning.</summary>
    public virtual void SetTarget(Transform? node)
    {
        if (node is null)
        {
            Log.Error(NoTargetMessage);
            return;
        }
        _isEnd = false;
        _firstTick = true;
        _target = node;
        isTimeScale = false;
        TimeScale = 1f;
        _elapsed = 0f;
    }

    /// <summary>Re-arms the action on its present target.</summary>
    public virtual void start()
    {
        if (_target is not null) SetTarget(_target);
    }

    /// <summary>Re-arms the action to run again from the beginning; without a target it stays ended.</summary>
    public void Start()
    {
        _firstTick = false;
        _isEnd = true;
        start();
    }

    public virtual void Step(float dt)
    {
        if (_isPause) return;
        if (_firstTick)
        {
            _firstTick = false;
            StartRun();
            OnUpdate(0f);
            _elapsed = dt;
        }
        else
        {
            _elapsed += Advance(dt);
        }
        if (!_isEnd) OnUpdate(UpdateValue(dt));
        if (_elapsed >= _duration) Finish();
    }

    /// <summary>How far a step of <paramref name="dt"/> seconds moves the elapsed time after the first step.</summary>
    protected virtual float Advance(float dt) => isTimeScale ? dt : TimeScale * dt;

    /// <summary>What a step hands <see cref="OnUpdate"/>: the ratio of elapsed time to duration.</summary>
    protected virtual float UpdateValue(float dt) => Ratio();

    /// <summary>Ends the action without its end hook and without its completion callback.</summary>
    public virtual void Stop() => _isEnd = true;

    public virtual void OnUpdate(float ratio)
    {
    }

    public virtual void StartRun()
    {
    }

    public virtual void EndRun()
    {
    }

    /// <summary>
    /// Elapsed over duration, capped at 1. A duration of 0 or less gives 1: the action ends in this
    /// step anyway, and 0/0 would write NaN into its target.
    /// </summary>
    protected float Ratio() => _duration <= 0f ? 1f : Math.Min(1f, _elapsed / _duration);

    protected void Finish()
    {
        EndRun();
        OnComplete?.Invoke();
        _isEnd = true;
    }
}

/// <summary>
/// An action whose update receives the step's delta time instead of a ratio; its elapsed time
/// follows the frame delta alone (the manager applies the global scale when it is asked to).
/// </summary>
public class CCActionTime : CCAction
{
    public CCActionTime() => TimeScale = 1f;

    protected override float Advance(float dt) => dt;

    protected override float UpdateValue(float dt) => dt;
}
