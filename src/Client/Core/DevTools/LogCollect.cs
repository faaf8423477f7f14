#if DEVELOPER_BUILD
using System.Numerics;
using Engine;
using Engine.Scripting;

/// <summary>
/// An on-screen window listing the engine log, opened by a key or by shaking the device, with a
/// command field whose send button calls <see cref="onSendCmd"/>. Built into developer builds only.
/// </summary>
[NoHotfix]
public sealed class LogCollect : Behaviour
{
    public readonly struct Log
    {
        public Log(string message, string stackTrace, LogType type)
        {
            this.message = message;
            this.stackTrace = stackTrace;
            this.type = type;
        }

        public readonly string message;
        public readonly string stackTrace;
        public readonly LogType type;
    }

    public const int WindowId = 123456;
    private const string windowTitle = "Console";
    private const int margin = 20;

    private static readonly Dictionary<LogType, Color> logTypeColors = new()
    {
        { LogType.Assert, Color.White },
        { LogType.Error, Color.Red },
        { LogType.Exception, Color.Red },
        { LogType.Log, Color.White },
        { LogType.Warning, Color.Yellow },
    };

    private static readonly GuiContent clearLabel = new("清屏", "Clear the contents of the console.");
    private static readonly GuiContent collapseLabel = new("折叠", "Hide repeated messages.");

    public Key toggleKey = Key.BackQuote;
    public bool shakeToOpen = true;
    public float shakeAcceleration = 3f;
    public bool restrictLogCount;
    public int maxLogs = 1000;
    public string gmCmd = "command";
    public Action<string>? onSendCmd;

    public readonly List<Log> logs = new();
    public Vector2 scrollPosition;
    public bool visible;
    public bool collapse;

    private readonly GuiRect titleBarRect = new(0, 0, 10000, 20);
    public GuiRect windowRect = new(margin, margin, Screen.Width - margin * 2, Screen.Height - margin * 2);
    private GuiStyle? _style;
    private GuiWindowFunction? _drawWindow;

    protected override void OnEnable() => Engine.Log.MessageReceived += HandleLog;

    protected override void OnDisable() => Engine.Log.MessageReceived -= HandleLog;

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey)) visible = !visible;
        if (shakeToOpen && Input.Acceleration.LengthSquared() > shakeAcceleration) visible = true;
    }

    protected override void OnGui()
    {
        if (!visible) return;
        _drawWindow ??= DrawConsoleWindow;
        windowRect = Gui.Window(WindowId, windowRect, _drawWindow, windowTitle);
    }

    private void DrawConsoleWindow(int windowId)
    {
        _style ??= new GuiStyle(Gui.Skin.Label) { FontSize = 30, TextColor = Color.White };
        scrollPosition = GuiLayout.BeginScrollView(scrollPosition);
        for (int i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            if (collapse && i > 0 && log.message == logs[i - 1].message) continue;
            Gui.ContentColor = logTypeColors.TryGetValue(log.type, out var c) ? c : Color.White;
            GuiLayout.Label(log.message, _style);
        }
        GuiLayout.EndScrollView();
        Gui.ContentColor = Color.White;

        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(clearLabel, _style)) logs.Clear();
        gmCmd = GuiLayout.TextField(gmCmd, _style);
        if (GuiLayout.Button("发送", _style)) onSendCmd?.Invoke(gmCmd);
        if (GuiLayout.Button(collapseLabel, _style)) collapse = !collapse;
        if (GuiLayout.Button("关闭", _style)) visible = false;
        GuiLayout.EndHorizontal();

        Gui.DragWindow(titleBarRect);
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        logs.Add(new Log(message, stackTrace, type));
        if (restrictLogCount && logs.Count > maxLogs) logs.RemoveRange(0, logs.Count - maxLogs);
    }
}
#endif
