using System.Collections;
using Common;
using Engine;
using Engine.Scripting;

/// <summary>
/// The loader behind <see cref="Util.EnterBattle"/>: on the shared loading task list it starts the
/// listed resource loads, loads the battle scene and, once the scene has loaded in the battle
/// stage, starts the battle world, fills the battle pool and pre-instantiates the battle's
/// objects. The scripts' completion function is called once, by the second of two completion
/// steps (resources started, battle pool filled).
/// </summary>
public static class BattleStart
{
    private static Window? _loading;
    private static LoadingTask? _task;
    private static string? _sceneName;
    private static int _lodeMode;
    private static string[]? _resPaths;
    public static int process;
    public static int target;
    public static ScriptFunction? sFinish;

    private static LoadingTask loading => _task ??= new LoadingTask();

    public static void LauncherStart(string scene, int mode, string[]? resPaths, ScriptFunction? finish)
    {
        process = 0;
        target = 2;
        _loading = Manager.Get<UIManager>()?.GetWindow(LoadingTask.LoadingWindowName);
        _loading?.Show();
        _sceneName = scene;
        _lodeMode = mode;
        _resPaths = resPaths;
        sFinish = finish;
        loading.AddTask(LoadResourcesAsync(), Step);
        loading.AddTask(LoadLevel, null);
        loading.Run(null);
    }

    // The resource routine's completion step.
    private static void Step()
    {
        process++;
        if (process == target) sFinish?.Call();
    }

    /// <summary>Starts loading every listed resource and ends at once, without waiting for them.</summary>
    public static IEnumerator LoadResourcesAsync()
    {
        var paths = _resPaths;
        var assets = Manager.Get<AssetsManager>();
        if (paths != null && assets != null)
        {
            for (int i = 0; i < paths.Length; i++) assets.LoadAsync(null, paths[i], null);
        }
        yield break;
    }

    public static void LoadLevel()
    {
        if (string.IsNullOrEmpty(_sceneName)) return;
        Manager.Get<SceneLoadManager>()?.LoadScene(_sceneName, (SceneLoadMode)_lodeMode, LoadLevelCallback);
    }

    /// <summary>The scene has loaded: in the battle stage the world starts, the pool fills and the battle's objects are made.</summary>
    public static void LoadLevelCallback(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Additive) SceneManager.SetActiveScene(scene);
        if (Manager.Get<StageManager>()?.GetCurrentStageName() != Korvane.GlobalConst.BattleStage.StageName) return;
        Manager.Get<Korvane.ECS.GameCore.FightGame>()?.StartUp();
        BattleSceneObjects.Attach();
        Util.AssetsPoolLoadAsyncFromExcel(sFinish);
        Util.LoadActorInfoResources();
    }

    /// <summary>A diagnostic of a resource list: every path given more than once is logged; the list is left as it is.</summary>
    internal static void ResPathsRepeatCheck(string[]? resPaths)
    {
        if (resPaths == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < resPaths.Length; i++)
        {
            string path = resPaths[i] ?? string.Empty;
            if (!seen.Add(path)) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ResPathsRepeatCheck Error.  [{0}] is Repeat.", path));
        }
    }

    /// <summary>Forgets the entry's state, for a new run of the client in the same process.</summary>
    internal static void ResetState()
    {
        _loading = null;
        _task = null;
        _sceneName = null;
        _lodeMode = 0;
        _resPaths = null;
        process = 0;
        target = 0;
        sFinish = null;
    }
}
