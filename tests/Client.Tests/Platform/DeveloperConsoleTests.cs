using Client.Tests.Core;
using Engine;

namespace Client.Tests.Platform;

public sealed class DeveloperBuildTests
{
    private static readonly string[] DeveloperTypes = ["DebugConsole", "LogCollect", "Hud", "DeveloperHooks"];

    [Fact]
    public void Consoles_and_their_command_sends_exist_only_in_developer_builds()
    {
        var client = typeof(Startup).Assembly;
#if DEVELOPER_BUILD
        Assert.All(DeveloperTypes, name => Assert.NotNull(client.GetType(name)));
#else
        Assert.All(DeveloperTypes, name => Assert.Null(client.GetType(name)));
        // No other type of the client refers to the developer command records.
        var commandRecords = new[] { "C2LobbyWeaponExp", "C2LobbyPlayerExp", "C2LobbyAddChest", "C2LobbyCommand", "C2BattleCommand" };
        var referenced = client.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Protocol", referenced);
        foreach (var type in client.GetTypes())
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                Assert.DoesNotContain(field.FieldType.Name, commandRecords);
            }
        }
#endif
        // The frame-rate meter and the memory snapshot are part of every build.
        Assert.NotNull(client.GetType("FPS"));
        Assert.NotNull(client.GetType("SnapshotMemory"));
    }
}

#if DEVELOPER_BUILD
public sealed class DebugConsoleTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly List<(PbProtocol.EServiceType Service, int Id, object Record)> _sent = new();
    private readonly DebugConsole _console;
    private string? _stage;
    private bool? _ai;

    public DebugConsoleTests()
    {
        DeveloperHooks.Reset();
        DeveloperHooks.SendMessage = (service, id, record) => _sent.Add((service, id, record));
        DeveloperHooks.CurrentStageName = () => _stage;
        DeveloperHooks.SetAiSwitch = on =>
        {
            _ai = on;
            return true;
        };
        _console = new SceneObject("console").AddComponent<DebugConsole>();
    }

    public void Dispose()
    {
        DeveloperHooks.Reset();
        _f.Dispose();
    }

    private static byte[] Body(object record)
    {
        var codec = new PbProtocol.GamePBSerializer();
        var bytes = new byte[codec.CalculateSize(record)];
        codec.Serialize(record, bytes);
        return bytes;
    }

    public static TheoryData<string, int, int, string> Sends => new()
    {
        { "addexp 100", 15, 3941, "08-64" },
        { "  AddWeaponChip 7 ", 15, 3923, "08-07" },
        { "addchest 2", 15, 3942, "08-02" },
        { "hello", 15, 3846, "0A-05-68-65-6C-6C-6F" },
        { "", 15, 3846, "" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Commands_send_their_record_and_log_the_command(string command, int service, int id, string body)
    {
        _console.ExecuteCommand(command);
        var sent = Assert.Single(_sent);
        Assert.Equal(service, (int)sent.Service);
        Assert.Equal(id, sent.Id);
        Assert.Equal(body, BitConverter.ToString(Body(sent.Record)));
        Assert.Contains("Send Command: " + command.Trim().ToLowerInvariant(), _f.Logs.Select(l => l.Message));
    }

    [Fact]
    public void Without_a_replacement_the_sends_go_to_the_network_manager()
    {
        DeveloperHooks.SendMessage = null;
        _console.ExecuteCommand("addexp 5");
        Assert.Contains("Send Command: addexp 5", _f.Logs.Select(l => l.Message));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Battle_stage_sends_other_commands_to_the_battle_server()
    {
        _stage = "BattleStage";
        _console.ExecuteCommand("God Mode");
        var sent = Assert.Single(_sent);
        Assert.Equal(PbProtocol.EServiceType.BattleService, sent.Service);
        Assert.Equal(295, sent.Id);
        Assert.Equal("god mode", ((PbProtocol.C2BattleCommand)sent.Record).command);
    }

    [Theory]
    [InlineData("addexp")]
    [InlineData("addexp lots")]
    [InlineData("addchest 1.5")]
    [InlineData("predictmode 1")]
    [InlineData("delayframe 3")]
    [InlineData("CACHEPARAM1 x")]
    public void Commands_without_a_valid_argument_or_without_effect_send_nothing(string command)
    {
        _console.ExecuteCommand(command);
        Assert.Empty(_sent);
        Assert.DoesNotContain(_f.Logs, l => l.Message.StartsWith("Send Command:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ai 1", true)]
    [InlineData("AI 0", false)]
    [InlineData("aim 1", true)]
    public void Ai_command_switches_the_bots_and_sends_nothing(string command, bool on)
    {
        _console.ExecuteCommand(command);
        Assert.Equal(on, _ai);
        Assert.Empty(_sent);
        _ai = null;
        _console.ExecuteCommand("ai");
        Assert.Null(_ai);
    }

    [Fact]
    public void View_commands_switch_the_list_and_reset_paging()
    {
        _f.Host.Step();
        Log.Error("one");
        Log.Info("two");
        Assert.Equal(2, _console.LogHandler.GetRecords().Count);
        _console.GoDown();
        _console.ExecuteCommand(" Show Error ");
        Assert.True(_console.ShowsErrors);
        Assert.Equal((0, 0, true, true), _console.Paging);
        _console.ExecuteCommand("show all");
        Assert.False(_console.ShowsErrors);
        _console.ExecuteCommand("cls");
        Assert.Empty(_console.LogHandler.GetRecords());
        Assert.Empty(_sent);
    }

    [Fact]
    public void Enter_with_an_empty_field_sends_an_empty_lobby_command()
    {
        _console.Input = string.Empty;
        _console.PressEnter();
        Assert.Equal(3846, Assert.Single(_sent).Id);
        Assert.Contains("Send Command: ", _f.Logs.Select(l => l.Message));
    }

    [Theory]
    [InlineData(LogType.Error, "x", "<color=red>Error:</color><color=red>x</color>")]
    [InlineData(LogType.Warning, "x", "<color=yellow>Warning:</color><color=yellow>x</color>")]
    [InlineData(LogType.Exception, "x", "<color=red>Exception:x</color>")]
    [InlineData(LogType.Assert, "x", "<color=black>x</color>")]
    public void Entries_are_shown_in_their_colour(LogType type, string text, string shown) =>
        Assert.Equal(shown, DebugConsole.HandleText(type, text));
}

/// <summary>Without installed hooks the console reaches the client's own services.</summary>
[Collection("Engine")] // the service container, the stage manager's tick and the asset store's stage manager are process-wide
public sealed class DebugConsoleServiceTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public DebugConsoleServiceTests() => DeveloperHooks.Reset();

    public void Dispose()
    {
        Common.Assets.stageManager = null; // the asset store took this test's stage manager
        DeveloperHooks.Reset();
        _f.Dispose();
    }

    [Fact]
    public void Ai_switch_stage_and_event_system_come_from_the_running_client()
    {
        var sent = new List<int>();
        DeveloperHooks.SendMessage = (_, id, _) => sent.Add(id);
        var console = new SceneObject("console").AddComponent<DebugConsole>();

        console.ExecuteCommand("ai 0"); // no battle session: nothing happens
        Assert.Empty(sent);

        new SceneObject("services").AddComponent<Common.SimpleMgrContainer>();
        Common.Manager.RegisterManager<Korvane.ECS.GameCore.FightGame>("global");
        Common.Manager.RegisterManager<Common.StageManager>("global");
        Assert.True(Common.Manager.Init(null));
        var game = Common.Manager.Get<Korvane.ECS.GameCore.FightGame>()!;
        var aiSwitch = (Korvane.ECS.AI.AISwitchComponent)game.aIModule!.GetSingleEntity().GetComponent(4)!;
        Assert.True(aiSwitch.Switch);
        console.ExecuteCommand("ai 0");
        Assert.False(aiSwitch.Switch);
        console.ExecuteCommand("ai 1");
        Assert.True(aiSwitch.Switch);

        Common.Manager.Get<Common.StageManager>()!.SwitchToStage(Korvane.GlobalConst.BattleStage, null);
        _f.Host.Step(); // the stage manager applies the switch in its tick
        console.ExecuteCommand("god");
        Assert.Equal(295, Assert.Single(sent));

        var eventSystem = new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        console.Enabled = false;
        console.Enabled = true; // the event system is kept when the console is enabled
        console.PressOpen();
        Assert.False(eventSystem.Enabled);
        console.PressClose();
        Assert.True(eventSystem.Enabled);
    }
}

public sealed class LogCollectTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Collapse_hides_a_message_equal_to_the_one_before_it()
    {
        var collect = new SceneObject("collect").AddComponent<LogCollect>();
        collect.visible = true;
        collect.collapse = true;
        _f.Host.Step();
        foreach (var m in new[] { "same", "same", "same", "other", "same" }) Log.Warning(m);
        _f.Host.Step();
        var shown = Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.RunText).ToList();
        Assert.Equal(2, shown.Count(t => t == "same"));
        Assert.Single(shown, t => t == "other");
        Assert.Equal(5, collect.logs.Count);
        Assert.Contains("Console", shown);
    }

    [Fact]
    public void The_toggle_key_opens_and_closes_the_window()
    {
        var collect = new SceneObject("collect").AddComponent<LogCollect>();
        _f.Host.Step();
        Input.TapKey(Key.BackQuote);
        _f.Host.Step();
        Assert.True(collect.visible);
        _f.Host.Step(); // the key goes up
        Input.TapKey(Key.BackQuote);
        _f.Host.Step();
        Assert.False(collect.visible);
    }
}
#endif
