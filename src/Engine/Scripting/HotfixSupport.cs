namespace Engine.Scripting;

/// <summary>
/// What the woven hook calls once a mode is set: the script call with the method's arguments and
/// the conversion of what the script returned. Not meant for hand-written code.
/// </summary>
public static class HotfixSupport
{
    /// <summary>
    /// Calls the entry's function with the object and the parameters; its results or null. A
    /// function whose environment was terminated while the method ran is skipped rather than
    /// failing the method.
    /// </summary>
    public static object?[]? Invoke(ScriptFunction? function, object?[] args) =>
        function is not null && function.IsAlive ? function.Call(args) : null;

    /// <summary>
    /// Calls the entry's function for a method with reference parameters: the function returns a
    /// table whose raw elements 1..count are returned (null when it returned no table).
    /// </summary>
    public static object?[]? InvokeForTable(ScriptFunction? function, object?[] args, int count)
    {
        object?[]? results = Invoke(function, args);
        if (results is not { Length: > 0 } || results[0] is not ScriptTable table)
            return null;
        try
        {
            var values = new object?[count];
            for (int i = 0; i < count; i++)
                values[i] = table.RawGet(i + 1);
            return values;
        }
        finally
        {
            table.Release();
        }
    }

    /// <summary>Element <paramref name="index"/> converted to the method's type (default when absent).</summary>
    public static T Result<T>(object?[]? values, int index) =>
        values is not null && (uint)index < (uint)values.Length ? ScriptValue.ConvertTo<T>(values[index])! : default!;

    /// <summary>The new value of a reference parameter: element <paramref name="index"/>, or the current value when the script returned no table.</summary>
    public static T Item<T>(object?[]? values, int index, T current) =>
        values is null ? current : Result<T>(values, index);
}
