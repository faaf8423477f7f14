using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// A light view inside a window: it wraps a scene object that already exists (it neither makes
/// nor releases a view), is not tracked by the window manager, raises no events, and carries
/// sub-widgets that follow its show, hide and destroy. Shown from its construction on.
/// </summary>
public class Widget
{
    private bool _hiding;
    private bool _deleting;
    private bool _showed;
    private readonly SceneObject? _gameObject;
    private readonly List<Widget> _subWidgets = new();
    private UpdateSchedule? _schedule;

    public Widget(SceneObject? gameObject, object? args)
    {
        _gameObject = gameObject;
        OnCreate(args);
        Show();
    }

    public string? name { get; set; }

    public bool deleting => _deleting;

    public SceneObject? gameObject => _gameObject;

    public bool IsShowed() => _showed;

    public string? GetName() => name;

    public virtual void OnRefresh(object? args) { }
    public virtual void Update(float dt) { }
    public virtual void OnCreate(object? args) { }
    public virtual void OnCreateView() { }
    public virtual void OnShow() { }

    public virtual IEnumerator OnShowAnimation()
    {
        yield return null;
    }

    public virtual void OnHide() { }
    public virtual void OnCloseView() { }

    public virtual IEnumerator OnHideAnimation()
    {
        yield return null;
    }

    public virtual void OnDestroy() { }

    public void Refresh(object? args) => OnRefresh(args);

    public void Show()
    {
        if (_showed) return;
        OnCreateView();
        OnShow();
        _showed = true;
        Manager.Get<CoroutineManager>()?.StartCoroutine(OnShowAnimation(), null);
        for (int i = 0; i < _subWidgets.Count; i++) _subWidgets[i].Show();
    }

    public void Hide()
    {
        if (_hiding || !ObjectExists || !_showed) return;
        _hiding = true;
        var routines = Manager.Get<CoroutineManager>();
        if (routines == null || routines.StartCoroutine(OnHideAnimation(), CompleteHide) == null) CompleteHide();
        for (int i = 0; i < _subWidgets.Count; i++) _subWidgets[i].Hide();
    }

    private void CompleteHide()
    {
        OnCloseView();
        OnHide();
        _hiding = false;
        _showed = false;
    }

    /// <summary>Destroys the widget once, after its hide has completed; the argument makes no difference.</summary>
    public void Destroy(bool restore)
    {
        if (_deleting) return;
        _deleting = true;
        var routines = Manager.Get<CoroutineManager>();
        // A shown widget whose object is gone can never complete a hide: it goes at once.
        bool stuck = _showed && !ObjectExists;
        if (stuck || routines == null || routines.StartCoroutine(CoroutineManager.MakeCoroutine(Hide, () => !_showed), Remove) == null) Remove();
        for (int i = 0; i < _subWidgets.Count; i++) _subWidgets[i].Destroy(true);
        _subWidgets.Clear();
    }

    private void Remove()
    {
        // Every registration goes, so a widget scheduled twice is not ticked after its destruction.
        while (_schedule?.Count > 0) UnscheduleUpdate();
        OnDestroy();
    }

    public void AddWidget(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (_subWidgets.Contains(widget))
        {
            Log.Warning("Already contain the same widget.");
            return;
        }
        _subWidgets.Add(widget);
    }

    /// <summary>Calls <see cref="Update"/> every <paramref name="interval"/> seconds, or every frame for 0.</summary>
    public void ScheduleUpdate(float interval) => (_schedule ??= new UpdateSchedule(Update)).Add(interval);

    /// <summary>Removes one registration of <see cref="Update"/>.</summary>
    public void UnscheduleUpdate() => _schedule?.Remove();

    private bool ObjectExists => _gameObject != null && !_gameObject.IsDestroyed;
}
