namespace Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;
    internal List<SceneObject> Roots => _roots;

    /// <summary>Copies the scene's root objects into <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <summary>Gives the root list room for <paramref name="count"/> roots, so that objects parked at the root later grow nothing.</summary>
    public void ReserveRoots(int count) => _roots.EnsureCapacity(count);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>
/// The loaded scenes: the active one (where new objects go), any additive ones, and the scene
/// of objects kept across scene changes.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();

    static SceneManager() => Reset();

    public static Scene ActiveScene { get; private set; } = null!;

    /// <summary>Holds root objects marked to survive scene changes.</summary>
    public static Scene KeptScene { get; private set; } = null!;

    /// <summary>Raised after a scene has been set up by <see cref="OpenScene"/> (or a loader built on it).</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    internal static List<Scene> LoadedScenesInternal => Loaded;

    public static int SceneCount => Loaded.Count - 1;

    public static Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < Loaded.Count; i++)
        {
            if (Loaded[i] != KeptScene && Loaded[i].Name == name) return Loaded[i];
        }
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptScene) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>
    /// Opens a new empty scene. Single mode first destroys every loaded scene's objects except
    /// those kept across scenes; the new scene becomes active in Single mode.
    /// </summary>
    public static Scene OpenScene(string name, SceneLoadMode mode = SceneLoadMode.Single, int buildIndex = -1)
    {
        if (mode == SceneLoadMode.Single)
        {
            for (int i = Loaded.Count - 1; i >= 0; i--)
            {
                if (Loaded[i] != KeptScene) UnloadNow(Loaded[i]);
            }
        }
        var scene = new Scene(name, buildIndex);
        Loaded.Add(scene);
        if (mode == SceneLoadMode.Single) ActiveScene = scene;
        return scene;
    }

    /// <summary>Raises the scene-loaded event (after the scene's content has been built).</summary>
    public static void NotifyLoaded(Scene scene, SceneLoadMode mode)
    {
        var handlers = SceneLoaded;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, SceneLoadMode>)d)(scene, mode);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Destroys a scene's objects and removes it; the last ordinary scene cannot be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (scene == KeptScene || !scene.IsLoaded) return false;
        if (SceneCount <= 1) return false;
        UnloadNow(scene);
        if (ActiveScene == scene)
        {
            for (int i = 0; i < Loaded.Count; i++)
            {
                if (Loaded[i] != KeptScene) { ActiveScene = Loaded[i]; break; }
            }
        }
        return true;
    }

    private static void UnloadNow(Scene scene)
    {
        var roots = scene.Roots;
        while (roots.Count > 0)
        {
            var obj = roots[^1];
            obj.DestroyNowInternal();
            roots.Remove(obj);
        }
        scene.IsLoaded = false;
        Loaded.Remove(scene);
    }

    internal static void DestroyEverything()
    {
        for (int i = Loaded.Count - 1; i >= 0; i--)
        {
            var roots = Loaded[i].Roots;
            while (roots.Count > 0)
            {
                var obj = roots[^1];
                obj.DestroyNowInternal();
                roots.Remove(obj);
            }
        }
    }

    internal static void Reset()
    {
        Loaded.Clear();
        SceneLoaded = null;
        KeptScene = new Scene("KeptAcrossScenes");
        ActiveScene = new Scene("Main", 0);
        Loaded.Add(ActiveScene);
        Loaded.Add(KeptScene);
    }
}
