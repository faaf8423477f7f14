using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// The window manager: reads the window table (one profile per window name), creates windows of
/// the class a profile names, places each in one of six layered containers, makes and releases
/// each window's view under one of the two UI roots, gives the view's canvases their sorting
/// order and answers the show, hide and destroy hooks of <see cref="Window"/>. Everything else
/// creates, finds, shows, hides and destroys windows through it by name. Main thread only.
/// </summary>
[Mgr(session = Core.coreSessionID)]
public partial class UIManager : Behaviour, IManager
{
    public const string LogTag = "UIManager";
    public const string RootName = "UIRoot";
    public const string Root2DName = "UIRoot2D";
    public const string CameraName = "UICamera";
    public const string ColliderWindowName = "ColliderWindow";
    public const string DontDestroy = "DontDestroy";

    /// <summary>The profile of one window name, read from the window table.</summary>
    public sealed class WndProf
    {
        public string name = string.Empty;
        public string type = string.Empty;
        public WindowType wndType = WindowType.Normal;
        public WindowShowMode showMode = WindowShowMode.Normal;
        public string prefab = string.Empty;
        public bool solo;
        public string? popSound;
        public string? preWarm;
        public bool hasAnim = true;
        public bool Async;
        public bool combine;
    }

    private static Camera? _uiCamera;

    private readonly Dictionary<string, WndProf> _wndProfs = new(StringComparer.Ordinal);
    private readonly int _max_wnd_count = 100;
    private Transform? _root;
    private Transform? _root2D;
    private WndContainer[]? _lists;
    private readonly int _max_gc_count = 5;
    private int _curr_gc_count;
    private bool _enableAutoGC = true;
    private bool _enableCanvasScalor;
    private Vector2 _canvasScalorRes = new(1136, 640);

    public Func<string, SceneObject?> CreateGameObjectFunc = DefaultCreateGameObjectFunc;
    public Action<string, SceneObject?> RemoveGameObjectFunc = DefaultRemoveGameObjectFunc;
    public Func<string, SceneObject?> CreateCacheGameObjectFunc = DefaultCreateGameObjectFunc;
    public Action<string, SceneObject?> RemoveCacheGameObjectFunc = DefaultRemoveGameObjectFunc;

    public static Camera? UICamera() => _uiCamera;

    internal static void ResetState() => _uiCamera = null;

    public Transform? Root => _root;

    public Transform? Root2D => _root2D;

    // ---- service ----

    public bool Init()
    {
        UIComponentNames.EnsureRegistered();
        _lists = new WndContainer[(int)WindowType.MaxWindowType];
        for (int t = 0; t < _lists.Length; t++) _lists[t] = new WndContainer(t * _max_wnd_count);
        _root = FindOrMakeRoot(RootName);
        _root2D = FindOrMakeRoot(Root2DName);
        _uiCamera = _root.Find(CameraName)?.SceneObject.GetComponent<Camera>();
        Window._onDestroy = OnDestroyWindow;
        Window._checkView = OnShowWindow;
        Window._onHide = OnHideWindow;
        Window._runSteps = RunFrameSteps;
        return true;
    }

    /// <summary>Whether the manager is destroying its windows for good: no window is to be made meanwhile.</summary>
    internal bool IsTerminating { get; private set; }

    public void Terminate()
    {
        IsTerminating = true;
        try
        {
            if (_lists != null)
            {
                for (int t = 0; t < (int)WindowType.MaxWindowType; t++) DestroyWindows((WindowType)t);
            }
        }
        finally
        {
            IsTerminating = false;
        }
        StopAllRoutines();
        Window._onDestroy = null;
        Window._checkView = null;
        Window._onHide = null;
        Window._runSteps = null;
        _wndProfs.Clear();
    }

    /// <summary>Adds the profiles of one window table; a missing asset adds nothing.</summary>
    public void LoadWindowXML(string path)
    {
        if (Manager.Get<AssetsManager>()?.Load(path, typeof(TextAsset)) is not TextAsset asset)
        {
            // Without its table no window of it can be made; an empty path names no table.
            if (!string.IsNullOrEmpty(path)) Log.Error($"[{LogTag}] Window table {path} is missing; its windows cannot be created.");
            return;
        }
        var error = WindowTable.Read(asset.Text, _wndProfs);
        if (error != null) Log.Error($"[{LogTag}] Window table {path}: {error}");
    }

    public IReadOnlyDictionary<string, WndProf> GetWndProfs() => _wndProfs;

    // ---- creation and lookup ----

    public Window? CreateWindow(string name, bool auto_open, object?[]? args)
    {
        var window = OnCreateWindow(name, args);
        if (window == null)
        {
            Log.Info($"UIManager Create Window {name} failed.");
            return null;
        }
        if (auto_open) window.Show();
        return window;
    }

    private Window? OnCreateWindow(string name, object?[]? args)
    {
        if (name == null || !_wndProfs.TryGetValue(name, out var prof) || _lists == null) return null;
        if (prof.solo && GetWindow(name) != null)
        {
            Log.Warning($"[{LogTag}] Window {name} already exist.");
            return null;
        }
        if (prof.combine && GetWindow(name) is { } existing)
        {
            existing.OnShowNewOne(args);
            return existing;
        }
        if (!WindowClasses.TryGet(prof.type, out var factory))
        {
            Log.Error("OnCreateWindow type == null wndName: " + name);
            return null;
        }
        var window = factory();
        if (window == null)
        {
            Log.Error("Activator.CreateInstance == null: " + name);
            return null;
        }
        window.name = prof.name;
        window.hasAnimation = prof.hasAnim;
        window.async = prof.Async;
        try
        {
            window.OnCreate(args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The caller still gets the window (and it is shown when asked), but it joins no
            // container: it keeps layer 0, no lookup by name finds it and its destruction
            // removes no entry.
            Log.Error($"[{LogTag}] Window {name} failed in OnCreate: {e}");
            return window;
        }
        _lists[(int)prof.wndType].AddWindow(window, prof);
        return window;
    }

    /// <summary>The first window of that name in the container of its profile's type.</summary>
    public Window? GetWindow(string name)
    {
        if (name == null || _lists == null || !_wndProfs.TryGetValue(name, out var prof)) return null;
        return _lists[(int)prof.wndType].GetWindow(name);
    }

    public bool ContainWindow(string name) => GetWindow(name) != null;

    /// <summary>Whether the container of that type holds a window of that name (the profile is not consulted).</summary>
    public bool IsWindowType(string name, WindowType type)
    {
        if (_lists == null || (uint)type >= (uint)WindowType.MaxWindowType) return false;
        return _lists[(int)type].GetWindow(name) != null;
    }

    public void ShowWindow(string name) => GetWindow(name)?.Show();

    public void HideWindow(string name) => GetWindow(name)?.Hide(true);

    public void DestroyWindow(string name, bool restore)
    {
        if (name == null || !_wndProfs.ContainsKey(name))
        {
            Log.Error($"[{LogTag}] Can't Find {name} when destroying window");
            return;
        }
        GetWindow(name)?.Destroy(restore);
    }

    public void DestroyWindow(Window? window, bool restore) => window?.Destroy(restore);

    /// <summary>Destroys the windows of a type that are not marked for manual destruction.</summary>
    public void DestroyWindows(WindowType type)
    {
        if (_lists == null || (uint)type >= (uint)WindowType.MaxWindowType) return;
        foreach (var w in _lists[(int)type].GetWindows())
        {
            if (!w.manualDestroy) w.Destroy(false);
        }
    }

    /// <summary>All windows: containers in type order, each in insertion order.</summary>
    public List<Window> GetExistWindows()
    {
        var result = new List<Window>();
        if (_lists == null) return result;
        foreach (var c in _lists) result.AddRange(c.GetWindows());
        return result;
    }

    public Window? GetTopWindow(uint type)
    {
        if (_lists == null || type >= (uint)WindowType.MaxWindowType) return null;
        return _lists[type].GetTopWindow();
    }

    public WndContainer? GetList(WindowType type) =>
        _lists == null || (uint)type >= (uint)WindowType.MaxWindowType ? null : _lists[(int)type];

    /// <summary>Moves the window to the top of its container; its canvases all take the new layer at once.</summary>
    public void BringToLayerTop(Window? window)
    {
        if (window == null || _lists == null || !_wndProfs.TryGetValue(window.GetName(), out var prof)) return;
        if (!_lists[(int)prof.wndType].BringToTop(window)) return;
        var view = window.gameObject;
        if (view == null || view.IsDestroyed) return;
        foreach (var canvas in view.GetComponentsInChildren<Canvas>(true))
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = window.layer;
        }
    }

    /// <summary>Shows (creating it once) or hides the input-blocking window "ColliderWindow".</summary>
    public void Lock(bool islock)
    {
        var collider = GetWindow(ColliderWindowName);
        if (islock)
        {
            collider ??= CreateWindow(ColliderWindowName, true, null);
            if (collider == null)
            {
                Log.Error($"[{LogTag}] Lock: the window {ColliderWindowName} cannot be created.");
                return;
            }
            collider.Show();
        }
        else
        {
            collider?.Hide(true);
        }
    }

    public void EnableAutoGC(bool enable) => _enableAutoGC = enable;

    public void EnableCanvasScalar(bool enable, Vector2 resolution)
    {
        _enableCanvasScalor = enable;
        _canvasScalorRes = resolution;
    }

    // ---- views ----

    public static SceneObject? DefaultCreateGameObjectFunc(string path)
    {
        if (Manager.Get<AssetsManager>()?.Load(path, typeof(SceneObject)) is SceneObject template)
        {
            var instantiate = Manager.Get<IInstantiateManager>();
            return instantiate != null ? instantiate.Instantiate(template) : SceneObject.Instantiate(template);
        }
        Log.Error($"[{LogTag}] Can't create prefab from {path}");
        return null;
    }

    public static void DefaultRemoveGameObjectFunc(string tag, SceneObject? obj)
    {
        _ = tag;
        if (obj != null && !obj.IsDestroyed) Destroy(obj);
    }

    /// <summary>The show hook: counts the show, hides lower windows of a "HideOther" window and makes the view on the first show.</summary>
    internal Action? OnShowWindow(Window window)
    {
        if (_lists == null || !_wndProfs.TryGetValue(window.GetName(), out var prof)) return null;
        var container = _lists[(int)prof.wndType];
        container.ShowWindow(window, prof, false);
        if (window.gameObject == null && MakeView(window, prof) == null)
        {
            // Logged by the make function. The window stays without a view and is not
            // revealed, so it gives back the hold its show took: a "HideOther" window that
            // can never be hidden would otherwise keep the lower windows hidden for good.
            container.HideWindow(window, prof, false, false);
        }
        return Nothing;
    }

    /// <summary>
    /// Makes the view of a window that has none yet, inactive, without showing the window: a
    /// window that shows at a busy moment (the respawn window at the player's death) has its
    /// view ready from a loading moment instead. The window hears <see cref="Window.OnCreateView"/>
    /// now, and its show later only activates the view. False when the window has no profile or
    /// its view cannot be made.
    /// </summary>
    public bool PrepareView(Window? window)
    {
        if (window == null || _lists == null || !_wndProfs.TryGetValue(window.GetName(), out var prof)) return false;
        if (window.gameObject != null) return true;
        var view = MakeView(window, prof);
        if (view == null) return false;
        if (!view.IsDestroyed && view.ActiveSelf && !window.IsShowed()) view.SetActive(false);
        // Its first draw grows neither its graphics' triangle stores nor the canvases' lists.
        if (!view.IsDestroyed) Engine.UI.CanvasManager.Prepare(view);
        // Its animations will run on the kept runner: it is started now too.
        StartStepsRunner();
        return true;
    }

    // The view from the profile's prefab under its root, stretched over it, named after the
    // window; its canvases take their sorting a frame later.
    private SceneObject? MakeView(Window window, WndProf prof)
    {
        var make = prof.preWarm == DontDestroy ? CreateCacheGameObjectFunc : CreateGameObjectFunc;
        var view = make(prof.prefab);
        if (view == null) return null;
        view.Transform.SetParent(prof.wndType == WindowType.Normal ? _root : _root2D, keepWorldPlacement: true);
        StartRoutine(OnSetCanvasCoroutine(view, window.layer));
        view.Name = prof.name;
        InitObjRectTransform(view);
        window.SetView(view);
        LocalizeView(view);
        window.OnCreateView();
        return view;
    }

    // Every label of a new view that carries a localisation key takes its text before the view is
    // first drawn: the label's own component would set it only once it starts, and a label that
    // shows later (a panel switched on in a frame) would be drawn with its key for a frame.
    private static void LocalizeView(SceneObject view)
    {
        foreach (var label in view.GetComponentsInChildren<UILocalize>(true)) label.OnLocalize();
    }

    private static void Nothing()
    {
    }

    /// <summary>The hide hook: counts the hide, calls the window's OnHide, deactivates the view.</summary>
    internal void OnHideWindow(Window window)
    {
        if (_lists == null || !_wndProfs.TryGetValue(window.GetName(), out var prof)) return;
        _lists[(int)prof.wndType].HideWindow(window, prof, false, true);
        window.OnHide();
        RemoveView(window, true);
    }

    /// <summary>The destroy hook: frees the window's entry, closes and releases its view, calls its OnDestroy.</summary>
    internal void OnDestroyWindow(Window window)
    {
        if (_lists != null && _wndProfs.TryGetValue(window.GetName(), out var prof)) _lists[(int)prof.wndType].RemoveWindow(window, false);
        RemoveView(window, false);
        window.OnDestroy();
        if (!_enableAutoGC) return;
        if (++_curr_gc_count >= _max_gc_count)
        {
            Util.CleanUnUsedUIMat();
            _curr_gc_count = 0;
        }
    }

    /// <summary>Deactivates the view (<paramref name="hide"/>) or closes and releases it.</summary>
    internal void RemoveView(Window window, bool hide)
    {
        var view = window.gameObject;
        if (view == null) return;
        if (hide)
        {
            if (!view.IsDestroyed) view.SetActive(false);
            return;
        }
        window.OnCloseView();
        window.SetView(null);
        _wndProfs.TryGetValue(window.GetName(), out var prof);
        string prefab = prof?.prefab ?? string.Empty;
        var remove = prof?.preWarm == DontDestroy ? RemoveCacheGameObjectFunc : RemoveGameObjectFunc;
        remove(prefab, view);
        if (prefab.Length > 0) Manager.Get<AssetsManager>()?.Release(prefab);
    }

    /// <summary>Stretches a view over its root.</summary>
    public static void InitObjRectTransform(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMax = Vector2.Zero;
        rt.OffsetMin = Vector2.Zero;
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Sets the view's canvas sorting one frame after the show.</summary>
    public IEnumerator OnSetCanvasCoroutine(SceneObject obj, int layer)
    {
        yield return null;
        CreateCanvas(obj, layer);
    }

    /// <summary>Every canvas of the view (inactive ones too, in hierarchy order i) sorts at layer + i.</summary>
    public void CreateCanvas(SceneObject? obj, int layer)
    {
        if (obj == null || obj.IsDestroyed) return;
        var canvases = obj.GetComponentsInChildren<Canvas>(true);
        for (int i = 0; i < canvases.Length; i++)
        {
            var canvas = canvases[i];
            canvas.OverrideSorting = true;
            canvas.SortingOrder = layer + i;
            if (!_enableCanvasScalor) continue;
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = _uiCamera;
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            if (scaler != null)
            {
                scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
                scaler.ReferenceResolution = _canvasScalorRes;
            }
        }
    }

    // ---- roots ----

    private Transform FindOrMakeRoot(string name)
    {
        var obj = SceneObject.Find(name);
        if (obj == null)
        {
            obj = UIRootBuilder.FromBuiltin(name) ?? UIRootBuilder.Default(name);
            obj.Name = name;
        }
        if (obj.Transform.Parent != Transform) obj.Transform.SetParent(Transform, keepWorldPlacement: true);
        return obj.Transform;
    }
}
