using Engine;
using Engine.Scripting;
using Korvane;
using Korvane.Manager;

namespace Common;

/// <summary>
/// The script host: creates the one Lua environment of the run, starts it, runs script files,
/// calls the script's "Update" and "LateUpdate" every frame and lets native code call script
/// functions by name. A component of the launcher object, registered as a service in "global".
/// Used on the main thread only.
/// </summary>
[Mgr(session = Core.globalSessionID)]
public sealed class LuaManager : Behaviour, IManager
{
    /// <summary>Folder of the script files among the text assets: script N is the asset "TLua/" + N.</summary>
    public const string ScriptRoot = "TLua/";

    /// <summary>The script that defines the frame functions; run while the environment starts.</summary>
    public const string InitScript = "Script/Init";

    /// <summary>The entry script, run by the launcher right after the environment has started.</summary>
    public const string MainScript = "Logic/LuaMain";

    private ScriptEnvironment? _lua;
    private ScriptFunction? _lateUpdate;
    private ScriptFunction? _update;
    private Action<NetManager>? _netBinding;

    /// <summary>
    /// Reads a script file's bytes by asset path ("TLua/" + name) instead of the asset manager;
    /// null when there is none. Set by tests before the environment starts.
    /// </summary>
    internal static Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>Classes of the battle namespaces that scripts do not see.</summary>
    public static IReadOnlySet<string> HiddenBattleTypes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "AddFishCell", "AddFishCellAttribute", "InputComponent", "InputSystem", "PhysicSyncReciveSystem",
        "BloodUpdateSystem", "AIActionState", "AIWayPointComponent", "AIWayPointSystem", "MoveArea",
    };

    private static readonly string[] BattleNamespaces = ["Korvane.ECS.Action", "Korvane.ECS.AI", "Korvane.ECS.GameCore"];

    /// <summary>
    /// The client classes the scripts can see, each under "CS" + its namespace path + its name
    /// ("CS.Common.LuaEventListener"; classes without a namespace directly under "CS"), so that
    /// script globals of the same simple names ("StageManager", "LuaEventListener") stay free.
    /// The hot-fix registration and the hot-fix modes are exposed by the binding layer itself
    /// ("CS.Engine.Scripting.HotfixRegistry.Register", "CS.Engine.Scripting.HotfixMode").
    /// </summary>
    /// <remarks>
    /// Of the battle code: every public class and enumeration of the namespaces
    /// Korvane.ECS.Action, Korvane.ECS.AI and Korvane.ECS.GameCore except the interfaces and the
    /// classes in <see cref="HiddenBattleTypes"/>, and Korvane.ECS.Entity. Classes join the fixed
    /// part of the list together with the code that brings them. Still to come: of Korvane.ECS,
    /// for each of the three worlds (GameEntity, ActionEntity, AIEntity), the closed
    /// CommonSystem, Context and Module, and the closed Config of each of the five table sets
    /// (closed classes of one generic class need names of their own under "CS.Korvane.ECS",
    /// which the binding layer does not give yet); GameCoreUtil.SimpleEntity; all of IngameModel
    /// (BuffListModel, MiniMapModel, PlayerDataModel, ScoreModel, TimeInfoModel, WeaponModel);
    /// of Common: StageManager.StageCreateConfig and Singleton closed over OperatorController;
    /// Korvane.VersionUpdate.VersionData, WordsFilter.WordSearch, PbProtocol.ClientInfo,
    /// PbProtocol.DbServiceData; without namespace: ActorAnimatorHelp, ActorView,
    /// AnimationHelper, AnimationText, AnimatorEventListener, AreaRandomCtrl, AudioInfo,
    /// BattleInfoModel, BattleInfoView, BattleInfoWindow, BuffDataInfo, BuffViewController,
    /// BulletEffect, ButtonAnimation, Button_CD, CameraTouchMove, CollectableItem,
    /// CoolDownBattleGroundController, CoolDownButton, CoolDownModel,
    /// CoolDownSurvivingInfoController, CoolDownView, CoolDownWindow, Crosshair,
    /// CurrencyCollectAnim, DatePicker, DatePickerMove, DeviceInfoController, EffectCtrl,
    /// EntityBornInfo, EventTriggerListener, FaceCamera, FloatTextView, GameOverModel,
    /// GameOverPlayerData, GameOverTeamData, GameOver_BattleGroundModel, GunFireTip,
    /// HudCrosshairMgr, HudDamageTips, IngameView, IngameWindow, IngameWindowSerializer,
    /// InteractiveController, KillInfoController, KillInfoModel, KillRecordController, LifeTime,
    /// LobbyPlayerControl, LuaTableViewController, MiniMapController, NestLayoutLoopScrollRect,
    /// NestLayoutLoopVerticalScrollRect, OcclusionMeshRenders, OccupyEffect, OnCollision,
    /// OnTriggerEffect, PickHelper, PlayerInfoController,
    /// PlayerKillInfoController, PlayersInfoHudController, QualityLevel, RepeatRotation,
    /// ScoreController, SettingWindow, SkinCtrl, SurvivingInfoController, TimeInfoController,
    /// UGUISpriteAnimation, UIWindow, UIWindowAnimRegister, UpgradeTips, VelSDK,
    /// VelSDKBase, WeaponController, animationAudio; of the engine the renderers beyond the mesh
    /// renderer, the rectangle transform, animator, physics queries, the other data assets and the UI widgets
    /// as they arrive; the language's closed lists, dictionaries and their collections as
    /// callers need them. The language's general type lookup (System.Type and reflection
    /// helpers) is not exposed: scripts reach classes only through this list.
    /// </remarks>
    public static IReadOnlyList<Type> ExposedTypes { get; } = [.. FixedTypes(), .. BattleTypes()];

    // Every public non-generic class and enumeration of the battle namespaces, in name order.
    private static IEnumerable<Type> BattleTypes()
    {
        var types = new List<Type> { typeof(Korvane.ECS.Entity) };
        foreach (var type in typeof(LuaManager).Assembly.GetExportedTypes())
        {
            if (type.IsInterface || type.ContainsGenericParameters || type.IsNested) continue;
            if (Array.IndexOf(BattleNamespaces, type.Namespace) < 0 || HiddenBattleTypes.Contains(type.Name)) continue;
            if (!type.IsClass && !type.IsEnum) continue;
            types.Add(type);
        }
        types.Sort(1, types.Count - 1, Comparer<Type>.Create(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName)));
        return types;
    }

    private static Type[] FixedTypes() =>
    [
        // Common
        typeof(Asset),
        typeof(AssetSign),
        typeof(Assets),
        typeof(AssetsManager),
        typeof(Event),
        typeof(EventListener),
        typeof(IPoolEnable),
        typeof(LocalizationManager),
        typeof(LuaEventListener),
        typeof(Manager),
        typeof(StageManager),
        typeof(UIEventListener),
        typeof(UIManager),
        typeof(Window),
        typeof(WindowShowMode),
        typeof(WindowType),
        typeof(VelSDKBase),
        typeof(VelSDK),
        typeof(QualityLevel),
        // Korvane
        typeof(GlobalConst),
        typeof(TimeManager),
        // without namespace
        typeof(AppParams),
        typeof(QualityEnum),
        typeof(OperatorController),
        typeof(Util),
        // the engine: objects, scene graph, clocks, input, screen, device, preferences, logger
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(Camera),
        typeof(MeshRenderer),
        typeof(Rect),
        typeof(Engine.Animation),
        typeof(AnimationClip),
        typeof(Input),
        typeof(Key),
        typeof(Screen),
        typeof(DeviceInfo),
        typeof(Application),
        typeof(Preferences),
        typeof(Routine),
        typeof(TextAsset),
        typeof(Time),
        typeof(Log),
        typeof(LogType),
        // the language
        typeof(object),
        typeof(string),
        typeof(Array),
        typeof(Delegate),
        typeof(Enum),
    ];

    /// <summary>Creates the environment and exposes the client classes; false when no environment can be created.</summary>
    public bool Init()
    {
        if (_lua != null) return true;
        _lua = ScriptEnvironment.TryCreate(LogError);
        if (_lua == null) return false;
        try
        {
            _lua.ExposeTypes(ExposedTypes);
            _lua.InstallModuleSearcher(ReadScript);
        }
        catch (Exception e) when (e is ScriptException or ArgumentException or InvalidOperationException)
        {
            Log.Exception(e, this);
            _lua.Dispose();
            _lua = null;
            return false;
        }
        // The network manager looks up its three script functions when it is initialised, after the entry script has run.
        _netBinding = BindNetScripts;
        NetManager.ScriptBinding = _netBinding;
        return true;
    }

    /// <summary>
    /// Starts the environment: the standard and binding libraries are open from its creation;
    /// runs "Script/Init"; the binding layer needs no value-type constructors and has installed
    /// the registry's script side with the libraries; then the hot-fix registry counts as
    /// initialised. Last, "LateUpdate" and then "Update" are looked up once and kept, so only a
    /// definition made while the environment starts is ever called each frame.
    /// </summary>
    public void Run()
    {
        if (_lua == null) return;
        DoFile(InitScript);
        HotfixRegistry.MarkInitialised();
        _lateUpdate?.Release();
        _lateUpdate = _lua.GetFunction("LateUpdate");
        _update?.Release();
        _update = _lua.GetFunction("Update");
    }

    /// <summary>Reads, loads (chunk name "@" + name) and runs the script file of that name.</summary>
    /// <exception cref="ScriptException">The file does not exist, does not compile, or raised an error.</exception>
    public void DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (_lua == null)
        {
            Log.Error($"No script environment: {fileName} was not run.");
            return;
        }
        byte[] chunk = ReadScript(ScriptRoot + fileName) ?? throw new ScriptException("not find file: " + fileName, null);
        _lua.DoChunk(chunk, fileName);
    }

    /// <summary>
    /// Calls the script function of that name (a global, or "a.b.c": a table path from the global
    /// table with the last key read raw). Null when it does not exist or returned nothing.
    /// </summary>
    public object?[]? CallLuaFunction(string name, params object?[]? args) =>
        _lua == null ? null : _lua.CallFunction(name, args);

    /// <summary>The handle of the script function of that name, or null (see <see cref="CallLuaFunction"/>).</summary>
    public ScriptFunction? GetLuaFunc(string name) => _lua?.GetFunction(name);

    /// <summary>A handle of this environment to a script function that reached native code through an exposed member.</summary>
    public ScriptFunction? Adopt(NLua.LuaFunction? function) => _lua?.Adopt(function);

    /// <summary>Called after every memory clean-up of the script side; a hot-fix point with no work of its own.</summary>
    public void LuaGC()
    {
    }

    /// <summary>Disposes the environment; no call reaches the scripts after this.</summary>
    public void Terminate()
    {
        if (_netBinding != null && NetManager.ScriptBinding == _netBinding) NetManager.ScriptBinding = null;
        _netBinding = null;
        _update?.Release();
        _update = null;
        _lateUpdate?.Release();
        _lateUpdate = null;
        if (_lua == null) return;
        // The registry's functions belong to this environment.
        HotfixRegistry.Clear();
        _lua.Dispose();
        _lua = null;
    }

    protected override void Update() => CallUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => CallLateUpdate();

    /// <summary>The frame call: "Update"(delta, unscaled delta) pushed directly on the kept handle.</summary>
    internal void CallUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var update = _update;
        if (update is null || !update.IsAlive) return;
        update.BeginCall();
        update.PushNumber(deltaTime);
        update.PushNumber(unscaledDeltaTime);
        update.PCall();
        update.EndCall();
    }

    /// <summary>The late-frame call: "LateUpdate" with no arguments.</summary>
    internal void CallLateUpdate()
    {
        var lateUpdate = _lateUpdate;
        if (lateUpdate is null || !lateUpdate.IsAlive) return;
        lateUpdate.BeginCall();
        lateUpdate.PCall();
        lateUpdate.EndCall();
    }

    private void BindNetScripts(NetManager net)
    {
        if (_lua == null) return;
        net.BindScripts(GetLuaFunc("OnPeerMsg"), GetLuaFunc("OnPeerConnected"), GetLuaFunc("OnPeerDisconnected"));
    }

    // A script file is the text asset at its path, read whole; null when the content has none.
    private static byte[]? ReadScript(string path)
    {
        var reader = ScriptReader;
        if (reader != null) return reader(path);
        return Manager.Get<AssetsManager>()?.Load(path, typeof(TextAsset)) is TextAsset asset ? asset.Bytes : null;
    }

    private static void LogError(string message) => Log.Error(message);
}
