using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Script functions and tables by name, and the protected-call machinery (message handler, errors).
public sealed partial class ScriptEnvironment
{
    // ---- functions by name ----

    /// <summary>
    /// The script function of that name: a global, or for "a.b.c" the table path from the global
    /// table with the last key read raw. Anything that is not a function counts as missing:
    /// null after the line "Lua function {name} not exists".
    /// </summary>
    public ScriptFunction? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LuaState state = State;
        CollectReleased();
        int top = state.GetTop();
        try
        {
            PushMessageHandler();
            PushHelper(Helper.Resolve);
            state.PushString(name);
            LuaStatus status = state.PCall(1, 1, top + 1);
            if (status != LuaStatus.OK)
            {
                _log?.Invoke(TakeError(status).Message);
            }
            else if (state.Type(-1) == LuaType.Function)
            {
                return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
            }
            _log?.Invoke($"Lua function {name} not exists");
            return null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function of that name (see <see cref="GetFunction"/>); null when it is missing or returned nothing.</summary>
    public object?[]? CallFunction(string name, object?[]? args)
    {
        ScriptFunction? function = GetFunction(name);
        if (function is null)
            return null;
        try
        {
            return function.Call(args);
        }
        finally
        {
            function.Release();
        }
    }

    /// <summary>A handle to the global of that name when it is a table; null otherwise.</summary>
    public ScriptTable? GetGlobalTable(string name)
    {
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            state.PushGlobalTable();
            state.PushString(name);
            state.RawGet(-2);
            return state.Type(-1) == LuaType.Table ? new ScriptTable(this, state.Ref(LuaRegistry.Index)) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// A handle to a script function that reached native code through the reflection bridge
    /// (an exposed member whose parameter is the bridge's own function type); null for null.
    /// </summary>
    public ScriptFunction? Adopt(NLua.LuaFunction? function)
    {
        if (function is null)
            return null;
        LuaState state = State;
        _bridge.Push(function);
        if (state.Type(-1) != LuaType.Function)
        {
            state.Pop(1);
            return null;
        }
        return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
    }

    /// <summary>A new empty script table.</summary>
    public ScriptTable NewTable()
    {
        LuaState state = State;
        state.NewTable();
        return new ScriptTable(this, state.Ref(LuaRegistry.Index));
    }

    // ---- calls ----

    internal void PushMessageHandler() => _state.RawGetInteger(LuaRegistry.Index, _helpers[(int)Helper.MessageHandler]);

    internal void PushHelper(Helper helper) => _state.RawGetInteger(LuaRegistry.Index, _helpers[(int)helper]);

    /// <summary>Turns the error value on top of the stack (left by a failed protected call) into an exception.</summary>
    internal ScriptException TakeError(LuaStatus status)
    {
        LuaState state = _state;
        string? traceback = _lastTraceback;
        _lastTraceback = null;
        Exception? inner = null;
        string message;
        switch (state.Type(-1))
        {
            case LuaType.String:
            case LuaType.Number:
                message = state.ToString(-1, false) ?? string.Empty;
                break;
            case LuaType.Nil:
            case LuaType.None:
                message = status == LuaStatus.ErrMem ? "not enough memory" : "nil";
                break;
            case LuaType.UserData:
                state.PushCopy(-1);
                object? error = _bridge.Pop();
                if (error is Exception exception)
                {
                    inner = exception is NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } native } ? native : exception;
                    message = inner.Message;
                }
                else
                {
                    message = error?.ToString() ?? "userdata error";
                }
                break;
            default:
                message = "(error object is a " + state.TypeName(state.Type(-1)) + " value)";
                break;
        }
        state.Pop(1);
        return new ScriptException(message, traceback, inner);
    }

    // Message handler of every protected call: notes the traceback and keeps the error value.
    private int MessageHandler(IntPtr handle)
    {
        try
        {
            LuaState state = StateFor(handle);
            state.Traceback(state, 1);
            _lastTraceback = state.ToString(-1, false);
            state.Pop(1);
        }
        catch (Exception)
        {
            _lastTraceback = null;
        }
        return 1;
    }

    private const string ResolveSource = """
        local name = ...
        local find, sub, rawget, type = string.find, string.sub, rawget, type
        local G = _ENV
        local dot = find(name, ".", 1, true)
        if not dot then
          local v = G[name]
          if type(v) == "function" then return v end
          return nil
        end
        local t = G[sub(name, 1, dot - 1)]
        local start = dot + 1
        while true do
          if type(t) ~= "table" then return nil end
          dot = find(name, ".", start, true)
          if not dot then
            local v = rawget(t, sub(name, start))
            if type(v) == "function" then return v end
            return nil
          end
          t = t[sub(name, start, dot - 1)]
          start = dot + 1
        end
        """;
}
