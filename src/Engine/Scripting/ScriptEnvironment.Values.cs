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
        switch (value)
        {
            case null: state.PushNil(); break;
            case string text: state.PushString(text); break;
            case bool flag: state.PushBoolean(flag); break;
            case int number: state.PushInteger(number); break;
            case long number: state.PushInteger(number); break;
            case double number: state.PushNumber(number); break;
            case float number: state.PushNumber(number); break;
            case short number: state.PushInteger(number); break;
            case byte number: state.PushInteger(number); break;
            case sbyte number: state.PushInteger(number); break;
            case ushort number: state.PushInteger(number); break;
            case uint number: state.PushInteger(number); break;
            case ulong number: state.PushInteger(unchecked((long)number)); break;
            case decimal number: state.PushNumber((double)number); break;
            case ScriptBytes bytes: LuaNative.PushBytes(state.Handle, bytes.Buffer, bytes.Length); break;
            case ScriptRef handle:
                if (handle.IsAlive && ReferenceEquals(handle.Environment, this))
                    handle.PushSelf();
                else
                    state.PushNil();
                break;
            default: _bridge.Push(value); break;
        }
    }

    /// <summary>Converts the script value at <paramref name="index"/> to a native value (the stack is unchanged).</summary>
    internal object? ToValue(int index)
    {
        LuaState state = _state;
        switch (state.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return state.ToBoolean(index);
            case LuaType.Number:
                return state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String:
                return state.ToString(index, false);
            case LuaType.Table:
                state.PushCopy(index);
                return new ScriptTable(this, state.Ref(LuaRegistry.Index));
            case LuaType.Function:
                state.PushCopy(index);
                return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
            default:
                state.PushCopy(index);
                return _bridge.Pop();
        }
    }
}
