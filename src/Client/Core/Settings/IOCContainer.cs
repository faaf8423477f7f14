using System.Reflection;
using Engine;

namespace Common;

/// <summary>
/// Named values (from the init files) that are written into the <see cref="InjectAttribute"/>-marked
/// fields of every service initialised after the container is installed as the preparation step.
/// </summary>
public sealed class IOCContainer : IManager
{
    private readonly Dictionary<string, object?> _namedObjs = new(StringComparer.Ordinal);

    public bool Init() => true;

    /// <summary>Bound values live as long as the process; nothing is released.</summary>
    public void Terminate()
    {
    }

    /// <summary>Binds <paramref name="value"/> under <paramref name="name"/>; a name bound already keeps its first value.</summary>
    public void Bind(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_namedObjs.TryAdd(name, value))
        {
            Log.Error($"IOC already have name {name}. Bind failed.");
        }
    }

    public object? GetValue(string name) => name != null && _namedObjs.TryGetValue(name, out var v) ? v : null;

    /// <summary>Writes bound values into the marked instance fields of <paramref name="service"/>.</summary>
    public void Injecting(IManager service)
    {
        ArgumentNullException.ThrowIfNull(service);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = service.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            bool own = type == service.GetType();
            foreach (var field in type.GetFields(Flags))
            {
                if (!own && field.IsPrivate) continue;
                var mark = field.GetCustomAttribute<InjectAttribute>();
                if (mark == null || string.IsNullOrEmpty(mark.name)) continue;
                if (!_namedObjs.TryGetValue(mark.name, out var bound)) continue;
                var value = ConvertValue(bound, field.FieldType);
                if (value == null ? !field.FieldType.IsValueType : field.FieldType.IsInstanceOfType(value))
                {
                    field.SetValue(service, value);
                }
            }
        }
    }

    /// <summary>
    /// Converts a bound value for a field of <paramref name="targetType"/>. A text that does not
    /// convert gives the type's default with a warning; a type without a conversion gets the value unchanged.
    /// </summary>
    public object? ConvertValue(object? value, Type targetType)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        switch (ValueConverter.TryConvert(value, targetType, out var result))
        {
            case ValueConverter.Outcome.Converted:
                return result;
            case ValueConverter.Outcome.Failed:
                Log.Warning($"Value '{value}' does not convert to {targetType.Name}; {targetType.Name}'s default is used.");
                return result;
            default:
                Log.Warning($"Unsupported type convert {value?.GetType().Name ?? "null"} -> {targetType.Name}");
                return value;
        }
    }
}
