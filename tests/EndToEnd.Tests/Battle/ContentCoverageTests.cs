using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Common;
using Engine;
using Engine.UI;
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// Plays the sample content in a launcher-booted client, the way a player meets it: the lobby (an
/// idle while, a tap on the coin, the two sample screens its buttons open, every component in them
/// driven), then the team arena, the battle ground and the fish mode, each with a driver that
/// presses the skill, throws a grenade, fires, walks into the pick-up and onto every trigger of the
/// map and lets the bots play. It records which built kinds ran and fails when one never did, unless
/// the table below says why the sample content cannot show it. Every kind runs by a deed of the
/// driver or of the sample content, never only by how a fight between bots happens to go: a bot
/// leaves a stronger enemy because the player hurts it at its side.
/// </summary>
/// <remarks>
/// The kinds come from the code: the action cells of the template's table, the bot tree's node
/// table, every component registry (the presentation's, the HUD's, the popups', the widgets', the
/// list toolkit's and the window layouts'), the tween actions and the nodes of the script-built tree
/// library. A kind counts when its own behaviour ran: a cell's phase, a node's tick or condition, a
/// tween action's step, a component's frame step, handler or operation. The start-up and put-away
/// steps of a component (Awake, OnEnable, Start, OnDisable, OnDestroy), whatever runs inside them,
/// constructors and property accessors do not count; a component whose only behaviour is what it
/// does when it starts counts by its start, and a marker with no behaviour by its presence.
/// The recording rides on the hot-fix hook every hooked client method already carries: a script
/// function after the method notes the object it ran on, and a hook goes once all its kinds are
/// noted, so the game's frames pay for nothing then. Components that carry no hook (the list
/// toolkit and the small UI support classes) are seen running instead: a frame step while they are
/// live and enabled, a mesh effect that is on at two reads in a row while its graphic has its
/// triangles, the pointer handler or operation that the lobby's driving of their sample screen
/// called, or (for one whose behaviour is its start) the engine's note that it started.
/// </remarks>
[Collection("Engine")]
public sealed class ContentCoverageTests
{
    /// <summary>
    /// The built kinds the sample content does not show, each with the reason. Keys are the family
    /// ("cell:", "node:", "view:", "hud:", "popup:", "widget:", "listkit:", "ui:", "tween:", "tree:")
    /// and the class name.
    /// </summary>
    /// <remarks>
    /// The one cell class no template can name (the throw cell) has no row in the cell table, so it
    /// is not among the kinds at all.
    /// </remarks>
    private static readonly Dictionary<string, string> NotShown = new(StringComparer.Ordinal);

    /// <summary>
    /// Components that do their work once, when they start, though they offer it
    /// as public operations too (nothing else calls them): they count by their start.
    /// </summary>
    private static readonly Dictionary<string, string> ByStart = new(StringComparer.Ordinal)
    {
        ["SkinCtrl"] = "it binds its parts to the main skeleton once, when it starts",
        ["LayoutAlignmentReviser"] = "it calls its own Revise once, when it starts; nothing else calls it",
        ["LayoutConstraintReviser"] = "it calls its own Revise once, when it starts; nothing else calls it",
    };

    private static readonly string[] CellPhases = ["Activate", "Deactivate", "Prepare", "Execute"];

    /// <summary>The life-cycle steps of a component: what every component does by being made, shown and put away.</summary>
    private static readonly HashSet<string> LifeCycle = new(StringComparer.Ordinal) { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnApplicationQuit" };

    /// <summary>The files whose registrations make components nameable by content, with the family of each.</summary>
    private static readonly (string File, string Family)[] Registries =
    [
        ("src/Client/Battle/Presentation/PresentationComponentNames.cs", "view:"),
        ("src/Client/UI/Hud/HudComponentNames.cs", "hud:"),
        ("src/Client/UI/Popups/PopupComponentNames.cs", "popup:"),
        ("src/Client/UI/Widgets/WidgetComponentNames.cs", "widget:"),
        ("src/Client/UI/ListKit/ListKitComponentNames.cs", "listkit:"),
        ("src/Client/UI/Windows/UIComponentNames.cs", "ui:"),
    ];

    private readonly ITestOutputHelper _output;
    private readonly HashSet<string> _ran = new(StringComparer.Ordinal);

    public ContentCoverageTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_lobby_and_the_sample_matches_reach_every_built_kind()
    {
        var kinds = BuiltKinds();
        Assert.True(kinds.Count(k => k.Key.StartsWith("cell:", StringComparison.Ordinal)) == 48, "the 48 cell kinds of the template's table");
        Assert.True(kinds.Count(k => k.Key.StartsWith("tree:", StringComparison.Ordinal)) == 13, "the 13 kinds of the script-built tree library");
        var stale = NotShown.Keys.Where(k => !kinds.ContainsKey(k)).ToList();
        Assert.True(stale.Count == 0, "the table names kinds that are not built: " + string.Join(", ", stale));

        Play(kinds, modeClicks: 0, Arena, lobby: true);
        Play(kinds, modeClicks: 1, Ground);
        Play(kinds, modeClicks: 2, Fish);

        var missing = kinds.Keys.Where(k => !_ran.Contains(k) && !NotShown.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        var shownAnyway = NotShown.Keys.Where(_ran.Contains).OrderBy(k => k, StringComparer.Ordinal).ToList();
        _output.WriteLine("ran: " + string.Join(", ", _ran.OrderBy(k => k, StringComparer.Ordinal)));
        Assert.True(shownAnyway.Count == 0, "in the table but shown: " + string.Join(", ", shownAnyway));
        Assert.True(missing.Count == 0, "built but never ran in the lobby and the sample matches: " + string.Join(", ", missing));
    }

    // ----- The kinds and their behaviours -----

    /// <summary>A built kind: its class, the methods whose running counts, and how it is seen.</summary>
    internal sealed record Kind(Type Type, List<MethodInfo> Methods, bool Component, bool SetUp);

    /// <summary>Every built kind of the families, with the methods that count as its behaviour.</summary>
    private static Dictionary<string, Kind> BuiltKinds()
    {
        var client = typeof(GameEntity).Assembly;
        var kinds = new Dictionary<string, Kind>(StringComparer.Ordinal);
        const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

        // The cell kinds: the component table of the action cell configuration.
        foreach (string member in Enum.GetNames<ActionCells>())
        {
            var type = client.GetType(member.Replace('_', '.'), throwOnError: true)!;
            kinds["cell:" + type.Name] = new(type, [.. CellPhases.Select(p => Phase(type, p)).OfType<MethodInfo>().Distinct()], false, false);
        }

        // The tree nodes: every kind the closed node table lets a tree row name.
        var table = (Dictionary<string, Func<BtreeNodeBase>>)typeof(BtreeNodeTable).GetField("Kinds", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        foreach (string name in table.Keys)
        {
            var type = client.GetType(name, throwOnError: true)!;
            // A node runs when a composite ticks it or asks its precondition (the conditions of a binary choice).
            var tick = type.GetMethod(nameof(BtreeNodeBase.Execute), BindingFlags.Public | BindingFlags.Instance, [typeof(AIEntity)])!;
            var precondition = type.GetMethod(nameof(BtreeNodeBase.Precondition), BindingFlags.Public | BindingFlags.Instance, [typeof(AIEntity)])!;
            kinds["node:" + type.Name] = new(type, precondition.DeclaringType == typeof(BtreeNodeBase) ? [tick] : [tick, precondition], false, false);
        }

        // The components of every registry (the engine's own components are the engine tests' to prove).
        UIComponentNames.EnsureRegistered();
        foreach (var (file, family) in Registries)
        {
            string source = File.ReadAllText(Path.Combine(RepoRoot.Path, file));
            foreach (string name in Regex.Matches(source, @"ComponentTypes\.Register<(\w+)>").Select(m => m.Groups[1].Value))
            {
                var type = client.GetTypes().SingleOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));
                if (type == null)
                {
                    Assert.True(ComponentTypes.TryGet(name, out var engineType) && engineType.Assembly == typeof(Component).Assembly, name + " of " + file + " is neither a client nor an engine component");
                    continue;
                }
                if (kinds.Values.Any(k => k.Type == type)) continue;
                kinds[family + name] = ComponentKind(type);
            }
        }

        // The tween actions: every action class but the base and its delta-time variant.
        foreach (var type in client.GetTypes().Where(t => t.IsSubclassOf(typeof(CCAction)) && !t.IsAbstract && t != typeof(CCActionTime)))
        {
            // A tween inside a sequence is applied by the sequence at its own time.
            string[] steps = [nameof(CCAction.Step), nameof(CCAction.OnUpdate), nameof(CCAction.StartRun), nameof(CCAction.EndRun), "Apply"];
            kinds["tween:" + type.Name] = new(type, [.. steps.Select(s => type.GetMethod(s, Instance, [typeof(float)]) ?? type.GetMethod(s, Instance, Type.EmptyTypes)).OfType<MethodInfo>()], false, false);
        }

        // The script-built tree library: every concrete action and precondition.
        foreach (var type in client.GetTypes().Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(BTAction)) || t.IsSubclassOf(typeof(BTPrecondition)))))
        {
            string[] operations = ["onEvaluate", "onUpdate", "onTransition", nameof(BTPrecondition.IsTrue)];
            kinds["tree:" + type.Name] = new(type, [.. operations.Select(o => type.GetMethod(o, Instance, [typeof(GameEntity)])).OfType<MethodInfo>().Where(m => !m.IsAbstract)], false, false);
        }
        return kinds;
    }

    // A component's behaviour: its methods and those of the client classes it derives from (not
    // overridden), but for constructors, accessors, static helpers and the life-cycle steps. One
    // with none of its own besides Start does its work when it starts.
    private static Kind ComponentKind(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var methods = new List<MethodInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        MethodInfo? start = null;
        for (var t = type; t != null && t.Assembly == type.Assembly; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.IsAbstract || m.IsSpecialName || m.IsGenericMethodDefinition || m.Name.StartsWith('<')) continue;
                string signature = m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
                if (!seen.Add(signature)) continue;
                if (m.Name == "Start" && m.GetParameters().Length == 0) start ??= m;
                if (LifeCycle.Contains(m.Name)) continue;
                methods.Add(m);
            }
        }
        // Private helpers and routines belong to the steps that call them: with no other way in, the
        // component's behaviour is its start.
        bool onlyHelpers = methods.TrueForAll(m => !m.IsPublic && !m.IsVirtual || typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType));
        if ((onlyHelpers || ByStart.ContainsKey(type.Name)) && start != null) return new(type, [start], true, true);
        return new(type, methods, true, false);
    }

    // A cell's own phase operation, or the one it takes from a cell class it derives from.
    private static MethodInfo? Phase(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(ActionCell) && typeof(ActionCell).IsAssignableFrom(method.DeclaringType) ? method : null;
    }

    /// <summary>The hot-fix index of a method: "index\treturn type::name(parameters)" in the index file.</summary>
    private sealed class HookIndex
    {
        private readonly Dictionary<string, int> _byKey = new(StringComparer.Ordinal);

        public HookIndex()
        {
            foreach (string line in File.ReadLines(Path.Combine(RepoRoot.Path, "src", "Client", "HotfixIndex.txt")))
            {
                int tab = line.IndexOf('\t');
                if (tab < 0 || line.AsSpan(tab + 1).StartsWith("retired: ")) continue;
                string signature = line[(tab + 1)..];
                int owner = signature.IndexOf(' ') + 1;
                int paren = signature.IndexOf('(', owner);
                int colons = signature.LastIndexOf("::", paren, StringComparison.Ordinal);
                string type = signature[owner..colons];
                string name = signature[(colons + 2)..paren];
                int arguments = signature[(paren + 1)..^1].Length == 0 ? 0 : signature[(paren + 1)..^1].Count(c => c == ',') + 1;
                _byKey.TryAdd(type + "::" + name + "/" + arguments, int.Parse(line[..tab], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Overloads of one arity are told apart by nothing here; the kinds hooked have none.
        public int? Of(MethodInfo method)
        {
            if (method.IsGenericMethodDefinition || method.IsStatic || method.DeclaringType!.IsDefined(typeof(Engine.Scripting.NoHotfixAttribute), false)) return null;
            // A method that gives a routine runs a script only in place of itself: nothing to note after it.
            if (typeof(System.Collections.IEnumerator).IsAssignableFrom(method.ReturnType)) return null;
            int arguments = method.GetParameters().Length;
            return _byKey.TryGetValue(method.DeclaringType!.FullName!.Replace('+', '/') + "::" + method.Name + "/" + arguments, out int index) ? index : null;
        }
    }

    /// <summary>
    /// Notes what ran. The hooks' script functions call <see cref="Note"/> with the hook's index and
    /// the object; the components without hooks are looked at on every <see cref="Read"/>.
    /// </summary>
    public sealed class Recorder
    {
        private readonly Dictionary<int, List<(Type Type, string Kind, bool SetUp)>> _hooks = [];
        private readonly List<(Type Type, string Kind)> _markers = [];
        private readonly List<(Type Type, string Kind)> _unhooked = [];
        private readonly List<(Type Type, string Kind)> _setUp = [];
        private static readonly FieldInfo StartedFlag = typeof(Behaviour).GetField("Started", BindingFlags.NonPublic | BindingFlags.Instance)!;
        private readonly HashSet<string> _noted = new(StringComparer.Ordinal);
        private readonly HashSet<Behaviour> _liveBefore = [];
        private readonly Dictionary<BaseMeshEffect, int> _meshes = [];
        private readonly List<Component> _components = [];

        internal Recorder(Dictionary<string, Kind> kinds)
        {
            var index = new HookIndex();
            foreach (var (name, kind) in kinds)
            {
                bool hooked = false;
                foreach (var method in kind.Methods)
                {
                    if (index.Of(method) is not int i) continue;
                    hooked = true;
                    if (!_hooks.TryGetValue(i, out var list)) _hooks[i] = list = [];
                    if (!list.Exists(e => e.Kind == name)) list.Add((kind.Type, name, kind.SetUp));
                }
                if (kind.SetUp) _setUp.Add((kind.Type, name));
                if (hooked) continue;
                if (!kind.Component) continue;
                if (kind.Methods.Count == 0)
                {
                    _markers.Add((kind.Type, name));
                    continue;
                }
                _unhooked.Add((kind.Type, name));
            }
            var set = (Engine.Scripting.ScriptFunction)Manager.Get<LuaManager>()!.CallLuaFunction("load", "CoverageRecorder = ...")![0]!;
            set.Call([this]);
            set.Release();
            foreach (int i in _hooks.Keys)
                Eval($"CS.Engine.Scripting.HotfixRegistry.Register({i}, CS.Engine.Scripting.HotfixMode.After, function(self) CoverageRecorder:Note({i}, self) end)");
        }

        /// <summary>The hook of a method ran on the object: its kind is noted unless the object is being set up or put away.</summary>
        public void Note(long index, object? self)
        {
            if (!_hooks.TryGetValue((int)index, out var list)) return;
            bool open = false;
            foreach (var (type, kind, setUp) in list)
            {
                if (_noted.Contains(kind)) continue;
                if (self?.GetType() == type && (setUp || !WithinLifeCycle())) _noted.Add(kind);
                else open = true;
            }
            if (!open) HotfixRegistryOff((int)index);
        }

        private void HotfixRegistryOff(int index)
        {
            _hooks.Remove(index);
            Engine.Scripting.HotfixRegistry.Register(index, 0, null);
        }

        // Whether a component's life-cycle step (or a routine it started in place) is on the stack.
        private static bool WithinLifeCycle()
        {
            foreach (var frame in new StackTrace(false).GetFrames())
            {
                var method = frame.GetMethod();
                var owner = method?.DeclaringType;
                if (owner == null) continue;
                if (LifeCycle.Contains(method!.Name) && typeof(Behaviour).IsAssignableFrom(owner) && owner.Assembly != typeof(Behaviour).Assembly) return true;
                if (owner.Name.StartsWith("<Start>d__", StringComparison.Ordinal) && owner.DeclaringType is { } outer && typeof(Behaviour).IsAssignableFrom(outer)) return true;
            }
            return false;
        }

        /// <summary>A handler of a component without hooks ran: the lobby's driving of a sample screen called it.</summary>
        public void Handled(Component component)
        {
            foreach (var (type, kind) in _unhooked)
            {
                if (component.GetType() == type) _noted.Add(kind);
            }
        }

        /// <summary>Adds what ran since the last read to <paramref name="ran"/>.</summary>
        public void Read(HashSet<string> ran)
        {
            _components.Clear();
            var roots = new List<SceneObject>();
            SceneManager.ActiveScene?.GetRootObjects(roots);
            SceneManager.KeptScene?.GetRootObjects(roots);
            foreach (var root in roots) root.GetComponentsInChildren(_components, includeInactive: true);
            foreach (var (type, kind) in _markers)
            {
                if (_components.Exists(c => c.GetType() == type)) _noted.Add(kind);
            }
            // One whose only behaviour is its start: the engine noted that it started (it may have
            // started before the hooks were in place).
            foreach (var (type, kind) in _setUp)
            {
                if (_components.Exists(c => c.GetType() == type && c is Behaviour b && (bool)StartedFlag.GetValue(b)!)) _noted.Add(kind);
            }
            // A component without hooks: a frame step ran when it was live and enabled at two reads in a
            // row; a mesh effect ran when its graphic was rebuilt while it was on.
            var live = new HashSet<Behaviour>();
            foreach (var component in _components)
            {
                var type = component.GetType();
                string? kind = null;
                foreach (var (t, k) in _unhooked)
                {
                    if (t == type) kind = k;
                }
                if (kind == null || component is not Behaviour { IsActiveAndEnabled: true } behaviour) continue;
                if (OverridesFrameStep(type))
                {
                    if (_liveBefore.Contains(behaviour)) _noted.Add(kind);
                    live.Add(behaviour);
                }
                if (behaviour is BaseMeshEffect effect && effect.Graphic is { MeshVersion: > 0 } graphic)
                {
                    // Its graphic's triangles were made with it on: the effect rewrote them.
                    if (_meshes.ContainsKey(effect)) _noted.Add(kind);
                    _meshes[effect] = graphic.MeshVersion;
                }
            }
            _liveBefore.Clear();
            _liveBefore.UnionWith(live);
            ran.UnionWith(_noted);
        }

        private static bool OverridesFrameStep(Type type)
        {
            foreach (string step in new[] { "Update", "LateUpdate", "FixedUpdate" })
            {
                var method = type.GetMethod(step, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (method != null && method.DeclaringType != typeof(Behaviour) && method.DeclaringType!.Assembly == type.Assembly) return true;
            }
            return false;
        }

        /// <summary>
        /// Drives every client component of the view: each pointer and drag handler it has, once. The
        /// engine's controls (the tabs, the close button) are the screen's own way about, not driven here.
        /// </summary>
        public void Drive(SceneObject view)
        {
            var found = new List<Component>();
            view.GetComponentsInChildren(found, includeInactive: false);
            var data = new PointerEventData(EventSystem.Current!);
            foreach (var component in found)
            {
                if (component.GetType().Assembly != typeof(GameEntity).Assembly || component.IsDestroyed) continue;
                bool handled = false;
                if (component is IPointerDownHandler down) { down.OnPointerDown(data); handled = true; }
                if (component is IBeginDragHandler begin) { begin.OnBeginDrag(data); handled = true; }
                if (component is IDragHandler drag) { drag.OnDrag(data); handled = true; }
                if (component is IEndDragHandler end) { end.OnEndDrag(data); handled = true; }
                if (component is IPointerUpHandler up) { up.OnPointerUp(data); handled = true; }
                if (component is IPointerClickHandler click) { click.OnPointerClick(data); handled = true; }
                if (Operations.TryGetValue(component.GetType(), out var operate))
                {
                    operate(component);
                    handled = true;
                }
                if (handled) Handled(component);
            }
        }

        /// <summary>What the driving does with the screens' components that have no handler: it calls the operation the screen offers.</summary>
        private static readonly Dictionary<Type, Action<Component>> Operations = new()
        {
            [typeof(GrayAll)] = c => { ((GrayAll)c).SetGray(false); ((GrayAll)c).SetGray(true); },
            [typeof(SoftClipAgent)] = c => ((SoftClipAgent)c).RefreshSoftness(),
            [typeof(UICompatibility)] = c => ((UICompatibility)c).SetCompatibility(Touches.UICompatibility),
            [typeof(Lui.LExpandNode)] = c => { var n = (Lui.LExpandNode)c; n.setExpanded(!n.isExpanded()); n.setExpanded(!n.isExpanded()); },
            [typeof(Lui.LLabelAtlas)] = c => ((Lui.LLabelAtlas)c).reload(),
        };

        /// <summary>An input field of a screen was edited: the components on its object that listen to it ran.</summary>
        public void Edited(InputField field)
        {
            var on = new List<Component>();
            field.SceneObject.GetComponents(on);
            foreach (var component in on) Handled(component);
        }
    }

    private static object? Eval(string expression) => MatchRoad.Eval(expression);

    // ----- The matches -----

    /// <summary>
    /// Signs in, hooks the kinds, plays the lobby's deeds on the first road, chooses the mode (the
    /// lobby's mode button, so many times), enters the match and runs the driver.
    /// </summary>
    private void Play(Dictionary<string, Kind> kinds, int modeClicks, Action<Driver> driver, bool lobby = false)
    {
        using var road = new MatchRoad(serversOnDeviceClock: true);
        // The first road's client comes as from a content update: the version record the update
        // leaves is there, so the lobby announces that content version with its upgrade tip.
        road.SignIn(lobby ? () => Korvane.GlobalConst.versionData = new VersionData { AppVersion = "1.0.0.0", SourceVersion = "1.0.3.7" } : null);
        var ui = Manager.Get<UIManager>()!;
        var lobbyWindow = ui.GetWindow("LobbyWindow")!;
        var recorder = new Recorder(kinds);
        var d = new Driver(road, recorder, _ran, _output.WriteLine);
        if (lobby) Lobby(d, ui, lobbyWindow);
        for (int k = 0; k < modeClicks; k++) MatchRoad.Click(lobbyWindow, "BtnMode");
        MatchRoad.Click(lobbyWindow, "BtnMatch");
        road.StepUntil(() => Fight?.localPlayer?.transformComponent?.root != null && Fight.localPlayer.weapon is { magazine: > 0 }, "the local player with his weapon");
        road.StepUntil(() => ui.GetWindow(IngameWindow.WindowName) is IngameWindow { } h && h.IsShowed(), "the HUD");
        // The battle ground opens with its cut scene, which holds the match: the player's deeds start once it is over.
        road.StepUntil(() => Fight?.coreSchedule is { Pause: false }, "the match under way after its opening");
        driver(d);
        recorder.Read(_ran);
    }

    /// <summary>
    /// The lobby as a player meets it: an idle while (the coin's flourish comes, the upgrade tip goes),
    /// a tap on the coin, and the two sample screens its buttons open, each page shown and every
    /// component on it driven, each screen closed by its close button.
    /// </summary>
    private static void Lobby(Driver d, UIManager ui, Window lobby)
    {
        d.Play(8f);
        Assert.True(Convert.ToInt32(Eval("require('Logic.Lobby.LobbyScene').flourishes or 0"), System.Globalization.CultureInfo.InvariantCulture) > 0, "the idle lobby gave the coin its flourish");

        var coin = SceneObject.Find("LobbyScene/Coin");
        var camera = SceneObject.Find("LobbyScene/LobbyCamera")?.GetComponent<Camera>();
        Assert.True(coin != null && camera != null, "the lobby's corner has its coin and camera");
        var point = camera!.WorldToScreenPoint(coin!.Transform.Position);
        Input.SetMousePosition(new System.Numerics.Vector2(point.X, point.Y));
        Input.SetMouseButton(0, true);
        d.Play(0.05f);
        Input.SetMouseButton(0, false);
        d.Play(2.5f);
        Assert.Equal("Coin", Eval("require('Logic.Lobby.LobbyScene').lastPick"));

        foreach (var (button, name) in new[] { ("BtnListKit", ListKitSampleWindow.WindowName), ("BtnWidgets", WidgetGalleryWindow.WindowName) })
        {
            MatchRoad.Click(lobby, button);
            d.Road.StepUntil(() => ui.GetWindow(name) is { } w && w.IsShowed(), "the sample screen " + name);
            var window = ui.GetWindow(name)!;
            var view = window.gameObject!;
            var tabs = view.Transform.Find("Tabs");
            int pages = tabs?.ChildCount ?? 1;
            for (int page = 0; page < pages; page++)
            {
                if (tabs != null)
                {
                    var tab = tabs.GetChild(page).SceneObject.GetComponent<Button>();
                    Assert.True(tab != null, "the tab " + tabs.GetChild(page).SceneObject.Name + " of " + name + " is a button");
                    tab!.OnClick.Invoke();
                }
                d.Play(1f);
                d.Recorder.Drive(view);
                var fields = new List<InputField>();
                view.GetComponentsInChildren(fields, includeInactive: false);
                foreach (var field in fields)
                {
                    field.ActivateInputField();
                    d.Play(0.1f);
                    field.Value += "7";
                    field.DeactivateInputField();
                    d.Recorder.Edited(field);
                }
                // The screen's own buttons of the controls page: the per-file update again, the frame counter on.
                foreach (string path in new[] { "Page3/UpdatePanel/Again", "Page3/HudPanel/Fps" })
                {
                    var control = view.Transform.Find(path)?.SceneObject;
                    if (control is not { ActiveInHierarchy: true }) continue;
                    control.GetComponent<Button>()!.OnClick.Invoke();
                    d.Play(0.5f);
                    if (path.EndsWith("Again", StringComparison.Ordinal)) d.Recorder.Handled(view.Transform.Find("Page3/UpdatePanel")!.SceneObject.GetComponent<Lui.LResUpdate>()!);
                }
                d.Play(2f);
            }
            // The gallery's icons have their flourish a while after it opens.
            if (name == WidgetGalleryWindow.WindowName) d.Play(GalleryDriver.FlourishFirst + 2f);
            var close = view.Transform.Find("BtnClose") ?? view.Transform.Find("Gallery/" + WidgetGallery.CloseButton);
            close!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            d.Road.StepUntil(() => ui.GetWindow(name) == null, "the sample screen " + name + " closed");
            // A tip an input limit opened goes by itself.
            d.Play(3f);
        }
    }

    private static FightGame? Fight => Manager.Get<FightGame>();

    /// <summary>The moves of the driver: frames of play with the recording read now and then, and the player's deeds.</summary>
    private sealed class Driver(MatchRoad road, Recorder recorder, HashSet<string> ran, Action<string> note)
    {
        public void Note(string line) => note(line);

        public Recorder Recorder => recorder;

        public MatchRoad Road => road;

        public GameEntity Player => Fight!.localPlayer!;

        /// <summary>Plays <paramref name="seconds"/> of game time, reading the recording every half second.</summary>
        public void Play(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / road.Client.Host.FrameSeconds);
            int every = Math.Max(1, (int)(0.5f / road.Client.Host.FrameSeconds));
            for (int f = 1; f <= frames; f++)
            {
                road.AdvanceClock(TimeSpan.FromSeconds(road.Client.Host.FrameSeconds));
                if (f % every == 0) recorder.Read(ran);
            }
            recorder.Read(ran);
        }

        /// <summary>Puts the player on the place and plays a while there, as a player who walks onto it.</summary>
        public void StandOn(System.Numerics.Vector3 place, float seconds = 1.5f)
        {
            if (Player.transformComponent?.root is { } root) root.Position = place + new System.Numerics.Vector3(0, 0.1f, 0);
            Play(seconds);
        }

        public void StandOn(string path, float seconds = 1.5f)
        {
            var place = SceneObject.Find(path);
            Assert.True(place != null, "the scene has " + path);
            StandOn(place!.Transform.Position, seconds);
        }

        /// <summary>
        /// Stays on the place in the capture zone until the battle server's notice of his camp's
        /// progress has come (the zone's effect and its gauge show it), the server taking a turn
        /// before each step, so that it has seen him there whatever the machine's load.
        /// </summary>
        public void TakeTheZone(string place)
        {
            var effect = SceneObject.Find("Interactive/OccupyZone")?.GetComponent<OccupyEffect>();
            Assert.True(effect != null, "the arena has its capture zone");
            PlayUntil(() => effect!.camp == GameCoreUtil.GetPlayerCamp() && effect.ratio > 0f, "the notice of the local camp's progress in the zone", () => StandOn(place, 0f));
        }

        /// <summary>
        /// Plays on a tenth of a second at a time, the battle server taking a turn before each, until
        /// the condition holds: for what the server decides on its own clock, which then keeps pace
        /// with the game's however the machine schedules its thread.
        /// </summary>
        public void PlayUntil(Func<bool> condition, string what, Action? each = null) =>
            Wait.Until(condition, what, () =>
            {
                road.Servers.Host.Battle.WaitForTurn(Wait.Timeout);
                each?.Invoke();
                Play(0.1f);
            });

        /// <summary>Stands the player at the place facing the way (degrees about the vertical), so that the camera behind him looks past what stands at his back.</summary>
        public void StandFacing(System.Numerics.Vector3 place, float yaw, float seconds)
        {
            if (Player.forwardComponent is { } forward) forward.EulerAngle = new System.Numerics.Vector3(0, yaw, 0);
            StandOn(place, seconds);
        }

        /// <summary>Presses the HUD's skill button.</summary>
        public void Skill()
        {
            var view = ((IngameWindow)Manager.Get<UIManager>()!.GetWindow(IngameWindow.WindowName)!).View!;
            var button = view.SkillBtn!;
            EventTriggerListener.Get(button).onDown!(button);
            Play(0.2f);
            EventTriggerListener.Get(button).onUp?.Invoke(button);
        }

        /// <summary>Holds the grenade key, then lets go: the throw.</summary>
        public void Grenade()
        {
            Manager.Get<UIManager>()!.DestroyWindow("LobbyWindow", false);
            Input.SetKey(Engine.Key.G, true);
            Play(0.4f);
            Input.SetKey(Engine.Key.G, false);
            Play(0.2f);
        }

        /// <summary>Holds the zoom (the right mouse button) a while, then lets go.</summary>
        public void Zoom()
        {
            Manager.Get<UIManager>()!.DestroyWindow("LobbyWindow", false);
            Input.SetMouseButton(1, true);
            Play(1f);
            Input.SetMouseButton(1, false);
            Play(0.5f);
        }

        /// <summary>Presses a key for a frame or two: Space jumps.</summary>
        public void Tap(Key key, float seconds = 1f)
        {
            Input.SetKey(key, true);
            Play(0.1f);
            Input.SetKey(key, false);
            Play(seconds);
        }

        /// <summary>Presses a button of the HUD (down, a moment, up) when it shows.</summary>
        public void Press(string button, float hold = 0.3f)
        {
            var view = ((IngameWindow)Manager.Get<UIManager>()!.GetWindow(IngameWindow.WindowName)!).View!;
            var target = (SceneObject?)typeof(IngameView).GetProperty(button)!.GetValue(view);
            Assert.True(target is { ActiveInHierarchy: true }, "the HUD shows " + button);
            var listener = EventTriggerListener.Get(target!);
            listener.onDown?.Invoke(target);
            Play(hold);
            listener.onUp?.Invoke(target);
            listener.onClick?.Invoke(target);
            Play(0.3f);
        }

        /// <summary>A command of the development battle server's console (message 295), taken by the server before the play goes on.</summary>
        public void Command(string command)
        {
            NetManager.Instance.SendMessage(DevServer.Battle.BattleDevBehaviour.CommandId, new PbProtocol.C2BattleCommand { command = command }, PbProtocol.EServiceType.BattleService);
            Play(0.1f);
            road.Servers.Host.Battle.WaitForTurn(Wait.Timeout);
            Play(0.2f);
        }

        /// <summary>
        /// Three body hits of the player on the nearest bot this client hosts, reported as his shots
        /// report them, while he stands a few units from it with nothing between them; then a while
        /// of play at its side. At a third of its hit points against his full ones, with him in
        /// view, the bot's tree sends it off to a point away from him.
        /// </summary>
        public void HurtBotInSight()
        {
            var from = Player.transformComponent!.root!.Position;
            var bot = Others().Where(e => e.isAI && e.stateComponent?.HaveState(ActorState.Dead) == false && e.transformComponent?.root != null)
                .OrderBy(e => System.Numerics.Vector3.Distance(e.transformComponent!.root!.Position, from)).FirstOrDefault();
            Assert.True(bot != null, "the player's client hosts a living bot");
            var weapon = Player.weapon!;
            int skin = weapon.weaponMap[(int)weapon.currentWeaponFlag].weaponSkinId;
            int left = bot!.healthComponent!.curHp - 3 * DevServer.Battle.BattleData.Weapon(skin)!.Damage;
            Assert.True(left > 0 && left * 3 <= bot.healthComponent.maxHp, "three hits leave the bot a third of its hit points or less");
            MatchRoad.KeepInSight(Player, bot);
            var hits = Fight!.world!.GetSingleEntity().damageInfoComponent!.DamageDatas!;
            for (int k = 0; k < 3; k++)
            {
                var hit = PbProtocol.ProtoFactory.Get<PbProtocol.DamageData>();
                hit.srcIndex = unchecked((int)Player.Index);
                hit.desIndex = unchecked((int)bot.Index);
                hit.part = (int)PbProtocol.EActorPartType.EActorPartType_Body;
                hit.weaponSkinId = skin;
                hits.Enqueue(hit);
            }
            road.StepUntil(() => bot.healthComponent?.curHp <= left, "the bot's hit points after the player's hits");
            for (int k = 0; k < 10; k++)
            {
                MatchRoad.KeepInSight(Player, bot);
                Play(0.2f);
            }
        }

        /// <summary>The other actors of the match (players and bots, not items).</summary>
        public List<GameEntity> Others() => [.. Fight!.world!.GetEntities().Where(e => !e.BeDestory && e != Player && e.actorData?.actorType == 1)];

        /// <summary>
        /// R after a burst: the reload of a magazine the burst emptied in part. A burst that shot
        /// nothing (the player had just fallen to a bot, or a pad's effect held him) leaves a full
        /// magazine, which R does not reload: then he waits to stand again and tries anew.
        /// </summary>
        public void Reload()
        {
            Tap(Key.R, 2.5f);
            for (int attempt = 0; attempt < 3 && !ran.Contains("cell:ReloadCell"); attempt++)
            {
                for (int wait = 0; wait < 20 && Player.stateComponent?.HaveState(ActorState.Dead) == true; wait++) Play(0.5f);
                Fire(1.5f);
                Tap(Key.R, 2.5f);
            }
        }

        /// <summary>Holds the trigger for a while, turned towards the place.</summary>
        public void Fire(float seconds)
        {
            Manager.Get<UIManager>()!.DestroyWindow("LobbyWindow", false);
            Input.SetMouseButton(0, true);
            Play(seconds);
            Input.SetMouseButton(0, false);
            Play(0.1f);
        }
    }

    // The team arena: the skill, a grenade, the medkit, the pads, the teleporter, the carrier, the zones, a while of the bots' play.
    private static void Arena(Driver d)
    {
        d.Skill();
        d.Play(1f);
        d.Grenade();
        d.Play(3.5f);
        d.Zoom();
        d.Tap(Engine.Key.Space);
        foreach (string place in new[] { "Interactive/PickUp", "Interactive/TriggerZone", "Interactive/Teleporter_A", "Interactive/JumpPad_A", "Interactive/Carrier" })
        {
            d.StandOn(place, 2.5f);
            if (place == "Interactive/TriggerZone") d.TakeTheZone(place);
        }
        var pads = SceneObject.Find("Interactive/SkillPads")?.Transform;
        for (int k = 0; k < (pads?.ChildCount ?? 0); k++)
        {
            var place = pads!.GetChild(k).Position;
            d.StandOn(place, 2.5f);
            if (pads.GetChild(k).Name == "MechPad")
            {
                // The mech form shows the jet and dragon-fly buttons for its while.
                d.Press("JetBtn");
                d.Press("DragonFlyBtn", 1f);
            }
            d.Note($"pad {pads.GetChild(k).Name} at {place}: player at {d.Player.transformComponent?.root?.Position}, actions {string.Join(",", d.Player.actionContexComponent?.actionEntities?.Select(a => a.actionID) ?? [])}, state {d.Player.stateComponent?.currentState}; server: {string.Join(" | ", d.Road.Servers.ServerLog.Where(l => l.Contains("pad", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal)).TakeLast(3))}");
            d.StandOn(new System.Numerics.Vector3(-20, 0, -4), 0.5f);
        }
        // With his back to the west wall, the wall stands between him and the camera and fades.
        d.StandFacing(new System.Numerics.Vector3(-23, 0, -4), 90, 2f);
        d.Fire(1.5f);
        // R reloads the magazine the burst emptied in part.
        d.Reload();
        // A death and the revival with its spawn guard.
        d.Command("kill");
        d.PlayUntil(() => d.Player.stateComponent?.HaveState(ActorState.Dead) == true, "the player's death");
        d.PlayUntil(() => d.Player.stateComponent?.HaveState(ActorState.Dead) == false, "the player's revival");
        d.Play(18f);
    }

    // The battle ground: a bot the player hurts in its sight, the skill, a grenade, a burst, a reload and a while of play.
    private static void Ground(Driver d)
    {
        d.HurtBotInSight();
        d.Skill();
        d.Play(1f);
        d.Grenade();
        d.Play(3.5f);
        d.Fire(1.5f);
        d.Reload();
        d.Play(15f);
    }

    // The fish mode: the launcher's skill and rockets, with the knapsack on every actor.
    private static void Fish(Driver d)
    {
        d.Skill();
        d.Play(2f);
        d.Fire(2f);
        // A hit of his on each enemy shows his damage over it (the floaters that rise and go back
        // to their pool; copies waiting there run nothing).
        foreach (var other in d.Others()) d.Command($"hit {other.Index} by {d.Player.Index}");
        d.Play(1f);
        // The player takes down the others twice over: their fish fill his knapsack.
        for (int round = 0; round < 2; round++)
        {
            foreach (var other in d.Others()) d.Command($"kill {other.Index} by {d.Player.Index}");
            d.Play(6f);
        }
        d.Play(4f);
    }
}
