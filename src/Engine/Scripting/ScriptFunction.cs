using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// A handle to a script function. <see cref="Call"/> converts an argument array and the results;
/// the frame path (<see cref="BeginCall"/>, <see cref="PushNumber"/>, <see cref="PCall"/>,
/// <see cref="EndCall"/>) pushes values directly and allocates nothing.
/// </summary>
public sealed class ScriptFunction : ScriptRef
{
    private int _callTop = -1;
    private int _callArgs;

    internal ScriptFunction(ScriptEnvironment environment, int reference) : base(environment, reference) { }

    /// <summary>
    /// Calls the function with the given arguments (null: none). Returns every result in order,
    /// or null when the function returned nothing. A script error becomes a <see cref="ScriptException"/>
    /// and the stack is restored to its height before the call.
    /// </summary>
    public object?[]? Call(params object?[]? args)
    {
        ThrowIfDead();
        ScriptEnvironment env = Environment;
        Lua state = env.State;
        env.CollectReleased();
        int top = state.GetTop();
        try
        {
            int count = args?.Length ?? 0;
            if (!state.CheckStack(count + 3))
                throw new ScriptException("stack overflow: too many arguments (" + count + ")", null);
            env.PushMessageHandler();
            PushSelf();
            for (int i = 0; i < count; i++)
                env.PushValue(args![i]);
            LuaStatus status = state.PCall(count, -1, top + 1);
            if (status != LuaStatus.OK)
                throw env.TakeError(status);
            int results = state.GetTop() - top - 1;
            if (results <= 0)
                return null;
            var values = new object?[results];
            for (int i = 0; i < results; i++)
                values[i] = env.ToValue(top + 2 + i);
            return values;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function and converts its first result (default when there is none).</summary>
    public T? Call<T>(params object?[]? args)
    {
        object?[]? results = Call(args);
        return ScriptValue.ConvertTo<T>(results is { Length: > 0 } ? results[0] : null);
    }

    /// <summary>Starts a direct call: the function is pushed, arguments follow with the Push methods.</summary>
    public void BeginCall()
    {
        ThrowIfDead();
        if (_callTop >= 0)
            throw new InvalidOperationException("a direct call on this handle is already open");
        ScriptEnvironment env = Environment;
        env.CollectReleased();
        Lua state = env.State;
        _callTop = state.GetTop();
        _callArgs = 0;
        env.PushMessageHandler();
        PushSelf();
    }

    public void PushNumber(double value)
    {
        CheckOpen();
        Environment.State.PushNumber(value);
        _callArgs++;
    }

    public void PushInteger(long value)
    {
        CheckOpen();
        Environment.State.PushInteger(value);
        _callArgs++;
    }

    public void PushBoolean(bool value)
    {
        CheckOpen();
        Environment.State.PushBoolean(value);
        _callArgs++;
    }

    /// <summary>Pushes any value with the usual conversion (may allocate for texts and objects).</summary>
    public void PushValue(object? value)
    {
        CheckOpen();
        Environment.PushValue(value);
        _callArgs++;
    }

    /// <summary>Makes the protected call of a direct call; results are dropped by <see cref="EndCall"/>.</summary>
    public void PCall()
    {
        CheckOpen();
        Lua state = Environment.State;
        LuaStatus status = state.PCall(_callArgs, 0, _callTop + 1);
        if (status != LuaStatus.OK)
        {
            ScriptException error = Environment.TakeError(status);
            EndCall();
            throw error;
        }
    }

    /// <summary>Closes a direct call and restores the stack.</summary>
    public void EndCall()
    {
        if (_callTop < 0)
            return;
        if (!Environment.IsDisposed)
            Environment.State.SetTop(_callTop);
        _callTop = -1;
        _callArgs = 0;
    }

    /// <summary>A native delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    /// <summary>A native delegate of the given delegate type that calls this function.</summary>
    public Delegate ToDelegate(Type delegateType) => ScriptDelegates.Create(this, delegateType);

    private void CheckOpen()
    {
        if (_callTop < 0)
            throw new InvalidOperationException("BeginCall was not called");
    }

    public override string ToString() => "ScriptFunction(" + Reference + ")";
}
