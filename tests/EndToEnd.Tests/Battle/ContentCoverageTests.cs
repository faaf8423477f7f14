using System.Reflection;
using System.Text.RegularExpressions;
using Common;
using Engine;
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// Plays the sample matches in a launcher-booted client, the way a player meets the sample content:
/// the team arena, the battle ground and the fish mode, each with a driver that presses the skill,
/// throws a grenade, fires, walks into the pick-up and onto every trigger of the map and lets the bots
/// play. It records which action cell kinds, behaviour-tree nodes and presentation behaviours ran and
/// fails when a built kind never ran, unless the table below says why the sample content cannot show it.
/// </summary>
/// <remarks>
/// The recording rides on the hot-fix hook every client method already carries: a script function is
/// registered after the phase operations of each kind (a cell's phases, a node's tick, every method of a
/// behaviour) and notes the kind. A hook whose method belongs to one kind takes itself away at its first
/// call, so the game's frames pay for nothing once a kind is noted; a hook on a method that several kinds
/// share keeps the objects it saw (a few at a time) until the driver reads them.
/// </remarks>
[Collection("Engine")]
public sealed class ContentCoverageTests
{
    /// <summary>
    /// The built kinds the sample content does not show, each with the reason. Keys are "cell:",
    /// "node:" or "view:" and the class name.
    /// </summary>
    private static readonly Dictionary<string, string> NotShown = new(StringComparer.Ordinal)
    {
        // Not in the sample content, for these reasons.
        ["view:SkinCtrl"] = "it swaps a skinned part that has a skeleton of its own, and the generated sample models are skinned to the one skeleton of their actor",
        ["view:OnTriggerEffect"] = "it answers only objects on the layer \"Player_NoCollision\", and no sample object is on that layer",
        ["node:Retreat"] = "in the bot tree, but it runs only while an enemy in sight leads the bot by 40% of its hit points, which a short sample match does not bring about every time",
        ["view:AnimationController"] = "the engine's clips animate transforms, not behaviour fields, so no content can animate its factor",
        ["view:LifeTime"] = "it ends objects made outside the battle pool; every sample effect is pooled and ended by its effect behaviour",
    };

    private static readonly string[] CellPhases = ["Activate", "Deactivate", "Prepare", "Execute"];

    private readonly ITestOutputHelper _output;
    private readonly HashSet<string> _ran = new(StringComparer.Ordinal);

    public ContentCoverageTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_sample_matches_reach_every_built_cell_kind_tree_node_and_presentation_behaviour()
    {
        var kinds = BuiltKinds();
        Assert.True(kinds.Count(k => k.Key.StartsWith("cell:", StringComparison.Ordinal)) == 48, "the 48 cell kinds of the template's table");
        var stale = NotShown.Keys.Where(k => !kinds.ContainsKey(k)).ToList();
        Assert.True(stale.Count == 0, "the table names kinds that are not built: " + string.Join(", ", stale));

        Play(kinds, modeClicks: 0, Arena);
        Play(kinds, modeClicks: 1, Ground);
        Play(kinds, modeClicks: 2, Fish);

        var missing = kinds.Keys.Where(k => !_ran.Contains(k) && !NotShown.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        var shownAnyway = NotShown.Keys.Where(_ran.Contains).OrderBy(k => k, StringComparer.Ordinal).ToList();
        _output.WriteLine("ran: " + string.Join(", ", _ran.OrderBy(k => k, StringComparer.Ordinal)));
        if (shownAnyway.Count > 0) _output.WriteLine("in the table but shown: " + string.Join(", ", shownAnyway));
        Assert.True(missing.Count == 0, "built but never ran in the sample matches: " + string.Join(", ", missing));
    }

    // ----- The kinds and their hooks -----

    /// <summary>Every built kind of the three families, with the hot-fix entries that note it.</summary>
    private static Dictionary<string, List<MethodInfo>> BuiltKinds()
    {
        var client = typeof(GameEntity).Assembly;
        var kinds = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        // The cell kinds: the component table of the action cell configuration.
        foreach (string member in Enum.GetNames<ActionCells>())
        {
            var type = client.GetType(member.Replace('_', '.'), throwOnError: true)!;
            kinds["cell:" + type.Name] = [.. CellPhases.Select(p => Phase(type, p)).OfType<MethodInfo>().Distinct()];
        }

        // The tree nodes: every kind the closed node table lets a tree row name.
        var table = (Dictionary<string, Func<BtreeNodeBase>>)typeof(BtreeNodeTable).GetField("Kinds", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        foreach (string name in table.Keys)
        {
            var type = client.GetType(name, throwOnError: true)!;
            // A node runs when a composite ticks it or asks its precondition (the conditions of a binary choice).
            var tick = type.GetMethod(nameof(BtreeNodeBase.Execute), BindingFlags.Public | BindingFlags.Instance, [typeof(AIEntity)])!;
            var precondition = type.GetMethod(nameof(BtreeNodeBase.Precondition), BindingFlags.Public | BindingFlags.Instance, [typeof(AIEntity)])!;
            kinds["node:" + type.Name] = precondition.DeclaringType == typeof(BtreeNodeBase) ? [tick] : [tick, precondition];
        }

        // The presentation behaviours: those the presentation lets templates and scenes name, and the mirror image of the layouts.
        string names = File.ReadAllText(Path.Combine(RepoRoot.Path, "src", "Client", "Battle", "Presentation", "PresentationComponentNames.cs"));
        var views = Regex.Matches(names, @"ComponentTypes\.Register<(\w+)>").Select(m => m.Groups[1].Value).Append("MirrorImage");
        foreach (string name in views)
        {
            var type = client.GetType(name, throwOnError: true)!;
            kinds["view:" + name] = [.. type.GetMethods(Declared).Where(m => !m.IsAbstract)];
        }
        return kinds;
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
            if (method.IsGenericMethodDefinition || method.Name.StartsWith('.')) return null;
            int arguments = method.GetParameters().Length;
            return _byKey.TryGetValue(method.DeclaringType!.FullName!.Replace('+', '/') + "::" + method.Name + "/" + arguments, out int index) ? index : null;
        }
    }

    private sealed class Recorder
    {
        private readonly Dictionary<int, string> _single = [];
        private readonly Dictionary<int, List<(Type Type, string Kind)>> _shared = [];
        private readonly List<(Type Type, string Kind)> _present = [];

        public Recorder(Dictionary<string, List<MethodInfo>> kinds)
        {
            var index = new HookIndex();
            var users = new Dictionary<int, List<(Type, string)>>();
            foreach (var (kind, methods) in kinds)
            {
                var type = typeof(GameEntity).Assembly.GetType(KindType(kind, methods))!;
                bool hooked = false;
                foreach (var method in methods)
                {
                    if (index.Of(method) is not int i) continue;
                    // A marker's property accessors are the scripts' to call; only its other methods make it a doer.
                    hooked |= !method.IsSpecialName;
                    if (!users.TryGetValue(i, out var list)) users[i] = list = [];
                    if (!list.Contains((type, kind))) list.Add((type, kind));
                }
                // A marker (no hooked methods but its properties') is noted when a live object carries it.
                if (!hooked) _present.Add((type, kind));
            }
            Eval("(function() CoverageHit = {}; CoverageSeen = {}; CoverageFresh = {} end)()");
            foreach (var (i, list) in users)
            {
                if (list.Count == 1)
                {
                    _single[i] = list[0].Item2;
                    Eval($"CS.Engine.Scripting.HotfixRegistry.Register({i}, CS.Engine.Scripting.HotfixMode.After, function() CoverageHit[#CoverageHit + 1] = {i}; CS.Engine.Scripting.HotfixRegistry.Register({i}, 0, nil) end)");
                }
                else
                {
                    _shared[i] = list;
                    Eval($"CS.Engine.Scripting.HotfixRegistry.Register({i}, CS.Engine.Scripting.HotfixMode.After, function(self) local s = CoverageSeen[{i}]; if s == nil then s = {{}}; CoverageSeen[{i}] = s; CoverageFresh[#CoverageFresh + 1] = {i} end; if #s < 8 then s[#s + 1] = self end end)");
                }
            }
        }

        private static string KindType(string kind, List<MethodInfo> methods)
        {
            string name = kind[(kind.IndexOf(':') + 1)..];
            return kind.StartsWith("view:", StringComparison.Ordinal) ? name
                : kind.StartsWith("node:", StringComparison.Ordinal) ? "Korvane.ECS.AI." + name
                : "Korvane.ECS.Action." + name;
        }

        /// <summary>Adds what ran since the last read to <paramref name="ran"/>.</summary>
        public void Read(HashSet<string> ran)
        {
            int hits = ToInt(Eval("#CoverageHit"));
            for (int k = 1; k <= hits; k++)
            {
                if (_single.TryGetValue(ToInt(Eval($"CoverageHit[{k}]")), out string? kind)) ran.Add(kind);
            }
            Eval("(function() CoverageHit = {} end)()");
            int fresh = ToInt(Eval("#CoverageFresh"));
            for (int k = 1; k <= fresh; k++)
            {
                int i = ToInt(Eval($"CoverageFresh[{k}]"));
                int seen = ToInt(Eval($"#CoverageSeen[{i}]"));
                for (int n = 1; n <= seen; n++)
                {
                    var self = Eval($"CoverageSeen[{i}][{n}]");
                    foreach (var (type, kind) in _shared[i])
                    {
                        if (self?.GetType() == type) ran.Add(kind);
                    }
                }
            }
            Eval("(function() CoverageSeen = {}; CoverageFresh = {} end)()");
            if (_present.Count == 0) return;
            var roots = new List<SceneObject>();
            SceneManager.ActiveScene?.GetRootObjects(roots);
            SceneManager.KeptScene?.GetRootObjects(roots);
            var components = new List<Component>();
            foreach (var root in roots) root.GetComponentsInChildren(components, includeInactive: true);
            foreach (var (type, kind) in _present)
            {
                if (components.Any(c => c.GetType() == type)) ran.Add(kind);
            }
        }

        private static int ToInt(object? value) => value == null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static object? Eval(string expression) => MatchRoad.Eval(expression);

    // ----- The matches -----

    /// <summary>Signs in, chooses the mode (the lobby's mode button, so many times), enters the match, hooks the kinds and runs the driver.</summary>
    private void Play(Dictionary<string, List<MethodInfo>> kinds, int modeClicks, Action<Driver> driver)
    {
        using var road = new MatchRoad(serversOnDeviceClock: true);
        road.SignIn();
        var ui = Manager.Get<UIManager>()!;
        var lobby = ui.GetWindow("LobbyWindow")!;
        for (int k = 0; k < modeClicks; k++) MatchRoad.Click(lobby, "BtnMode");
        var recorder = new Recorder(kinds);
        MatchRoad.Click(lobby, "BtnMatch");
        var d = new Driver(road, recorder, _ran, _output.WriteLine);
        road.StepUntil(() => Fight?.localPlayer?.transformComponent?.root != null && Fight.localPlayer.weapon is { magazine: > 0 }, "the local player with his weapon");
        road.StepUntil(() => ui.GetWindow(IngameWindow.WindowName) is IngameWindow { } h && h.IsShowed(), "the HUD");
        driver(d);
        recorder.Read(_ran);
    }

    private static FightGame? Fight => Manager.Get<FightGame>();

    /// <summary>The moves of the driver: frames of play with the recording read now and then, and the player's deeds.</summary>
    private sealed class Driver(MatchRoad road, Recorder recorder, HashSet<string> ran, Action<string> note)
    {
        public void Note(string line) => note(line);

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

        /// <summary>A command of the development battle server's console (message 295).</summary>
        public void Command(string command)
        {
            NetManager.Instance.SendMessage(DevServer.Battle.BattleDevBehaviour.CommandId, new PbProtocol.C2BattleCommand { command = command }, PbProtocol.EServiceType.BattleService);
            Play(0.3f);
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
        d.Play(7f);
        d.Play(15f);
    }

    // The battle ground: the skill, a grenade, its pads and a while of play.
    private static void Ground(Driver d)
    {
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
        // The player takes down the others twice over: their fish fill his knapsack.
        for (int round = 0; round < 2; round++)
        {
            foreach (var other in d.Others()) d.Command($"kill {other.Index} by {d.Player.Index}");
            d.Play(6f);
        }
        d.Play(4f);
    }
}
