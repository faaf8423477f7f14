using System.Collections;
using Engine;
using Engine.Scripting;

namespace Common;

/// <summary>
/// A window whose behaviour lives in the scripts: every lifecycle step runs the base step (where
/// it has one) and then calls "WindowOnAction" with the action name, the window's name, the
/// window and the step's own values. The preparation, show and hide animations are routines
/// made from the script's two results: an action and an optional end check.
/// </summary>
public class LuaWindow : Window
{
    public const string WindowOnAction = "WindowOnAction";

    protected override void OnRefresh(object?[]? args)
    {
        base.OnRefresh(args);
        Forward("OnRefresh", args);
    }

    protected internal override void OnCreate(object?[]? args)
    {
        base.OnCreate(args);
        Forward("OnCreate", args);
    }

    public override void OnCreateView()
    {
        base.OnCreateView();
        ScriptCalls.Call(WindowOnAction, new object?[] { "OnCreateView", name, this, gameObject });
    }

    protected override void OnShow()
    {
        base.OnShow();
        Forward("OnShow", null);
    }

    public override IEnumerator OnPrepare() => Routine("Prepare");

    protected override IEnumerator OnShowAnimation() => Routine("ShowAnimation");

    protected internal override void OnHide()
    {
        base.OnHide();
        Forward("OnHide", null);
    }

    protected override IEnumerator OnHideAnimation() => Routine("HideAnimation");

    protected internal override void OnCloseView()
    {
        base.OnCloseView();
        Forward("OnCloseView", null);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // The script host can be gone while the client shuts down.
        if (ScriptCalls.HostAvailable) Forward("OnDestroy", null);
    }

    public override void OnShowNewOne(object?[]? args)
    {
        base.OnShowNewOne(Array.Empty<object?>());
        Forward("OnAddNewOne", args);
    }

    private void Forward(string action, object?[]? args)
    {
        int extra = args?.Length ?? 0;
        var call = new object?[3 + extra];
        call[0] = action;
        call[1] = name;
        call[2] = this;
        if (extra > 0) Array.Copy(args!, 0, call, 3, extra);
        ScriptCalls.Call(WindowOnAction, call);
    }

    // The script gives an action and, optionally, an end check. Anything else is a script error
    // raised to the caller of the step. Without an action (no script, no results) the routine
    // only waits one frame, and the case is logged.
    private IEnumerator Routine(string action)
    {
        var results = ScriptCalls.Call(WindowOnAction, new object?[] { action, name, this });
        object? first = results is { Length: > 0 } ? results[0] : null;
        object? second = results is { Length: > 1 } ? results[1] : null;
        var run = ScriptCalls.ToAction(first);
        var check = ScriptCalls.ToCheck(second);
        if (first != null && run == null) throw NotAFunction("action", first, action);
        if (second != null && check == null) throw NotAFunction("end check", second, action);
        if (run == null)
        {
            if (ScriptCalls.HostAvailable) Log.Warning($"{WindowOnAction} gave no action for {action} of the window {name}; the step only waits one frame.");
            run = static () => { };
        }
        return CoroutineManager.MakeCoroutine(run, check);
    }

    private ScriptException NotAFunction(string what, object value, string action) =>
        new($"{WindowOnAction} gave {value.GetType().Name} as the {what} for {action} of the window {name}; a function was expected.", null);
}
