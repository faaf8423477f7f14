namespace Engine;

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
