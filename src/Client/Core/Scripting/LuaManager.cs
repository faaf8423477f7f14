using System.Collections;
using System.Reflection;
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

    /// <summary>The generic classes of the language that are closed over the types the exposed members use.</summary>
    public static IReadOnlyList<Type> LanguageClosures { get; } =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(Dictionary<,>.KeyCollection), typeof(Dictionary<,>.ValueCollection),
        typeof(System.Collections.ObjectModel.ReadOnlyCollection<>), typeof(KeyValuePair<,>),
    ];

    private static readonly Assembly[] GameAssemblies = [typeof(LuaManager).Assembly, typeof(EngineObject).Assembly, typeof(PbProtocol.ClientInfo).Assembly];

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
    /// classes in <see cref="HiddenBattleTypes"/>, and Korvane.ECS.Entity. Closed generic classes
    /// have names of their own (<see cref="ScriptEnvironment.ScriptName"/>): the framework's
    /// system, context and module of each world ("CS.Korvane.ECS.Context_GameEntity") and the
    /// configuration of each table set; the language's lists, dictionaries with their key and
    /// value collections and enumerators, read-only collections and key-value pairs are closed
    /// over the types the exposed members use (<see cref="LanguageClosures"/>). The scrolling
    /// lists, the sprite animation and the window base of the lobby's toolkit are not here: the
    /// client has no such classes. The language's general type lookup (System.Type and
    /// reflection helpers) is not exposed: scripts reach classes only through this list. Nor is
    /// the service facade <see cref="Manager"/>: scripts must not reach services such as the
    /// settings store.
    /// </remarks>
    public static IReadOnlyList<Type> ExposedTypes { get; } = WithLanguageClosures([.. FixedTypes(), .. BattleTypes()]);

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
        // the entity framework closed over each world and each table set
        typeof(Korvane.ECS.CommonSystem<Korvane.ECS.GameCore.GameEntity>),
        typeof(Korvane.ECS.CommonSystem<Korvane.ECS.Action.ActionEntity>),
        typeof(Korvane.ECS.CommonSystem<Korvane.ECS.AI.AIEntity>),
        typeof(Korvane.ECS.Context<Korvane.ECS.GameCore.GameEntity>),
        typeof(Korvane.ECS.Context<Korvane.ECS.Action.ActionEntity>),
        typeof(Korvane.ECS.Context<Korvane.ECS.AI.AIEntity>),
        typeof(Korvane.ECS.Module<Korvane.ECS.GameCore.WorldContext, Korvane.ECS.GameCore.WorldConfig, Korvane.ECS.GameCore.GameEntity>),
        typeof(Korvane.ECS.Module<Korvane.ECS.Action.ActionContext, Korvane.ECS.Action.ActionConfig, Korvane.ECS.Action.ActionEntity>),
        typeof(Korvane.ECS.Module<Korvane.ECS.AI.AIContext, Korvane.ECS.AI.AIConfig, Korvane.ECS.AI.AIEntity>),
        typeof(Korvane.ECS.Config<Korvane.ECS.GameCore.GameComponents, Korvane.ECS.GameCore.GameSystems, Korvane.ECS.GameCore.GameNetMsgEvent>),
        typeof(Korvane.ECS.Config<Korvane.ECS.AI.AIComponents, Korvane.ECS.AI.AISystems, Korvane.ECS.AI.AINetMsgEvent>),
        typeof(Korvane.ECS.Config<Korvane.ECS.Action.ActionComponents, Korvane.ECS.Action.ActionSystems, Korvane.ECS.Action.ActionNetMsgEvent>),
        typeof(Korvane.ECS.Config<Korvane.ECS.Action.ActionCells, Korvane.ECS.Action.ActionCellAttributes, Korvane.ECS.Action.ActionCellNetMsgEvent>),
        typeof(Korvane.ECS.Config<Korvane.ECS.Action.ActionConditions, Korvane.ECS.Action.ActionConditionAttributes, Korvane.ECS.Action.ActionConditionNetMsgEvent>),
        typeof(Korvane.ECS.GameCore.GameCoreUtil.SimpleEntity),
        // Common
        typeof(Singleton<OperatorController>),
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
        typeof(TimeInfoController),
        typeof(ScoreController),
        typeof(SurvivingInfoController),
        typeof(DeviceInfoController),
        typeof(BuffViewController),
        typeof(BuffDataInfo),
        typeof(CoolDownButton),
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
        typeof(Renderer),
        typeof(MeshRenderer),
        typeof(SkinnedMeshRenderer),
        typeof(SpriteRenderer),
        typeof(ParticleSystem),
        typeof(TrailRenderer),
        typeof(LineRenderer),
        typeof(Rect),
        typeof(Engine.UI.RectTransform),
        typeof(Engine.Animation),
        typeof(AnimationClip),
        typeof(Animator),
        typeof(Physics),
        typeof(RayHit),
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
        // the canvas widgets scripts set and read
        typeof(Engine.UI.EventTrigger),
        typeof(Engine.UI.Graphic),
        typeof(Engine.UI.MaskableGraphic),
        typeof(Engine.UI.Image),
        typeof(Engine.UI.Text),
        typeof(Engine.UI.InputField),
        typeof(Engine.UI.Dropdown),
        typeof(Engine.UI.Scrollbar),
        typeof(Engine.UI.Selectable),
        // the tweens authored on nodes
        typeof(NodeTween),
        typeof(TweenProperty),
        typeof(TweenEase),
        typeof(TweenLoop),
        // the language
        typeof(object),
        typeof(string),
        typeof(Array),
        typeof(Delegate),
        typeof(Enum),
        typeof(IEnumerator),
    ];

    // The list with every closed language class that an exposed member takes or gives (fields,
    // properties, method parameters and results, constructors), with the companions a closed
    // class brings (a list its enumerator; a dictionary its key and value collections, their
    // enumerators, its pairs and its own enumerator), until nothing new turns up. A class closed
    // over a class of the game that scripts do not see is left out.
    private static Type[] WithLanguageClosures(Type[] exposed)
    {
        var seen = new HashSet<Type>(exposed);
        var added = new List<Type>();
        var pending = new Queue<Type>(exposed);
        while (pending.Count > 0)
        {
            foreach (Type used in UsedTypes(pending.Dequeue()))
            {
                foreach (Type closed in Closures(used))
                {
                    if (!Visible(closed, seen) || !seen.Add(closed)) continue;
                    added.Add(closed);
                    pending.Enqueue(closed);
                }
            }
        }
        added.Sort(static (a, b) => string.CompareOrdinal(ScriptEnvironment.ScriptName(a), ScriptEnvironment.ScriptName(b)));
        return [.. exposed, .. added];
    }

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        foreach (MemberInfo member in type.GetMembers(Public))
        {
            if (member.DeclaringType == typeof(object) || member.IsDefined(typeof(ScriptHiddenAttribute), true)) continue;
            switch (member)
            {
                case FieldInfo field: yield return field.FieldType; break;
                case PropertyInfo property: yield return property.PropertyType; break;
                case MethodBase method when !method.IsGenericMethodDefinition:
                    if (method is MethodInfo info) yield return info.ReturnType;
                    foreach (ParameterInfo parameter in method.GetParameters()) yield return parameter.ParameterType;
                    break;
            }
        }
    }

    // The closed language classes within a type (an array's element, a reference's target, the
    // type arguments) and the companions of each.
    private static IEnumerable<Type> Closures(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters) yield break;
        foreach (Type argument in type.GetGenericArguments())
        {
            foreach (Type inner in Closures(argument)) yield return inner;
        }
        Type definition = type.GetGenericTypeDefinition();
        if (!LanguageClosures.Contains(definition)) yield break;
        yield return type;
        Type[] arguments = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            yield return typeof(List<>.Enumerator).MakeGenericType(arguments);
        }
        else if (definition == typeof(Dictionary<,>))
        {
            yield return typeof(Dictionary<,>.Enumerator).MakeGenericType(arguments);
            yield return typeof(Dictionary<,>.KeyCollection).MakeGenericType(arguments);
            yield return typeof(Dictionary<,>.KeyCollection.Enumerator).MakeGenericType(arguments);
            yield return typeof(Dictionary<,>.ValueCollection).MakeGenericType(arguments);
            yield return typeof(Dictionary<,>.ValueCollection.Enumerator).MakeGenericType(arguments);
            yield return typeof(KeyValuePair<,>).MakeGenericType(arguments);
        }
        else if (definition == typeof(Dictionary<,>.KeyCollection) || definition == typeof(Dictionary<,>.ValueCollection))
        {
            yield return typeof(Dictionary<,>).MakeGenericType(arguments);
        }
    }

    // A closed class is shown only when every class of the game it is closed over is itself exposed.
    private static bool Visible(Type closed, HashSet<Type> exposed)
    {
        foreach (Type argument in closed.GetGenericArguments())
        {
            Type t = argument;
            while (t.HasElementType) t = t.GetElementType()!;
            if (t.IsConstructedGenericType ? !Visible(t, exposed) : GameAssemblies.Contains(t.Assembly) && !exposed.Contains(t)) return false;
        }
        return true;
    }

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
