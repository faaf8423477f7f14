using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Conversion of values between native code and scripts.
public sealed partial class ScriptEnvironment
{
    /// <summary>Pushes a native value as a script value.</summary>
    internal void PushValue(object? value)
    {
        LuaState state = _state;
        if (TryPushPlainValue(state, value)) return;
        switch (value)
        {
            case decimal number: state.PushNumber((double)number); break;
            case ScriptRef handle:
                if (handle.IsAlive && ReferenceEquals(handle.Environment, this))
                    handle.PushSelf();
                else
                    state.PushNil();
                break;
            default: _bridge.Push(value); break;
        }
    }

    /// <summary>
    /// Pushes nothing, strings, booleans, the integer and floating kinds (unsigned 64-bit values by
    /// their bits) and byte strings, the values every thread pushes alike; false, with nothing
    /// pushed, for any other value.
    /// </summary>
    private static bool TryPushPlainValue(LuaState state, object? value)
    {
        switch (value)
        {
            case null: state.PushNil(); return true;
            case string text: state.PushString(text); return true;
            case bool flag: state.PushBoolean(flag); return true;
            case int number: state.PushInteger(number); return true;
            case long number: state.PushInteger(number); return true;
            case double number: state.PushNumber(number); return true;
            case float number: state.PushNumber(number); return true;
            case short number: state.PushInteger(number); return true;
            case byte number: state.PushInteger(number); return true;
            case sbyte number: state.PushInteger(number); return true;
            case ushort number: state.PushInteger(number); return true;
            case uint number: state.PushInteger(number); return true;
            case ulong number: state.PushInteger(unchecked((long)number)); return true;
            case ScriptBytes bytes: LuaNative.PushBytes(state.Handle, bytes.Buffer, bytes.Length); return true;
            default: return false;
        }
    }

    /// <summary>Converts the script value at <paramref name="index"/> to a native value (the stack is unchanged).</summary>
    internal object? ToValue(int index)
    {
        LuaState state = _state;
        if (TryToPlainValue(state, index, out object? value))
            return value;
        state.PushCopy(index);
        return _bridge.Pop();
    }

    /// <summary>
    /// Converts nil, booleans, numbers, strings, tables and functions, the kinds that every thread
    /// reads alike (tables and functions as new handles); false, with nothing read, for any other kind.
    /// </summary>
    private bool TryToPlainValue(LuaState state, int index, out object? value)
    {
        switch (state.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                value = null;
                return true;
            case LuaType.Boolean:
                value = state.ToBoolean(index);
                return true;
            case LuaType.Number:
                value = state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
                return true;
            case LuaType.String:
                value = state.ToString(index, false);
                return true;
            case LuaType.Table:
                state.PushCopy(index);
                value = new ScriptTable(this, state.Ref(LuaRegistry.Index));
                return true;
            case LuaType.Function:
                state.PushCopy(index);
                value = new ScriptFunction(this, state.Ref(LuaRegistry.Index));
                return true;
            default:
                value = null;
                return false;
        }
    }
}
