using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// The base class of every screen window: the show, hide and destroy state machine, the
/// lifecycle hooks subclasses override, the routines for preparing, showing and hiding, a
/// per-tick update schedule, and the lifecycle events -1 .. -6 on the global event bus. Windows
/// are made by <see cref="UIManager"/> from their profile; the manager plugs itself in through
/// the three static hooks, and without them Show, Hide and Destroy change only the flags.
/// </summary>
public class Window
{
    /// <summary>The manager's show step; returns a callback run right after <see cref="OnShow"/>.</summary>
    internal static Func<Window, Action?>? _checkView;

    /// <summary>The manager's hide step: counts the hide, calls <see cref="OnHide"/>, deactivates the view.</summary>
    internal static Action<Window>? _onHide;

    /// <summary>The manager's destroy step: removes the entry, closes and releases the view, calls <see cref="OnDestroy"/>.</summary>
    internal static Action<Window>? _onDestroy;

    /// <summary>
    /// The manager's runner of kept animations (<see cref="IFrameSteps"/>): takes the animation and
    /// the callback for its end and gives true when it runs them; otherwise the animation runs as
    /// a routine of the routine service.
    /// </summary>
    internal static Func<IEnumerator, Action?, bool>? _runSteps;

    private bool _hiding;
    private bool _deleting;
    private bool _IsLogicShow;
    private bool _showed;
    private UpdateSchedule? _schedule;
    private string _name = string.Empty;

    // The arguments of the lifecycle events, the window's name and the window: made when the name
    // is given, so that showing and hiding dispatch without making them anew.
    private object?[] _eventArgs;
    private readonly Action _completeHide;

    /// <summary>The view: none before the first show and after it was closed.</summary>
    public SceneObject? _gameObject;

    /// <summary>A flag for scripts; neither the window nor the manager reads it.</summary>
    public bool remove_view_onHide;

    public Window()
    {
        manualDestroy = false;
        _eventArgs = new object?[] { _name, this };
        _completeHide = CompleteHide;
    }

    public bool hasAnimation { get; set; }

    /// <summary>Shown only after <see cref="OnPrepare"/> has finished.</summary>
    public bool async { get; set; }

    /// <summary>Container id × 10; the base of the view's canvas sorting orders.</summary>
    public int layer { get; set; }

    /// <summary>True keeps the window out of <see cref="UIManager.DestroyWindows"/> (and so out of its Terminate).</summary>
    public bool manualDestroy { get; set; }

    public string name
    {
        get => _name;
        set
        {
            _name = value;
            _eventArgs = new object?[] { value, this };
        }
    }

    public bool deleting => _deleting;

    public SceneObject? gameObject => _gameObject;

    public bool IsShowed() => _showed;

    public bool IsLogicShowed() => _IsLogicShow;

    public bool IsInHiding() => _hiding;

    public string GetName() => name;

    // ---- lifecycle hooks ----

    protected virtual void OnRefresh(object?[]? args)
    {
    }

    /// <summary>Called by the update schedule with the elapsed time.</summary>
    protected virtual void Update(float dt)
    {
    }

    protected internal virtual void OnCreate(object?[]? args) => Dispatch(CommonType.EVT_ON_WND_CREATE);

    public virtual void OnCreateView() => Dispatch(CommonType.EVT_ON_WND_VIEW_CREATE);

    protected virtual void OnShow()
    {
    }

    /// <summary>The preparation of an asynchronous window; the base waits one frame.</summary>
    public virtual IEnumerator OnPrepare()
    {
        yield return null;
    }

    /// <summary>Plays the view's legacy animation (its default clip) one frame after the show.</summary>
    protected virtual IEnumerator OnShowAnimation()
    {
        var view = _gameObject;
        var anim = view?.GetComponent<Animation>();
        if (anim == null) yield break;
        anim.PlayAutomatically = false;
        yield return null;
        // A window hidden within that frame keeps its view inactive: activating it here would
        // leave a hidden window on screen, and its next Hide would do nothing.
        if (_gameObject == null || _gameObject.IsDestroyed || !_showed) yield break;
        _gameObject.SetActive(true);
        if (!anim.IsDestroyed) anim.Play();
    }

    protected internal virtual void OnHide()
    {
    }

    /// <summary>The hide animation; the base waits one frame.</summary>
    protected virtual IEnumerator OnHideAnimation()
    {
        yield return null;
    }

    protected internal virtual void OnCloseView()
    {
        _IsLogicShow = false;
        Dispatch(CommonType.EVT_ON_WND_VIEW_REMOVED);
    }

    protected internal virtual void OnDestroy() => Dispatch(CommonType.EVT_ON_WND_DESTROY);

    /// <summary>Receives the arguments of a second creation of a combining window.</summary>
    public virtual void OnShowNewOne(object?[]? args)
    {
    }

    // ---- operations ----

    public void Refresh(object?[]? args) => OnRefresh(args);

    public void Show()
    {
        _IsLogicShow = true;
        var check = _checkView;
        if (_showed || check == null) return;
        var callback = check(this);
        if (async)
        {
            RevealAfterPreparing(callback);
        }
        else if (_gameObject != null)
        {
            Reveal(callback);
        }
    }

    // Apart from Show, so that a window that is not asynchronous makes no closure when shown.
    private void RevealAfterPreparing(Action? callback) => Manager.Get<CoroutineManager>()?.StartCoroutine(OnPrepare(), () => Reveal(callback));

    private void Reveal(Action? callback)
    {
        // A view released while preparing, or a second reveal of one show, shows nothing.
        if (_gameObject == null || _gameObject.IsDestroyed || _showed) return;
        _gameObject.SetActive(true);
        OnShow();
        callback?.Invoke();
        _showed = true;
        RunAnimation(OnShowAnimation(), null);
        Dispatch(CommonType.EVT_ON_WND_SHOW);
    }

    public void Hide(bool bAnim)
    {
        _IsLogicShow = false;
        if (_hiding || _gameObject == null || !_showed || _onHide == null) return;
        // The animation is asked for before the window counts as hiding: a step that raises
        // leaves the window shown, and a later Hide can still hide it.
        var animation = bAnim ? OnHideAnimation() : null;
        _hiding = true;
        if (animation != null) RunAnimation(animation, _completeHide);
        else CompleteHide();
    }

    // A kept animation runs on the manager's runner, any other as a routine of its own.
    private static void RunAnimation(IEnumerator animation, Action? finish)
    {
        if (animation is IFrameSteps && _runSteps?.Invoke(animation, finish) == true) return;
        Manager.Get<CoroutineManager>()?.StartCoroutine(animation, finish);
    }

    private void CompleteHide()
    {
        _onHide?.Invoke(this);
        _hiding = false;
        _showed = false;
        Dispatch(CommonType.EVT_ON_WND_HIDE);
    }

    /// <summary>Destroys the window; with <paramref name="restore"/> it is hidden with animation first.</summary>
    public void Destroy(bool restore)
    {
        if (_deleting) return;
        _deleting = true;
        if (restore)
        {
            var routine = CoroutineManager.MakeCoroutine(() => Hide(true), () => !_showed);
            Manager.Get<CoroutineManager>()?.StartCoroutine(routine, Remove);
        }
        else
        {
            Remove();
        }
    }

    private void Remove()
    {
        var destroy = _onDestroy;
        if (destroy == null) return;
        // Every registration goes: a window scheduled twice must not be ticked after its view is gone.
        while (_schedule?.Count > 0) UnscheduleUpdate();
        destroy(this);
    }

    /// <summary>Calls <see cref="Update"/> every <paramref name="interval"/> seconds, or every frame for 0; each call adds one registration.</summary>
    public void ScheduleUpdate(float interval) => (_schedule ??= new UpdateSchedule(Update)).Add(interval);

    /// <summary>Removes one registration of <see cref="Update"/>.</summary>
    public void UnscheduleUpdate() => _schedule?.Remove();

    /// <summary>Raises a lifecycle event on the global bus with the window's name and the window.</summary>
    protected void Dispatch(int evtName) => Manager.Get<EventManager>()?.Dispatch(evtName, _eventArgs);

    internal void SetView(SceneObject? view) => _gameObject = view;
}
