using System.Globalization;

namespace Engine.Scripting;

/// <summary>Conversion of values that came back from scripts to the native type a caller needs.</summary>
public static class ScriptValue
{
    /// <summary>
    /// Converts a script value (null, long, double, bool, text, handle or bound object) to
    /// <paramref name="type"/>: numbers between numeric types and enumerations, script functions
    /// to delegates, null to the type's default. Anything else raises <see cref="InvalidCastException"/>.
    /// </summary>
    public static object? ConvertTo(object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(void))
            return null;
        if (value is null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value))
            return value;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            if (value is string name)
                return Enum.Parse(target, name);
            if (value is IConvertible)
                return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        else if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
        {
            if (value is double d && IsIntegral(target) && d != Math.Floor(d))
                throw new InvalidCastException("cannot convert " + d.ToString(CultureInfo.InvariantCulture) + " to " + target.Name + " without losing its fraction");
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        else if (typeof(Delegate).IsAssignableFrom(target) && value is ScriptFunction function)
        {
            return function.ToDelegate(target);
        }
        throw new InvalidCastException("cannot convert a script value of type " + value.GetType().Name + " to " + type.FullName);
    }

    public static T? ConvertTo<T>(object? value)
    {
        if (value is T same)
            return same;
        if (value is null)
            return default;
        return (T?)ConvertTo(value, typeof(T));
    }

    private static bool IsIntegral(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(sbyte) || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(char);
}
