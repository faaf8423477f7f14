namespace Engine;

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
