/*
 * Records which controller operations the HUD window calls, and in what order, by registering
 * script functions that run after those operations. HookControllers looks up each operation's
 * index and hooks it, the hooks append names to the script table Calls, and TakeCalls reads and
 * empties that table between phases. Expected cuts the fixed order lists down to the controllers
 * hooked and the mode played, for comparison with the recording. Hooks have to be in place before
 * the window is created, or its opening calls are missed. A second test builds controllers from
 * script and calls them directly.
 */
using System.Reflection;
using Common;
using Engine.Scripting;
using IngameModel;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The order in which the HUD window tells its controllers of each phase, recorded by script
/// hot fixes after each controller operation, and what the scripts can reach of the HUD.
/// </summary>
[Collection("Engine")]
public sealed class HudOrderTests
{
    // The window's controllers in the order of each phase; the battle-ground two only in mode 5.
    private static readonly string[] CreateViewOrder =
        { "BuffViewController", "KillRecordController", "PlayerKillInfoController", "ScoreController", "InteractiveController", "PlayersInfoHudController", "DeviceInfoController", "WeaponController", "TimeInfoController", "BeginInformationController", "MiniMapController", "SurvivingInfoController" };
    /// <summary>
    /// The whole recording is compared, so a controller that starts to take part in a phase must be
    /// added to that phase's list at its exact place. Five of the twelve have no entry here.
    /// </summary>
    private static readonly string[] OnShowOrder =
        { "BuffViewController", "KillRecordController", "ScoreController", "InteractiveController", "WeaponController", "TimeInfoController", "BeginInformationController" };
    private static readonly string[] UpdateOrder =
        { "TimeInfoController", "KillRecordController", "PlayerKillInfoController", "BuffViewController", "InteractiveController", "ScoreController", "WeaponController", "MiniMapController" };
    /// <summary>
    /// BeginInformationController and MiniMapController are absent: both get CreateView and
    /// OnDestroy, but the window does not call CloseView on them.
    /// </summary>
    private static readonly string[] CloseViewOrder =
        { "BuffViewController", "KillRecordController", "PlayerKillInfoController", "ScoreController", "InteractiveController", "PlayersInfoHudController", "DeviceInfoController", "WeaponController", "TimeInfoController", "SurvivingInfoController" };
    private static readonly string[] OnDestroyOrder =
        { "BuffViewController", "KillRecordController", "PlayerKillInfoController", "ScoreController", "TimeInfoController", "BeginInformationController", "WeaponController", "InteractiveController", "PlayersInfoHudController", "DeviceInfoController", "MiniMapController", "SurvivingInfoController" };

    /// <summary>
    /// Written with parameter types, just as the hotfix index ends its lines, because they are
    /// matched as text. OnHide has no order list: it is hooked to prove that it is not called.
    /// </summary>
    private static readonly string[] Phases = { "CreateView(IUIView)", "OnShow()", "Update()", "CloseView()", "OnHide()", "OnDestroy()" };
    private static readonly string[] BattleGroundOnly = { "MiniMapController", "SurvivingInfoController" };

    private static FightGame Session => Manager.Get<FightGame>()!;

    /// <summary>
    /// Compiles the text with the script's own load and returns the first result, or null when
    /// there is none. Since "return " is put in front, statements must be wrapped in a function
    /// that is called at once. Text that does not compile yields no function and fails the type
    /// check.
    /// </summary>
    private static object? Eval(string expression)
    {
        var chunk = Manager.Get<LuaManager>()!.CallLuaFunction("load", "return " + expression);
        var function = Assert.IsType<ScriptFunction>(chunk![0]);
        try
        {
            var results = function.Call(null);
            return results is { Length: > 0 } ? results[0] : null;
        }
        finally
        {
            // The function is released even when the call throws, so a failing script does not
            // keep its reference.
            function.Release();
        }
    }

    /// <summary>Hooks every phase operation of every controller the client has; each call appends "Class.Operation" to the script table Calls.</summary>
    private static HashSet<string> HookControllers()
    {
        // The table has to exist before the first hooked call, because the hooks append to it
        // without checking.
        Eval("(function() Calls = {} end)()");
        var built = new HashSet<string>(StringComparer.Ordinal);
        var lines = File.ReadAllLines(Path.Combine(RepoRoot.Path, "src", "Client", "HotfixIndex.txt"));
        var hooked = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in CreateViewOrder)
        {
            var type = typeof(IngameWindow).Assembly.GetType(name);
            if (type == null) continue;
            foreach (string phase in Phases)
            {
                // A controller may take an operation from a base class: the hook goes on the declaring method.
                string op = phase[..phase.IndexOf('(')];
                // Reflection finds the class that really declares the method; if there is no such
                // method, the controller's own name is used and the index is simply searched for
                // that.
                string owner = type.GetMethod(op, BindingFlags.Public | BindingFlags.Instance)?.DeclaringType?.FullName ?? name;
                string signature = "\tSystem.Void " + owner + "::" + phase;
                string? line = lines.FirstOrDefault(l => l.EndsWith(signature, StringComparison.Ordinal));
                if (line == null) continue;
                built.Add(name);
                // Each index line starts with the number under which the hook is registered,
                // followed by a tab.
                string index = line[..line.IndexOf('\t')];
                // Two controllers inheriting one method would yield the same index, and its calls
                // would carry a single name, so the test stops here instead of recording wrong
                // names.
                Assert.True(hooked.Add(index), "two of the HUD's controllers share " + owner + "::" + phase + ": its calls could not be told apart");
                Eval($"CS.Engine.Scripting.HotfixRegistry.Register({index}, CS.Engine.Scripting.HotfixMode.After, function() Calls[#Calls + 1] = '{name}.{op}' end)");
            }
        }
        return built;
    }

    /// <summary>
    /// Script tables count from 1, so the entries read are 1 to n. Emptying the table at the end
    /// makes each result hold only the calls since the previous one.
    /// </summary>
    private static string[] TakeCalls()
    {
        int n = Convert.ToInt32(Eval("#Calls"), System.Globalization.CultureInfo.InvariantCulture);
        var calls = Enumerable.Range(1, n).Select(i => (string)Eval($"Calls[{i}]")!).ToArray();
        Eval("(function() Calls = {} end)()");
        return calls;
    }

    /// <summary>
    /// Keeps the list's order and drops controllers without hooks. For the update list in a team
    /// match, MiniMapController falls out and the other hooked names get ".Update" appended.
    /// </summary>
    private static string[] Expected(string[] order, string op, HashSet<string> built, bool battleGround) =>
        order.Where(c => built.Contains(c) && (battleGround || !BattleGroundOnly.Contains(c))).Select(c => c + "." + op).ToArray();

    [Theory]
    [InlineData(1001, false)]
    [InlineData(1005, true)]
    public void Each_phase_reaches_the_controllers_in_the_windows_fixed_order_and_none_hears_of_hiding(int sceneTblId, bool battleGround)
    {
        using var client = new ClientTestHost();
        client.Boot();
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = sceneTblId });
        Session.StartUp();
        var local = Session.world!.CreateEntity(1);
        local.AddComponentByActorType(1);
        local.transformComponent!.SetTransform(new Engine.SceneObject("Local"));
        Session.localPlayer = local;
        var built = HookControllers();
        // Guards against an empty comparison: if the index lookup found nothing, expected and
        // recorded calls would both be empty and agree.
        Assert.Contains("PlayersInfoHudController", built);
        Assert.Contains("MiniMapController", built);
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        var ui = Manager.Get<UIManager>()!;

        var hud = Assert.IsType<IngameWindow>(ui.CreateWindow(IngameWindow.WindowName, true, new object?[] { player, null, null, null, null }));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        // The number of ticks until the window shows is not fixed, so Update calls are filtered
        // out here. Taking the calls also clears them, which leaves exactly one frame for the next
        // check.
        var opened = TakeCalls().Where(c => !c.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Expected(CreateViewOrder, "CreateView", built, battleGround).Concat(Expected(OnShowOrder, "OnShow", built, battleGround)), opened);

        client.Step();
        Assert.Equal(Expected(UpdateOrder, "Update", built, battleGround), TakeCalls());

        hud.Hide(false);
        client.Step(3);
        Assert.Empty(TakeCalls());                             // hidden: no tick, and no controller is told

        ui.DestroyWindow(IngameWindow.WindowName, false);
        client.Step(2);
        // All CloseView calls come before the first OnDestroy; the two phases are not interleaved
        // per controller.
        Assert.Equal(Expected(CloseViewOrder, "CloseView", built, battleGround).Concat(Expected(OnDestroyOrder, "OnDestroy", built, battleGround)), TakeCalls());
    }

    [Fact]
    public void Scripts_build_and_drive_the_pips_and_the_mini_map_and_move_the_hud()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, new object?[5]));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        // The controllers are built with nil and must take each call without a view or model.
        // After OnDestroy the map controller still holds the view assigned to it.
        Assert.Equal(true, Eval("(function() " +
            "local pips = CS.PlayersInfoHudController(nil); pips:OnShow(); pips:Update(); pips:OnHide(); pips:CloseView(); pips:OnDestroy(); " +
            "local map = CS.MiniMapController(nil); map:OnShow(); map:Update(); map:CloseView(); map:OnHide(); " +
            "local view = CS.IngameView(); map.ingameView = view; map.miniMapModel = nil; map:OnDestroy(); " +
            "return map.ingameView == view and map.miniMapModel == nil end)()"));
        CallMoveRoot(hud);
        Assert.Equal(Common.AssetsPool.Instance.defaultPos, hud.View!.root!.LocalPosition);
        // The weapon model and controller, the kill feed's two controllers and the buttons' controller.
        Assert.Equal(2L, Eval("(function() " +
            "local model = CS.IngameModel.WeaponModel(1, 2001, 2004, 2001, 0); model:SetCurrentSelectFlag(2); " +
            "local weapons = CS.WeaponController(nil, model); weapons:OnShow(); weapons:Update(); weapons:OnHide(); weapons:CloseView(); weapons:OnDestroy(); " +
            "CS.KillRecordController(nil):OnDestroy(); CS.PlayerKillInfoController(nil):OnDestroy(); CS.InteractiveController(nil):OnDestroy(); " +
            "return model.CurrentSelectFlag end)()"));
    }

    /// <summary>
    /// The window and the position are passed as call arguments and unpacked from "..." in the
    /// chunk, because objects cannot be written into script text as Eval's expressions are.
    /// </summary>
    private static void CallMoveRoot(IngameWindow hud)
    {
        var lua = Manager.Get<LuaManager>()!;
        var chunk = lua.CallLuaFunction("load", "local hud, pos = ...; hud:MoveRoot(pos)");
        var function = Assert.IsType<ScriptFunction>(chunk![0]);
        function.Call(new object?[] { hud, Common.AssetsPool.Instance.defaultPos });
        function.Release();
    }
}
