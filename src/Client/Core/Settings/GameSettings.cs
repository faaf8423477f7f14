using Engine;

namespace Common;

/// <summary>
/// Named values of mixed types (texts from the init files, "openAudio" and whatever is set),
/// read back with conversion and saved as stored preferences, which then override the init
/// files' values on the next start.
/// </summary>
public sealed class GameSettings : IManager
{
    private readonly OrderedDictionary<string, object?> _settings = new(StringComparer.Ordinal);

    public bool Init() => true;

    public void Terminate() => Clear();

    public void Clear() => _settings.Clear();

    /// <summary>The value under <paramref name="key"/> converted to T; T's default when absent or not convertible.</summary>
    public T? Get<T>(string key)
    {
        if (key == null || !_settings.TryGetValue(key, out var value)) return default;
        return Convert(typeof(T), value) is T t ? t : default;
    }

    public bool GetBool(string key) => Get<bool>(key);

    public double GetNumber(string key) => Get<double>(key);

    public string? GetString(string key) => Get<string>(key);

    /// <summary>The live map of every value, in insertion order.</summary>
    public OrderedDictionary<string, object?> GetAll() => _settings;

    /// <summary>Stores <paramref name="value"/> as it is; an existing key keeps its place.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _settings[key] = value;
    }

    public void SetBool(string key, bool value) => Set(key, value);

    public void SetNumber(string key, double value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    /// <summary>
    /// Converts a value for <paramref name="targetType"/> (bool, int, float, double, text). A text that
    /// does not convert gives the type's default with a warning; other types give null with a warning.
    /// </summary>
    public object? Convert(Type targetType, object? value)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        switch (ValueConverter.TryConvert(value, targetType, out var result))
        {
            case ValueConverter.Outcome.Converted:
                return result;
            case ValueConverter.Outcome.Failed:
                Log.Warning($"Setting value '{value}' does not convert to {targetType.Name}; {targetType.Name}'s default is used.");
                return result;
            default:
                Log.Warning($"Unsupported type convert {value?.GetType().Name ?? "null"} -> {targetType.Name}");
                return null;
        }
    }

    /// <summary>Writes every value as a text stored preference (booleans as "True"/"False").</summary>
    public void Save()
    {
        var texts = new List<KeyValuePair<string, string>>(_settings.Count);
        foreach (var (key, value) in _settings) texts.Add(new(key, ValueConverter.ToText(value)));
        InitFileHandler.Save(texts);
    }
}
