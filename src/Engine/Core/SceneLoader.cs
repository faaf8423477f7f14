namespace Engine;

/// <summary>Builds a scene's objects. It runs with the new scene active, so every object it creates lands there.</summary>
public delegate void SceneSource(Scene scene);

/// <summary>
/// An asynchronous scene load. It prepares the scene over the next frames up to a progress of
/// 0.9; there it waits while <see cref="AllowSceneActivation"/> is false. Once allowed, the scene is
/// built, single loads replace the loaded scenes, the progress becomes 1, <see cref="IsDone"/> turns
/// true and the scene-loaded event is raised.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, SceneSource source)
    {
        SceneName = sceneName;
        Mode = mode;
        Source = source;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    internal SceneSource Source { get; }

    /// <summary>0 when started, 0.9 once prepared, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, the load stops at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene, once built.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, when the load is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted()
    {
        var handlers = Completed;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneLoadOperation>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// Scene sources by name and the asynchronous loader over them. A scene is known when a source
/// is registered under its name or the resolver gives one (content files plug in there).
/// </summary>
public static class SceneSources
{
    private static readonly Dictionary<string, SceneSource> Registered = new(StringComparer.Ordinal);

    /// <summary>Asked for a scene that has no registered source; returns null for an unknown scene.</summary>
    public static Func<string, SceneSource?>? Resolver { get; set; }

    public static void Register(string sceneName, SceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(source);
        Registered[sceneName] = source;
    }

    public static bool Unregister(string sceneName) => Registered.Remove(sceneName);

    public static void Clear()
    {
        Registered.Clear();
        Resolver = null;
    }

    public static SceneSource? Find(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        if (Registered.TryGetValue(sceneName, out var source)) return source;
        return Resolver?.Invoke(sceneName);
    }
}

/// <summary>Asynchronous loading on <see cref="SceneManager"/>.</summary>
public static class SceneLoading
{
    extension(SceneManager)
    {
        /// <summary>
        /// Starts loading a scene by name. An unknown scene gives no operation (null) and an error line.
        /// Loads run in the order started, one step per frame each.
        /// </summary>
        public static SceneLoadOperation? LoadSceneAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
        {
            var source = SceneSources.Find(sceneName);
            if (source == null)
            {
                Log.Error($"Scene '{sceneName}' couldn't be loaded: no scene source has that name.");
                return null;
            }
            var operation = new SceneLoadOperation(sceneName, mode, source);
            SceneLoadDriver.Get().Add(operation);
            return operation;
        }

        /// <summary>Scene loads started and not done yet.</summary>
        public static int PendingLoadCount => SceneLoadDriver.PendingCount;
    }
}

/// <summary>
/// Advances the pending loads once a frame, before the frame update of the behaviours created
/// after it. It lives on an object kept across scenes, so single loads do not remove it; an
/// engine reset destroys it together with the loads it carried.
/// </summary>
internal sealed class SceneLoadDriver : Behaviour
{
    private const string ObjectName = "SceneLoader";
    private static SceneLoadDriver? _current;
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<SceneLoadOperation> _work = new();

    internal static int PendingCount => EngineObject.IsAlive(_current) ? _current!._pending.Count : 0;

    internal static SceneLoadDriver Get()
    {
        if (EngineObject.IsAlive(_current)) return _current!;
        var host = new SceneObject(ObjectName);
        host.KeepAcrossScenes();
        _current = host.AddComponent<SceneLoadDriver>();
        return _current;
    }

    internal void Add(SceneLoadOperation operation) => _pending.Add(operation);

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        _work.AddRange(_pending);
        for (int i = 0; i < _work.Count; i++)
        {
            var op = _work[i];
            if (op.Progress < 0.9f)
            {
                // Preparing takes the first frame; the scene is built at activation.
                op.Progress = 0.9f;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            _pending.Remove(op);
            Activate(op);
        }
        _work.Clear();
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Opens the scene, builds it with the new scene active, and reports it loaded.</summary>
    internal static void Activate(SceneLoadOperation op)
    {
        var previous = SceneManager.ActiveScene;
        var scene = SceneManager.OpenScene(op.SceneName, op.Mode);
        SceneManager.SetActiveScene(scene);
        try
        {
            op.Source(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            if (op.Mode == SceneLoadMode.Additive && previous.IsLoaded) SceneManager.SetActiveScene(previous);
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        SceneManager.NotifyLoaded(scene, op.Mode);
        op.RaiseCompleted();
    }
}
