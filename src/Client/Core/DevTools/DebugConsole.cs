#if DEVELOPER_BUILD
using System.Globalization;
using Engine;
using PbProtocol;
using Log = Engine.Log;
using Quennet.Debugger;
using Engine.Scripting;

/// <summary>
/// A full-screen developer console over the log handler: shows every message or only the errors
/// and runs text commands that switch the view, take a memory snapshot, switch the bots' AI or
/// send developer commands to the lobby or battle server. Built into developer builds only.
/// </summary>
[NoHotfix]
public sealed class DebugConsole : Behaviour
{
    private const int MaxCachedTexts = 2048;
    private readonly LogHandler _myLog = new();
    private readonly Dictionary<LogItem, string> _texts = new();
    private bool _openConsole;
    private float _seperatorY = 50;
    private string _input = string.Empty;
    private int _lastStart;
    private int _lastEnd;
    private bool _updating = true;
    private bool _upwards = true;
    private bool _showError;
    private GuiStyle? m_IntputStyle;
    private Behaviour? m_EventSystem;
    private bool _initialised;
    private System.Numerics.Vector2 scrollPos;

    internal LogHandler LogHandler => _myLog;
    internal bool IsOpen => _openConsole;
    internal bool ShowsErrors => _showError;
    internal string Input { get => _input; set => _input = value ?? string.Empty; }
    internal (int Start, int End, bool Updating, bool Upwards) Paging => (_lastStart, _lastEnd, _updating, _upwards);

    public float SeperatorY { get => _seperatorY; set => _seperatorY = value; }

    protected override void OnEnable()
    {
        m_EventSystem = Engine.UI.EventSystem.Current;
        if (_initialised) return;
        _initialised = true;
        _myLog.Init();
    }

    protected override void OnDestroy() => _myLog.Terminiate();

    protected override void OnGui()
    {
        float w = Screen.Width, h = Screen.Height;
        if (!_openConsole)
        {
            if (Gui.Button(new GuiRect(w / 2, h - _seperatorY, 100, _seperatorY), "Open Console")) PressOpen();
            return;
        }

        GuiLayout.BeginArea(new GuiRect(0, 0, w, h - _seperatorY));
        ShowText(_showError ? _myLog.GetErrors() : _myLog.GetRecords());
        GuiLayout.EndArea();

        m_IntputStyle ??= new GuiStyle(Gui.Skin.TextField) { FontSize = 20, Alignment = GuiAlignment.MiddleLeft, TextColor = Color.White };
        GuiLayout.BeginArea(new GuiRect(0, h - _seperatorY, w / 2, _seperatorY));
        _input = GuiLayout.TextField(_input, m_IntputStyle, height: _seperatorY);
        GuiLayout.EndArea();

        GuiLayout.BeginArea(new GuiRect(w / 2, h - _seperatorY, w / 2, _seperatorY));
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("Enter", height: _seperatorY)) PressEnter();
        if (GuiLayout.Button("CLEAR", height: _seperatorY)) PressClear();
        if (GuiLayout.Button("Close Console", height: _seperatorY)) PressClose();
        GuiLayout.EndHorizontal();
        GuiLayout.EndArea();
    }

    /// <summary>Opens the console; the game's UI takes no input while it is open.</summary>
    internal void PressOpen()
    {
        _openConsole = true;
        if (m_EventSystem != null && !m_EventSystem.IsDestroyed) m_EventSystem.Enabled = false;
    }

    internal void PressEnter()
    {
        ExecuteCommand(_input);
        _input = string.Empty;
    }

    internal void PressClear()
    {
        ExecuteCommand("cls");
        Log.Info(Preferences.GetString("VoiceRoomInfo1", string.Empty));
        Log.Info(Preferences.GetString("VoiceRoomInfo2", string.Empty));
        Log.Info(Preferences.GetString("VoiceRoomStatus", string.Empty));
    }

    internal void PressClose()
    {
        if (m_EventSystem != null && !m_EventSystem.IsDestroyed) m_EventSystem.Enabled = true;
        _openConsole = false;
        Reset();
    }

    /// <summary>Draws the list from <c>_lastStart</c> in a scroll view of the screen's width.</summary>
    public void ShowText(List<LogItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        scrollPos = GuiLayout.BeginScrollView(scrollPos, Screen.Width, Screen.Height - _seperatorY);
        for (int i = Math.Max(0, _lastStart); i < list.Count; i++) GuiLayout.Label(DisplayText(list[i]));
        GuiLayout.EndScrollView();
    }

    private string DisplayText(LogItem item)
    {
        if (_texts.TryGetValue(item, out var text)) return text;
        if (_texts.Count >= MaxCachedTexts) _texts.Clear();
        text = HandleText(item.logType, item.context);
        _texts[item] = text;
        return text;
    }

    public static string HandleText(LogType type, string context) => type switch
    {
        LogType.Error => "<color=red>Error:</color><color=red>" + context + "</color>",
        LogType.Warning => "<color=yellow>Warning:</color><color=yellow>" + context + "</color>",
        LogType.Exception => "<color=red>Exception:" + context + "</color>",
        _ => "<color=black>" + context + "</color>",
    };

    public void Reset()
    {
        _lastStart = 0;
        _lastEnd = 0;
        _updating = true;
        _upwards = true;
    }

    public void GoUp()
    {
        _updating = false;
        _lastEnd = _lastStart;
    }

    public void GoDown()
    {
        _upwards = false;
        _lastStart = _lastEnd;
    }

    /// <summary>Runs one console command: trimmed and lower-cased, the first word choosing the row.</summary>
    public void ExecuteCommand(string cmd)
    {
        string command = (cmd ?? string.Empty).Trim().ToLowerInvariant();
        string[] words = command.Split(' ');
        string? argument = words.Length > 1 ? words[1] : null;

        if (command == "cls")
        {
            _myLog.Clear();
            Reset();
            return;
        }
        if (command == "show error")
        {
            _showError = true;
            Reset();
            return;
        }
        if (command == "widgets")
        {
            Common.Manager.Get<Common.UIManager>()?.CreateWindow(Common.WidgetGalleryWindow.WindowName, true, null);
            return;
        }
        if (command == "show all")
        {
            _showError = false;
            Reset();
            return;
        }
        if (StartsWith(command, "predictmode") || StartsWith(command, "delaypredictmode")) return;
        if (StartsWith(command, "delayframe") || StartsWith(command, "cacheParam1")) return;
        if (StartsWith(command, "ai"))
        {
            if (argument != null) SwitchAi(argument == "1");
            return;
        }
        if (StartsWith(command, "addweaponchip"))
        {
            if (!TryNumber(argument, out int weaponId)) return;
            var msg = ProtoFactory.Get<C2LobbyWeaponExp>();
            msg.weaponId = weaponId;
            Send(EServiceType.LobbyService, (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_ADD_WEAPON_EXP, msg, command);
            return;
        }
        if (StartsWith(command, "addexp"))
        {
            if (!TryNumber(argument, out int exp)) return;
            var msg = ProtoFactory.Get<C2LobbyPlayerExp>();
            msg.exp = exp;
            Send(EServiceType.LobbyService, (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_ADD_PLAYER_EXP, msg, command);
            return;
        }
        if (StartsWith(command, "addchest"))
        {
            if (!TryNumber(argument, out int count)) return;
            var msg = ProtoFactory.Get<C2LobbyAddChest>();
            msg.count = count;
            Send(EServiceType.LobbyService, (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_ADD_CHEST_COUNT, msg, command);
            return;
        }
        if (StartsWith(command, "snapshotmemory"))
        {
            StartRoutine(SnapshotMemory.TakeSnapshot());
            return;
        }
        if (StageName() == "BattleStage")
        {
            var msg = ProtoFactory.Get<C2BattleCommand>();
            msg.command = command;
            Send(EServiceType.BattleService, (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_COMMAND_REQ, msg, command);
        }
        else
        {
            var msg = ProtoFactory.Get<C2LobbyCommand>();
            msg.command = command;
            Send(EServiceType.LobbyService, (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_COMMAND_REQ, msg, command);
        }
    }

    private static void Send(EServiceType service, int id, object msg, string command)
    {
        NetManager.Instance.SendMessage(id, msg, service);
        Log.Info("Send Command: " + command);
    }

    // The bots' AI switch is on the AI world's single entity; without a battle session nothing is switched.
    private static void SwitchAi(bool on)
    {
        var game = Common.Manager.Get<Korvane.ECS.GameCore.FightGame>();
        if (game?.aIModule?.GetSingleEntity().aiSwtichComponent is { } aiSwitch) aiSwitch.Switch = on;
    }

    /// <summary>Name of the current stage, or null.</summary>
    private static string? StageName() => Common.Assets.CurrentStageName();

    private static bool StartsWith(string command, string prefix) => command.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static bool TryNumber(string? text, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
#endif
