using System.Globalization;
using Common;
using Engine;
using Engine.Scripting;
using Korvane;
using Korvane.ECS.GameCore;
using PbProtocol;

/// <summary>The scripts' entries of the battle entry: hand-over, scene loads, resources, pool and teardown.</summary>
public static partial class Util
{
    /// <summary>
    /// Takes the encoded room information: checks its scene and game-mode rows, hands it to the
    /// battle session and switches to the battle stage with the scene path and the room's scene id.
    /// True when the battle starts; false, with the reason logged, when nothing starts.
    /// </summary>
    public static bool StartBattle(ScriptBytes? data)
    {
        Battle2CRoomInfoNotify? record;
        try
        {
            var bytes = data?.ToArray() ?? [];
            record = MessagePacker.UnpackMessage(bytes, bytes.Length, typeof(Battle2CRoomInfoNotify)) as Battle2CRoomInfoNotify;
        }
        catch (PbCodecException e)
        {
            // Bytes from the peer that are no room information: the session and stage stay as they are.
            Engine.Log.Error("room information does not decode: " + e.Message);
            return false;
        }
        if (record == null) return false;
        var profiles = Manager.Get<ProfileManager>();
        var scene = profiles?.GetSceneInfoByID(record.sceneTblId);
        if (scene == null)
        {
            Engine.Log.Error("sceneInfo == null: " + record.sceneTblId.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (profiles!.GetGameModelInfoByID(scene.game_mode_id) == null)
        {
            Engine.Log.Error("not find game mode id: " + scene.game_mode_id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        Manager.Get<FightGame>()?.OnEnterFight(record);
        Manager.Get<StageManager>()?.SwitchToStage(GlobalConst.BattleStage, [scene.scene_path, record.sceneId]);
        ProtoFactory.Recycle(record);
        return true;
    }

    /// <summary>Loads the battle scene on the loading list; <paramref name="finish"/> is called once the battle is ready.</summary>
    public static void EnterBattle(string scene, int mode, string[]? resPaths, ScriptFunction? finish) =>
        BattleStart.LauncherStart(scene, mode, resPaths, finish);

    /// <summary>Loads a scene and calls <paramref name="fun"/> with its root objects; one load at a time.</summary>
    public static void LoadLevel(string scene, int mode, ScriptFunction? fun)
    {
        if (m_CallBackToLua != null)
        {
            Engine.Log.Error("LoadLevel Twice!! The First doesn't Load Finished.");
            return;
        }
        m_CallBackToLua = fun;
        Manager.Get<SceneLoadManager>()?.LoadScene(scene, (SceneLoadMode)mode, LoadLevelCallback);
    }

    [ScriptHidden]
    public static void LoadLevelCallback(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Additive) SceneManager.SetActiveScene(scene);
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        var callback = m_CallBackToLua;
        m_CallBackToLua = null;
        callback?.Call(roots.ToArray());
    }

    public static void LoadResourcesAsyncForLua(ScriptFunction? finishCall, string[]? resPaths) =>
        LoadResourcesAsync(count => finishCall?.Call(count), resPaths);

    /// <summary>Loads every path; one call with the number of paths once each has completed (unknown paths count).</summary>
    public static void LoadResourcesAsync(Action<int>? finishCall, string[]? resPaths)
    {
        var assets = Manager.Get<AssetsManager>();
        if (resPaths == null || resPaths.Length == 0 || assets == null)
        {
            finishCall?.Invoke(0);
            return;
        }
        int need = resPaths.Length;
        int loaded = 0;
        void Done(EngineObject? _)
        {
            loaded++;
            if (loaded == need) finishCall?.Invoke(loaded);
        }
        for (int i = 0; i < resPaths.Length; i++) assets.LoadAsync(Done, resPaths[i], null);
    }

    public static void ReleaseResources(string[]? resPaths)
    {
        var assets = Manager.Get<AssetsManager>();
        if (resPaths == null || assets == null) return;
        for (int i = 0; i < resPaths.Length; i++) assets.Release(resPaths[i]);
    }

    /// <summary>Fills the battle pool from its table; the report counts as a completion step of the battle entry.</summary>
    public static void AssetsPoolLoadAsyncFromExcel(ScriptFunction? luafunction)
    {
        AssetsPool.Instance.LoadAsyncFromExcel(count =>
        {
            BattleStart.process++;
            if (BattleStart.process == BattleStart.target) luafunction?.Call(count);
        });
    }

    public static void AssetsPoolClearAll() => AssetsPool.Instance.CleanAll();

    public static void ClearAllCombineData() => GameCoreUtil.ClearAllCombineData();

    /// <summary>Hands the loaded scene of that name, with its main camera, to the battle world.</summary>
    public static void SetSceneToECSSceneModule(string sceneName)
    {
        var scene = SceneManager.GetSceneByName(sceneName);
        Manager.Get<FightGame>()?.world?.GetSingleEntity().sceneComponent?.SetScene(scene);
    }

    /// <summary>Switches the battle scene's main camera and its audio listener on or off.</summary>
    public static void EnableFightCamera(bool enable)
    {
        var camera = Manager.Get<FightGame>()?.world?.GetSingleEntity().sceneComponent?.mainCamera;
        if (camera == null || camera.IsDestroyed) return;
        camera.Enabled = enable;
        var listener = camera.SceneObject.GetComponent<AudioListener>();
        if (listener != null) listener.Enabled = enable;
    }

    /// <summary>Ends the battle: the battle connection closes, the match ends and the battle audio goes.</summary>
    public static void DestroyBattleData()
    {
        DisConnect(1);
        Manager.Get<FightGame>()?.DestoryAll();
        AudioManager.sharedInstance?.ClearAll();
        OcclusionMeshRenderMaterial.ClearWhenChangeScene();
    }

    /// <summary>A diagnostic of a resource list: every path given more than once is logged; the list is left as it is.</summary>
    internal static void ResPathsRepeatCheck(string[]? resPaths) => BattleStart.ResPathsRepeatCheck(resPaths);
}
