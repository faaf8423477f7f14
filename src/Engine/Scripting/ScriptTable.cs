/*
 * Reads and writes one Lua table from C#, reaching it through the registry slot that the base
 * class counts. Text keys go through one shared reader and one shared writer, either raw or by a
 * protected helper call in which metamethods may run; integer indexes are raw. A read or write
 * first checks that the handle is alive, notes the stack top, pushes the table and works above it,
 * then sets the top back, so the caller's stack is left as it was.
 */
using KeraLua;

namespace Engine.Scripting;

/// <summary>A handle to a script table.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptEnvironment environment, int reference) : base(environment, reference) { }

    /// <summary>Field read by text key, honouring the table's metatable as a script read would.</summary>
    public object? Get(string key) => Read(key, raw: false, bytes: false);

    /// <summary>Field write by text key, honouring the table's metatable.</summary>
    public void Set(string key, object? value) => Write(key, value, raw: false);

    public object? RawGet(string key) => Read(key, raw: true, bytes: false);

    public void RawSet(string key, object? value) => Write(key, value, raw: true);

    /// <summary>Raw read of the array element at a (1-based) integer index.</summary>
    public object? RawGet(long index)
    {
        // Must come before PushSelf: a released handle has Reference 0, so the push would fetch
        // registry slot 0 instead of this table.
        ThrowIfDead();
        Lua state = Environment.State;
        int top = state.GetTop();
        try
        {
            PushSelf();
            state.RawGetInteger(-1, index);
            return Environment.ToValue(-1);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    public void RawSet(long index, object? value)
    {
        ThrowIfDead();
        Lua state = Environment.State;
        int top = state.GetTop();
        try
        {
            PushSelf();
            Environment.PushValue(value);
            // The value lies at -1 and the table at -2; the raw set pops the value and starts no
            // metamethod.
            state.RawSetInteger(-2, index);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// A null read becomes default(T), so an int gives 0, while 2.5 read as an int raises
    /// InvalidCastException.
    /// </summary>
    public T? Get<T>(string key) => ScriptValue.ConvertTo<T>(Get(key));

    public T? RawGet<T>(long index) => ScriptValue.ConvertTo<T>(RawGet(index));

    /// <summary>Reads a byte string field as bytes, with no text conversion; null when it is not a string.</summary>
    public ScriptBytes? GetBytes(string key) => (ScriptBytes?)Read(key, raw: true, bytes: true);

    /// <summary>Reads a byte string array element as bytes; null when it is not a string.</summary>
    public ScriptBytes? RawGetBytes(long index)
    {
        ThrowIfDead();
        Lua state = Environment.State;
        int top = state.GetTop();
        try
        {
            PushSelf();
            state.RawGetInteger(-1, index);
            // The bytes are copied into a managed array before the finally block takes the string
            // off the stack.
            return ReadBytes(state);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The raw length (border) of the array part.</summary>
    public long Length
    {
        get
        {
            ThrowIfDead();
            Lua state = Environment.State;
            int top = state.GetTop();
            PushSelf();
            // Runs no __len metamethod. With holes Lua may report any border: for {1, nil, 3}
            // either 1 or 3.
            long length = state.RawLen(-1);
            state.SetTop(top);
            return length;
        }
    }

    private object? Read(string key, bool raw, bool bytes)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDead();
        ScriptEnvironment env = Environment;
        Lua state = env.State;
        int top = state.GetTop();
        try
        {
            if (raw)
            {
                PushSelf();
                state.PushString(key);
                state.RawGet(-2);
            }
            else
            {
                // A metamethod may raise: read through a protected call.
                env.PushMessageHandler();
                env.PushHelper(ScriptEnvironment.Helper.Get);
                PushSelf();
                state.PushString(key);
                // The handler sits at top + 1, with the helper, table and key above it; the call
                // replaces those three by one result or the error.
                LuaStatus status = state.PCall(2, 1, top + 1);
                if (status != LuaStatus.OK)
                    throw env.TakeError(status);
            }
            // Both branches leave the value on top, so one conversion serves them.
            return bytes ? ReadBytes(state) : env.ToValue(-1);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private void Write(string key, object? value, bool raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDead();
        ScriptEnvironment env = Environment;
        Lua state = env.State;
        int top = state.GetTop();
        try
        {
            if (raw)
            {
                PushSelf();
                state.PushString(key);
                env.PushValue(value);
                // Table, key and value lie at -3, -2 and -1; the call pops the last two.
                state.RawSet(-3);
            }
            else
            {
                env.PushMessageHandler();
                env.PushHelper(ScriptEnvironment.Helper.Set);
                PushSelf();
                state.PushString(key);
                env.PushValue(value);
                LuaStatus status = state.PCall(3, 0, top + 1);
                if (status != LuaStatus.OK)
                    throw env.TakeError(status);
            }
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private static ScriptBytes? ReadBytes(Lua state)
    {
        // Tested first so that a number gives null instead of being turned into text.
        if (state.Type(-1) != LuaType.String)
            return null;
        byte[] data = state.ToBuffer(-1, false) ?? [];
        return new ScriptBytes(data);
    }

    public override string ToString() => "ScriptTable(" + Reference + ")";
}
