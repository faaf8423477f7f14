using System.Collections;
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

    // Kept for the life of the environment: the script side calls them to run its waits here.
    private Func<NLua.LuaFunction?, Routine?>? _startScriptRoutine;
    private Action<Routine?>? _stopScriptRoutine;
    private Func<string?, IManager?>? _getService;

    /// <summary>
    /// The services scripts may look up by class name (<c>GetService(name)</c>): those whose classes
    /// they see. Anything else, the settings store included, answers nil.
    /// </summary>
    public static IReadOnlySet<string> ScriptServices { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(UIManager), nameof(StageManager), nameof(LocalizationManager), nameof(AssetsManager),
    };

    /// <summary>Classes of the battle namespaces that scripts do not see.</summary>
    public static IReadOnlySet<string> HiddenBattleTypes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "AddFishCell", "AddFishCellAttribute", "InputComponent", "InputSystem", "PhysicSyncReciveSystem",
        "BloodUpdateSystem", "AIActionState", "AIWayPointComponent", "AIWayPointSystem", "MoveArea",
    };

    private static readonly string[] BattleNamespaces = ["Korvane.ECS.Action", "Korvane.ECS.AI", "Korvane.ECS.GameCore"];

    /// <summary>The global script table of the facade <see cref="Util"/>.</summary>
    public const string FacadeName = "Util";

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
    /// part of the list together with the code that brings them. Not exposed yet: of Korvane.ECS,
    /// for each of the three worlds (GameEntity, ActionEntity, AIEntity), the closed
    /// CommonSystem, Context and Module, and the closed Config of each of the five table sets
    /// (closed classes of one generic class need names of their own under "CS.Korvane.ECS",
    /// which the binding layer does not give yet); GameCoreUtil.SimpleEntity (scripts hold and
    /// read the ones the facade makes, but cannot name the class); of Common: Singleton closed
    /// over OperatorController; without namespace: BuffDataInfo, BuffViewController,
    /// CoolDownButton, DeviceInfoController, ScoreController, SurvivingInfoController and
    /// TimeInfoController (the HUD builds and drives them itself), and the scrolling lists,
    /// sprite animation and window base of the lobby's toolkit, which the client does not have;
    /// of the engine the renderers beyond the mesh renderer, the rectangle transform, animator,
    /// physics queries, the other data assets and the UI widgets
    /// as they arrive; the language's closed lists, dictionaries and their collections as
    /// callers need them. The language's general type lookup (System.Type and reflection
    /// helpers) is not exposed: scripts reach classes only through this list. Nor is the service
    /// facade <see cref="Manager"/>: scripts must not reach services such as the settings store.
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
        typeof(CommonType),
        typeof(StageManager),
        typeof(StageManager.StageCreateConfig),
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
        typeof(VersionData),
        // the protocol records the scripts build and read
        typeof(PbProtocol.ClientInfo),
        typeof(PbProtocol.DbServiceData),
        // without namespace
        typeof(AppParams),
        typeof(QualityEnum),
        typeof(OperatorController),
        typeof(PickHelper),
        typeof(PickData),
        typeof(CameraTouchMove),
        typeof(MyJoystick),
        typeof(IngameWindowSerializer),
        // the actor presentation's and the scenes' behaviours that scripts read and drive
        typeof(ActorAnimatorHelp),
        typeof(ActorView),
        typeof(AnimationHelper),
        typeof(AnimatorEventListener),
        typeof(AreaRandomCtrl),
        typeof(AudioInfo),
        typeof(BulletEffect),
        typeof(CollectableItem),
        typeof(EffectCtrl),
        typeof(EntityBornInfo),
        typeof(FaceCamera),
        typeof(FloatTextView),
        typeof(LifeTime),
        typeof(LobbyPlayerControl),
        typeof(OcclusionMeshRenders),
        typeof(OccupyEffect),
        typeof(OnCollision),
        typeof(OnTriggerEffect),
        typeof(RepeatRotation),
        typeof(SkinCtrl),
        typeof(animationAudio),
        // the in-match HUD: its window, view, models and the controllers scripts may build and drive
        typeof(IngameWindow),
        typeof(IngameView),
        typeof(IngameModel.BuffListModel),
        typeof(IngameModel.MiniMapModel),
        typeof(IngameModel.PlayerDataModel),
        typeof(IngameModel.ScoreModel),
        typeof(IngameModel.TimeInfoModel),
        typeof(IngameModel.WeaponModel),
        typeof(MiniMapController),
        typeof(PlayersInfoHudController),
        typeof(WeaponController),
        typeof(KillRecordController),
        typeof(PlayerKillInfoController),
        typeof(InteractiveController),
        typeof(HudDamageTips),
        typeof(Crosshair),
        typeof(HudCrosshairMgr),
        typeof(GunFireTip),
        // the respawn window and the other in-match popups, and the game-over records
        typeof(CoolDownWindow),
        typeof(CoolDownView),
        typeof(CoolDownModel),
        typeof(KillInfoModel),
        typeof(KillInfoController),
        typeof(CoolDownBattleModel),
        typeof(CoolDownBattleGroundController),
        typeof(CoolDownSurvivingInfoController),
        typeof(GameOverModel),
        typeof(GameOverTeamData),
        typeof(GameOverPlayerData),
        typeof(GameOver_BattleGroundModel),
        typeof(UpgradeTips),
        typeof(BattleInfoWindow),
        typeof(BattleInfoView),
        typeof(BattleInfoModel),
        typeof(BattlePlayerData),
        typeof(PlayerInfoController),
        typeof(SettingWindow),
        typeof(CSInLuaFunction),
        typeof(AnimationText),
        typeof(ButtonAnimation),
        typeof(Button_CD),
        typeof(CurrencyCollectAnim),
        typeof(DatePicker),
        typeof(DatePickerMove),
        typeof(EventTriggerListener),
        typeof(UIWindowAnimRegister),
        typeof(CCTweenBezier),
        typeof(CCTweenScale),
        typeof(CCTweenNumber),
        typeof(LuaTableViewController),
        typeof(LuaTableViewCell),
        typeof(TableView),
        // the script utility library's bound classes
        typeof(WordsFilter.WordSearch),
        typeof(WordsFilter.WordSearch.DataEntry),
        typeof(SprInfo),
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

    /// <summary>
    /// Classes whose script path is not their namespace: the version record lives with the hot
    /// update, which the scripts know as "Korvane.VersionUpdate".
    /// </summary>
    private static readonly (Type Type, string Path)[] MovedTypes = [(typeof(VersionData), "Korvane.VersionUpdate")];

    /// <summary>
    /// Creates the environment, exposes the client classes and makes this component the runner of
    /// the scripts' frame-spanning waits; false when no environment can be created.
    /// </summary>
    public bool Init()
    {
        if (_lua != null) return true;
        _lua = ScriptEnvironment.TryCreate(LogError);
        if (_lua == null) return false;
        // The scripts' codec refuses the bodies the native one refuses.
        _lua.RecordCodecMaxRecords = PbProtocol.PbLimits.MaxRecordsPerDecode;
        try
        {
            _lua.ExposeTypes(ExposedTypes);
            MoveExposedTypes(_lua);
            // The script facade: the global table "Util" (also "CS.Util"), with direct call glue.
            _lua.ExposeStaticTable(typeof(Util), FacadeName);
            _lua.InstallModuleSearcher(ReadScript);
            InstallBaseLibrary(_lua);
        }
        catch (Exception e) when (e is ScriptException or ArgumentException or InvalidOperationException)
        {
            Log.Exception(e, this);
            _lua.Dispose();
            _lua = null;
            return false;
        }
        return true;
    }

    private static void MoveExposedTypes(ScriptEnvironment lua)
    {
        foreach (var (type, path) in MovedTypes)
        {
            string from = string.IsNullOrEmpty(type.Namespace) ? "CS" : "CS." + type.Namespace;
            string source = $$"""
                local from, name = {{from}}, "{{type.Name}}"
                local t = CS
                for part in string.gmatch("{{path}}", "[^.]+") do
                  local next = rawget(t, part)
                  if next == nil then next = {} rawset(t, part, next) end
                  t = next
                end
                rawset(t, name, rawget(from, name))
                rawset(from, name, nil)
                """;
            lua.DoChunk(System.Text.Encoding.UTF8.GetBytes(source), "=expose");
        }
    }

    /// <summary>
    /// The binding's base library. The scripts' frame-spanning waits run on this component:
    /// <c>StartRoutine(fn, ...)</c> runs fn(...) as a routine in which <c>coroutine.yield(wait)</c> waits for one frame (nil), for
    /// seconds of scaled game time (a number), or for an engine wait or routine handle, and
    /// returns the routine handle; <c>StopRoutine(handle)</c> stops it. An error raised inside the
    /// routine ends it and is logged by the routine runner. <c>GetService(name)</c> finds the
    /// services of <see cref="ScriptServices"/>: scripts have no general access to the container.
    /// </summary>
    private void InstallBaseLibrary(ScriptEnvironment lua)
    {
        _startScriptRoutine = StartScriptRoutine;
        _stopScriptRoutine = StopRoutine;
        _getService = GetScriptService;
        using var install = lua.LoadChunk(System.Text.Encoding.UTF8.GetBytes(BaseLibrarySource), "=base");
        install.Call([_startScriptRoutine, _stopScriptRoutine, _getService]);
    }

    private static IManager? GetScriptService(string? name) =>
        name != null && ScriptServices.Contains(name) ? Manager.Get(name) : null;

    private const string BaseLibrarySource = """
        local start, stop, getService = ...
        function GetService(name)
          return getService(name)
        end
        local create, resume, status, unpack, pack = coroutine.create, coroutine.resume, coroutine.status, table.unpack, table.pack
        function StartRoutine(fn, ...)
          local co = create(fn)
          local args = pack(...)
          local first = true
          return start(function()
            local ok, wait
            if first then
              first = false
              ok, wait = resume(co, unpack(args, 1, args.n))
            else
              ok, wait = resume(co)
            end
            if not ok then error(wait, 0) end
            return status(co) ~= "dead", wait
          end)
        end
        function StopRoutine(handle)
          stop(handle)
        end
        """;

    private Routine? StartScriptRoutine(NLua.LuaFunction? step)
    {
        var function = _lua?.Adopt(step);
        if (function is null) return null;
        var routine = StartRoutine(RunScriptRoutine(function));
        // Not started (the host is inactive): the routine's own clean-up never runs.
        if (routine == null) function.Release();
        return routine;
    }

    // One resume of the script coroutine per step; what it yields is the wait before the next one.
    private static IEnumerator RunScriptRoutine(ScriptFunction step)
    {
        try
        {
            while (step.IsAlive)
            {
                object?[]? results = step.Call(null);
                if (results is not { Length: > 0 } || results[0] is not true) yield break;
                object? wait = results.Length > 1 ? results[1] : null;
                yield return wait switch
                {
                    double seconds => new WaitForSeconds((float)seconds),
                    long seconds => new WaitForSeconds(seconds),
                    _ => wait,
                };
            }
        }
        finally
        {
            step.Release();
        }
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
        if (_lua != null)
        {
            // The network manager's handles belong to this environment: no message may reach it after this.
            NetManager.Instance.BindScripts((PeerMsgHandler?)null, null, null);
        }
        _update?.Release();
        _update = null;
        _lateUpdate?.Release();
        _lateUpdate = null;
        if (_lua == null) return;
        // The registry's functions belong to this environment.
        HotfixRegistry.Clear();
        _lua.Dispose();
        _lua = null;
        _startScriptRoutine = null;
        _stopScriptRoutine = null;
        _getService = null;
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

    // A script file is the text asset at its path, read whole through the asset manager; null when the content has none.
    private static byte[]? ReadScript(string path)
    {
        return Manager.Get<AssetsManager>()?.Load(path, typeof(TextAsset)) is TextAsset asset ? asset.Bytes : null;
    }

    private static void LogError(string message) => Log.Error(message);
}
