using System.Globalization;

namespace Common;

/// <summary>
/// The standard conversions of named values (init-file texts, settings) to bool, int, float,
/// double and text. Numbers are read and written in the invariant culture, so a value means
/// the same on every machine.
/// </summary>
internal static class ValueConverter
{
    public enum Outcome
    {
        Converted,
        Failed,
        Unsupported,
    }

    public static bool IsSupported(Type type) =>
        type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(string);

    /// <summary>Converts <paramref name="value"/> for <paramref name="target"/>; on failure the result is the type's default.</summary>
    public static Outcome TryConvert(object? value, Type target, out object? result)
    {
        if (value != null && target.IsInstanceOfType(value))
        {
            result = value;
            return Outcome.Converted;
        }
        if (!IsSupported(target))
        {
            result = null;
            return Outcome.Unsupported;
        }
        if (target == typeof(string))
        {
            result = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
            return Outcome.Converted;
        }
        bool ok;
        if (value is string text)
        {
            ok = FromText(text, target, out result);
        }
        else
        {
            ok = FromValue(value, target, out result);
        }
        if (!ok) result = DefaultOf(target);
        return ok ? Outcome.Converted : Outcome.Failed;
    }

    public static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>The text form of a stored value: booleans as "True"/"False", numbers in the invariant culture.</summary>
    public static string ToText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static bool FromText(string text, Type target, out object? result)
    {
        var inv = CultureInfo.InvariantCulture;
        if (target == typeof(bool))
        {
            bool ok = bool.TryParse(text, out bool b);
            result = b;
            return ok;
        }
        if (target == typeof(int))
        {
            bool ok = int.TryParse(text, NumberStyles.Integer, inv, out int i);
            result = i;
            return ok;
        }
        if (target == typeof(float))
        {
            bool ok = float.TryParse(text, NumberStyles.Float, inv, out float f);
            result = f;
            return ok;
        }
        bool okd = double.TryParse(text, NumberStyles.Float, inv, out double d);
        result = d;
        return okd;
    }

    private static bool FromValue(object? value, Type target, out object? result)
    {
        try
        {
            result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return result != null;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            result = null;
            return false;
        }
    }
}
