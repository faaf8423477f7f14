using Common;
using Engine.Scripting;

/// <summary>The waiting indicator, the input lock window and the focus test the tutorial asks before it opens a step.</summary>
public static partial class Util
{
    public const string WaitingWindowName = "WaitingWnd";
    public const string LockWindowName = "LockWindow";

    /// <summary>Windows whose name holds one of these never take the focus from another window.</summary>
    private static readonly string[] FocusExemptNames = ["GMCmd", "WelfareFinishedPopWindow", "TipsWindow", "LockWindow", "BlockWnd"];

    private const string TutorialEnterMark = "TutorialEnter";

    /// <summary>The script host, cached in <see cref="_luaMgr"/> and fetched again once the cached one is destroyed.</summary>
    public static LuaManager? luaMgr
    {
        get
        {
            if (_luaMgr == null || _luaMgr.IsDestroyed) _luaMgr = Manager.Get<LuaManager>();
            return _luaMgr;
        }
    }

    /// <summary>
    /// Shows or hides the waiting indicator: the window "WaitingWnd" is made on the first show and
    /// then kept; its script shows or hides the indicator ("WaitingWnd.SetLock").
    /// </summary>
    public static void Waiting(bool show)
    {
        UIManager? ui = Manager.Get<UIManager>();
        if (ui == null) return;
        Window? window = ui.GetWindow(WaitingWindowName);
        if (window == null)
        {
            if (!show) return;
            window = ui.CreateWindow(WaitingWindowName, true, null);
            if (window == null) return;
        }
        LuaManager? lua = luaMgr;
        if (lua == null) return;
        object? scriptWindow = FirstResult(lua, "WindowGetWindow", WaitingWindowName, window);
        CallRequired(lua, "WaitingWnd.SetLock", scriptWindow, show);
    }

    /// <summary>Creates and shows "LockWindow" with (indicator, tips); a second lock is refused with an error line.</summary>
    public static void DoLock(bool indicator, string? tips)
    {
        UIManager ui = RequireWindows();
        if (ui.GetWindow(LockWindowName) != null)
        {
            Engine.Log.Error("Unsupport Nest Lock!");
            return;
        }
        ui.CreateWindow(LockWindowName, true, [indicator, tips]);
    }

    /// <summary>Destroys "LockWindow" without its hide animation; nothing without a lock.</summary>
    public static void Unlock()
    {
        UIManager ui = RequireWindows();
        if (ui.GetWindow(LockWindowName) != null) ui.DestroyWindow(LockWindowName, false);
    }

    public static bool IsWindowType(string name, WindowType type) => RequireWindows().IsWindowType(name, type);

    /// <summary>Whether the window is exempt from the focus test (by its name, or by the tutorial script for a tutorial window).</summary>
    public static bool IsWindowCanNotFocus(string name, string? step)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (string exempt in FocusExemptNames)
        {
            if (name.Contains(exempt, StringComparison.Ordinal)) return true;
        }
        if (!name.Contains(TutorialEnterMark, StringComparison.Ordinal)) return false;
        string tutorial = name.Replace(TutorialEnterMark, string.Empty, StringComparison.Ordinal);
        return BoolResult("TutorialDataCenter.IsCanOpenStepWhenAlreadyOpenedTut", tutorial, step);
    }

    public static bool IsForceTutorialFinished() => BoolResult("TutorialDataCenter.IsForceTutFinished");

    /// <summary>
    /// Whether the window has the focus: not while a battle is being entered; the window must exist,
    /// be in the given stage (an empty stage name skips that test), be logically shown in the Normal
    /// container with no shown, non-exempt window of a higher layer there, and no window may wait for
    /// a prepare message.
    /// </summary>
    public static bool IsWindowFocus(string stageName, string windowName, string? step)
    {
        if (BoolResult("LuaJumpMgr.GetIsEnterBattle")) return false;
        UIManager ui = RequireWindows();
        Window? window = ui.GetWindow(windowName);
        if (window == null) return false;
        if (!string.IsNullOrEmpty(stageName) && stageName != Manager.Get<StageManager>()?.GetCurrentStageName()) return false;
        bool found = false;
        foreach (Window other in ui.GetList(WindowType.Normal)?.GetWindows() ?? [])
        {
            if (other.GetName() == windowName)
            {
                if (!other.IsLogicShowed()) return false;
                found = true;
            }
            else if (other.layer > window.layer && !IsWindowCanNotFocus(other.GetName(), step) && other.IsLogicShowed())
            {
                return false;
            }
        }
        if (!found) return false;
        object? pending = FirstResult(RequireScripts(), "LuaHelper.GetInWindowPrepareMsgRequest");
        return pending is string text ? text.Length == 0 : throw new InvalidCastException("LuaHelper.GetInWindowPrepareMsgRequest did not return a text");
    }

    private static UIManager RequireWindows() => Manager.Get<UIManager>() ?? throw new InvalidOperationException("no window manager");

    private static LuaManager RequireScripts() => luaMgr ?? throw new InvalidOperationException("no script host");

    private static bool BoolResult(string function, params object?[] args) =>
        FirstResult(RequireScripts(), function, args) is bool answer ? answer : throw new InvalidCastException(function + " did not return a boolean");

    // The first result of a script function that must exist and answer.
    private static object? FirstResult(LuaManager lua, string function, params object?[] args)
    {
        object?[]? results = CallRequired(lua, function, args);
        return results is { Length: > 0 } ? results[0] : throw new InvalidOperationException("the script function " + function + " returned no value");
    }

    private static object?[]? CallRequired(LuaManager lua, string function, params object?[] args)
    {
        ScriptFunction f = lua.GetLuaFunc(function) ?? throw new InvalidOperationException("the script function " + function + " does not exist");
        try
        {
            return f.Call(args);
        }
        finally
        {
            f.Release();
        }
    }
}
