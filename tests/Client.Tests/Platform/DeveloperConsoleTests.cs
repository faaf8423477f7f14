#if DEVELOPER_BUILD
using Client.Tests.Core;
using Engine;
#endif

namespace Client.Tests.Platform;

public sealed class DeveloperBuildTests
{
    private static readonly string[] DeveloperTypes = ["DebugConsole", "LogCollect", "Hud"];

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
/// <summary>
/// The single network manager connected to the local lobby and battle servers, where the
/// console's sends arrive.
/// </summary>
internal sealed class CommandServers : IDisposable
{
    private readonly DevServer.DevServerHost _server = new DevServer.DevServerHost().Start();
    private readonly TestSupport.EngineTestHost _client;

    /// <summary>Connects while stepping <paramref name="client"/>'s frames, which move the battle transport's clock.</summary>
    public CommandServers(TestSupport.EngineTestHost client)
    {
        _client = client;
        var net = NetManager.Instance;
        net.ConnectServer(PbProtocol.EServiceType.LobbyService, "127.0.0.1", _server.LobbyPort);
        net.ConnectServer(PbProtocol.EServiceType.BattleService, "127.0.0.1", _server.BattlePort);
        TestSupport.Wait.Until(() => Connected(PbProtocol.EServiceType.LobbyService) && Connected(PbProtocol.EServiceType.BattleService),
            "the client's connections to the local servers", () =>
            {
                TestSupport.ServerAnswers.BeforeFrame(_server);
                _client.Step();
                net.Update();
            });
    }

    private static bool Connected(PbProtocol.EServiceType service) =>
        NetManager.Instance.Sessions.TryGetValue(service, out var session) && session.mStatus == PbProtocol.EConnectStatus.EConnectStatus_Connected;

    /// <summary>The frames the lobby (15) or battle (other) server has received, in order, after pumping until <paramref name="count"/> are there.</summary>
    public DevServer.ReceivedFrame[] Received(PbProtocol.EServiceType service, int count)
    {
        var server = service == PbProtocol.EServiceType.LobbyService ? (DevServer.DevService)_server.Lobby : _server.Battle;
        TestSupport.Wait.Until(() => server.Received.Count >= count, count + " frames at the server", () =>
        {
            _client.Step();
            NetManager.Instance.Update();
        });
        return server.Received.ToArray();
    }

    public void Dispose()
    {
        NetManager.Instance.DisConnectService(PbProtocol.EServiceType.LobbyService);
        NetManager.Instance.DisConnectService(PbProtocol.EServiceType.BattleService);
        NetManager.Instance.Update();
        _server.Dispose();
    }
}

public sealed class DebugConsoleTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly CommandServers _servers;
    private readonly DebugConsole _console;

    public DebugConsoleTests()
    {
        _servers = new CommandServers(_f);
        _console = new SceneObject("console").AddComponent<DebugConsole>();
    }

    public void Dispose()
    {
        _servers.Dispose();
        _f.Dispose();
    }

    private static string Hex(byte[] body) => BitConverter.ToString(body);

    public static TheoryData<string, int, string> Sends => new()
    {
        { "addexp 100", 3941, "08-64" },
        { "  AddWeaponChip 7 ", 3923, "08-07" },
        { "addchest 2", 3942, "08-02" },
        { "hello", 3846, "0A-05-68-65-6C-6C-6F" },
        { "", 3846, "" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Commands_reach_the_lobby_server_and_log_the_command(string command, int id, string body)
    {
        _console.ExecuteCommand(command);
        var frame = Assert.Single(_servers.Received(PbProtocol.EServiceType.LobbyService, 1));
        Assert.Equal(id, frame.MsgId);
        Assert.Equal(body, Hex(frame.Body));
        Assert.Contains("Send Command: " + command.Trim().ToLowerInvariant(), _f.Logs.Select(l => l.Message));
    }

    [Fact]
    public void In_the_battle_stage_other_commands_go_to_the_battle_server()
    {
        var stages = _f.Add<Common.StageManager>();
        Assert.True(_f.InitServices());
        stages.SwitchToStage(Korvane.GlobalConst.BattleStage, null);
        _f.Step(); // the stage manager applies the switch in its tick
        _console.ExecuteCommand("God Mode");
        var frame = Assert.Single(_servers.Received(PbProtocol.EServiceType.BattleService, 1));
        Assert.Equal(295, frame.MsgId);
        Assert.Equal("0A-08-" + BitConverter.ToString("god mode"u8.ToArray()), Hex(frame.Body));
    }

    [Theory]
    [InlineData("addexp")]
    [InlineData("addexp lots")]
    [InlineData("addchest 1.5")]
    [InlineData("predictmode 1")]
    [InlineData("delayframe 3")]
    [InlineData("CACHEPARAM1 x")]
    [InlineData("ai 1")]
    public void Commands_without_a_valid_argument_or_without_effect_send_nothing(string command)
    {
        _console.ExecuteCommand(command);
        Assert.DoesNotContain(_f.Logs, l => l.Message.StartsWith("Send Command:", StringComparison.Ordinal));
        // Sends leave in order: the marker sent after the command is the first frame to arrive.
        _console.ExecuteCommand("addchest 9");
        Assert.Equal(3942, Assert.Single(_servers.Received(PbProtocol.EServiceType.LobbyService, 1)).MsgId);
    }

    [Fact]
    public void Ai_command_switches_the_bots_of_the_battle_session()
    {
        _console.ExecuteCommand("ai 0"); // no battle session: nothing happens
        var game = _f.Add<Korvane.ECS.GameCore.FightGame>();
        Assert.True(_f.InitServices());
        var aiSwitch = game.aIModule!.GetSingleEntity().aiSwtichComponent!;
        Assert.True(aiSwitch.Switch);
        foreach (var (command, on) in new[] { ("ai 0", false), ("AI 1", true), ("aim 0", false), ("ai", false), ("ai 1", true) })
        {
            _console.ExecuteCommand(command);
            Assert.Equal(on, aiSwitch.Switch);
        }
    }

    [Fact]
    public void The_console_switches_the_current_event_system_off_while_it_is_open()
    {
        var eventSystem = new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        _console.Enabled = false;
        _console.Enabled = true; // the event system is kept when the console is enabled
        _console.PressOpen();
        Assert.False(eventSystem.Enabled);
        _console.PressClose();
        Assert.True(eventSystem.Enabled);
    }

    [Fact]
    public void View_commands_switch_the_list_and_reset_paging()
    {
        _f.ExpectError("one");
        _f.Step();
        Log.Error("one");
        Log.Info("two");
        int records = _console.LogHandler.GetRecords().Count;
        Assert.True(records >= 2);
        _console.GoDown();
        _console.ExecuteCommand(" Show Error ");
        Assert.True(_console.ShowsErrors);
        Assert.Equal((0, 0, true, true), _console.Paging);
        _console.ExecuteCommand("show all");
        Assert.False(_console.ShowsErrors);
        _console.ExecuteCommand("cls");
        Assert.Empty(_console.LogHandler.GetRecords());
    }

    [Fact]
    public void Enter_with_an_empty_field_sends_an_empty_lobby_command()
    {
        _console.Input = string.Empty;
        _console.PressEnter();
        var frame = Assert.Single(_servers.Received(PbProtocol.EServiceType.LobbyService, 1));
        Assert.Equal(3846, frame.MsgId);
        Assert.Empty(frame.Body);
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

/// <summary>The overlay edits the operator controller's settings in place.</summary>
public sealed class HudTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_panel_shows_and_edits_the_settings_of_the_operator_controller()
    {
        var settings = Common.Singleton<OperatorController>.Instance;
        float sensitivity = settings.horizontalValue;
        var hud = new SceneObject("hud").AddComponent<Hud>();
        var eventSystem = new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        _f.Step();
        Assert.False(hud.IsShowPanel);

        // A click on the corner button opens the panel and switches UI input off.
        var button = hud.ShowButtonRect;
        Input.SetMousePosition(new System.Numerics.Vector2(button.X + button.Width / 2, Screen.Height - (button.Y + button.Height / 2)));
        Input.SetMouseButton(0, true);
        _f.Step();
        Input.SetMouseButton(0, false);
        _f.Step(2);
        Assert.True(hud.IsShowPanel);
        Assert.False(eventSystem.Enabled);
        var labels = Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.RunText).ToList();
        Assert.Contains("灵敏度：" + sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture), labels);
        Assert.Contains("吸引阈值：" + settings.maxDistanceAttraction.ToString(System.Globalization.CultureInfo.InvariantCulture), labels);

        // What the controller holds is what the panel shows next.
        settings.attractionSpeed = 7.5f;
        _f.Step();
        labels = Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.RunText).ToList();
        Assert.Contains("吸引速率：7.5", labels);
        settings.attractionSpeed = 2f;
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
