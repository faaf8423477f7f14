using Engine;

namespace Common;

/// <summary>
/// A stage whose entry, exit and preparation call "StageManager.OnAction" with the action name,
/// the stage name and the stage's arguments; leaving it clears the Normal and Fixed windows.
/// </summary>
public class LuaStage : WndStage
{
    public const string OnAction = "StageManager.OnAction";

    public LuaStage(string stageName)
        : base(stageName)
    {
    }

    public override void OnEnter(object?[]? args)
    {
        ScriptCalls.Call(OnAction, Spread("OnEnter", stageName, args));
        base.OnEnter(args);
    }

    public override void OnExit(object?[]? args)
    {
        ScriptCalls.Call(OnAction, Spread("OnExit", stageName, args));
        base.OnExit(args);
    }

    private static object?[] Spread(string action, string stage, object?[]? args)
    {
        int n = args?.Length ?? 0;
        var call = new object?[2 + n];
        call[0] = action;
        call[1] = stage;
        if (n > 0) Array.Copy(args!, 0, call, 2, n);
        return call;
    }

    /// <summary>
    /// The preparation: "OnPrepare" with the stage name, a continue callback and the request's
    /// argument list; the switch goes on when the script calls the callback. Each call hands the
    /// switch to the stage manager again, so a callback called twice queues the switch twice.
    /// </summary>
    public sealed class Prepare : IPrepare
    {
        public override void Execute()
        {
            if (!ScriptCalls.Exists(OnAction))
            {
                // Without the script function nothing would ever continue the switch, and every
                // later switch would be refused.
                string message = $"{OnAction} does not exist: the switch to {_info.stageName} goes on without preparation.";
                if (ScriptCalls.HostAvailable) Log.Error(message);
                else Log.Info(message);
                base.Execute();
                return;
            }
            ScriptCalls.Call(OnAction, new object?[] { "OnPrepare", _info.stageName, (Action)Continue, _info.args });
        }

        private void Continue() => base.Execute();
    }
}
