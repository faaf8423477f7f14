using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: typed key-value pairs kept in a JSON file in the user data folder.
/// Loaded on first use, written by <see cref="Save"/> (and at shutdown) through a temporary
/// file, so a crash never leaves a torn file. A corrupt file is logged and read as empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);

    // Saves may come from other threads (a background flush) while the main thread reads and
    // writes values; every access to the values and the load state holds this lock.
    private static readonly object Sync = new();
    private static bool _loaded;
    private static bool _dirty;

    // Set when the file exists but could not be read (locked, no permission): saving then would
    // replace stored values that are still there, so saves are refused until the next load.
    private static bool _unreadable;
    private static string? _filePath;

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    /// <summary>Where the preferences are kept; defaults to the persistent data folder.</summary>
    public static string FilePath
    {
        get => _filePath ?? Path.Combine(Application.PersistentDataPath, FileName);
        set
        {
            lock (Sync)
            {
                // Unsaved changes belong to the file they were made for.
                Save();
                _filePath = value;
                _loaded = false;
                Values.Clear();
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Sync)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var e))
            {
                if (e.Kind == Kind.Int) return (int)e.Int;
            }
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Sync)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var e))
            {
                if (e.Kind == Kind.Float) return (float)e.Float;
            }
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Sync)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var e) && e.Kind == Kind.Text) return e.Text ?? string.Empty;
            return defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (Sync)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Sync)
        {
            EnsureLoaded();
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Sync)
        {
            EnsureLoaded();
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Reads the stored preferences now, unless they were read already. A host calls it before it
    /// narrows the log filter, so that the warning about an unreadable file is seen.
    /// </summary>
    public static void Load()
    {
        lock (Sync) EnsureLoaded();
    }

    /// <summary>A snapshot of the stored keys, in no particular order.</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (Sync)
            {
                EnsureLoaded();
                return Values.Keys.ToArray();
            }
        }
    }

    /// <summary>Writes the preferences to their file when they changed.</summary>
    public static void Save()
    {
        lock (Sync) SaveLocked();
    }

    private static void SaveLocked()
    {
        if (!_loaded || !_dirty) return;
        if (_unreadable)
        {
            Log.Error("Stored preferences were not saved: " + FilePath + " could not be read, and saving would replace it.");
            return;
        }
        try
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var pair in Values)
                {
                    writer.WriteStartObject(pair.Key);
                    switch (pair.Value.Kind)
                    {
                        case Kind.Int:
                            writer.WriteNumber("int", pair.Value.Int);
                            break;
                        case Kind.Float:
                            writer.WriteNumber("float", pair.Value.Float);
                            break;
                        default:
                            writer.WriteString("text", pair.Value.Text);
                            break;
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(FilePath, stream.ToArray());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored preferences could not be written to " + FilePath + ": " + e.Message);
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            EnsureLoaded();
            Values[key] = entry;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _dirty = false;
        _unreadable = false;
        Values.Clear();
        string path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Object) continue;
                if (prop.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out long l))
                    Values[prop.Name] = new Entry(Kind.Int, l, 0, null);
                else if (prop.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetDouble(out double d))
                    Values[prop.Name] = new Entry(Kind.Float, 0, d, null);
                else if (prop.Value.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                    Values[prop.Name] = new Entry(Kind.Text, 0, 0, t.GetString());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            _unreadable = e is not JsonException;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Stored preferences in {0} are unreadable and were ignored: {1}", path, e.Message));
        }
    }

    /// <summary>Forgets the loaded values; the next access reads the file again (a restart).</summary>
    internal static void Reset()
    {
        lock (Sync)
        {
            Values.Clear();
            _loaded = false;
            _dirty = false;
            _unreadable = false;
            _filePath = null;
        }
    }
}
