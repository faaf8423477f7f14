using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// Loads a scene by name with the engine's asynchronous loader and calls back once the scene is
/// loaded and active, with the scene and the mode it was loaded with.
/// </summary>
public sealed class SceneLoadManager : IManager
{
    /// <summary>Makes the scenes of the content catalogue loadable by name.</summary>
    public bool Init()
    {
        SceneDocumentSources.RegisterCatalogue();
        return true;
    }

    public void Terminate()
    {
    }

    /// <summary>
    /// Starts loading <paramref name="sceneName"/>. An unknown scene is reported to the caller as an
    /// error after the log line; no routine starts and no callback comes.
    /// </summary>
    public void LoadScene(string sceneName, SceneLoadMode mode, Action<Scene, SceneLoadMode>? loadOverCallBack)
    {
        Log.Info("Load scene:" + sceneName);
        var operation = SceneManager.LoadSceneAsync(sceneName, mode)
            ?? throw new InvalidOperationException($"Scene '{sceneName}' is unknown to the engine; it was not loaded.");
        operation.AllowSceneActivation = false;
        var coroutines = Manager.Get<CoroutineManager>();
        if (coroutines == null)
        {
            Log.Error("Load scene " + sceneName + ": there is no routine service to finish the load.");
            return;
        }
        coroutines.StartCoroutine(LoadSceneCoroutine(sceneName, mode, operation, loadOverCallBack), null);
    }

    /// <summary>Lets the held-back load activate once it reached 0.9, then calls back a frame after it is done.</summary>
    public IEnumerator LoadSceneCoroutine(string sceneName, SceneLoadMode mode, SceneLoadOperation operation, Action<Scene, SceneLoadMode>? loadOverCallBack)
    {
        ArgumentNullException.ThrowIfNull(operation);
        yield return WaitForEndOfFrame.Instance;
        while (!operation.IsDone)
        {
            if (operation.Progress >= 0.9f && !operation.AllowSceneActivation) operation.AllowSceneActivation = true;
            yield return null;
        }
        yield return null;
        var scene = SceneManager.GetSceneByName(sceneName) ?? operation.Scene;
        if (scene != null) loadOverCallBack?.Invoke(scene, mode);
    }
}
