using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: typed key-value pairs kept in a JSON file in the user data folder.
/// Loaded on first use, written by <see cref="Save"/> (and at shutdown) through a temporary
/// file, so a crash never leaves a torn file. A damaged file (cut short, bytes overwritten, an
/// entry of no known shape) loses nothing: every entry that can still be read is kept, and the
/// file itself is copied aside under a new name, which the log names, before the readable values
/// are written in its place. A folder where the file belongs is moved aside the same way; anything
/// else that is no regular file (a named pipe, a device, a link out of the data folder) is set aside
/// as a blocker (<see cref="StoredFiles"/>), and a file past <see cref="MaxFileBytes"/> counts as damaged.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    public const long DefaultMaxFileBytes = 16 << 20;

    /// <summary>
    /// The largest preferences file read, in bytes: past it the file counts as damaged (the members
    /// within the limit are kept, the file is moved aside). A host may change it before the first read.
    /// </summary>
    public static long MaxFileBytes = DefaultMaxFileBytes;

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

    internal enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    internal readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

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
        if (Directory.Exists(path))
        {
            // A folder where the file belongs would make every save fail, and every start begin
            // without what the player stored: it is moved aside as a damaged file is kept aside.
            string? moved = KeepAside(path, folder: true, out string? failure);
            if (moved == null)
            {
                _unreadable = true;
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Stored preferences in {0} are a folder, not a file, and it could not be moved aside ({1}); nothing is saved there.", path, failure));
                return;
            }
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Stored preferences in {0} were a folder, not a file; it was moved aside as {1}, and the preferences start empty.", path, moved));
            return;
        }
        // Anything but a regular file where the file belongs (a named pipe, a device, a link out of
        // the data folder) is set aside, so that no read waits for ever or takes endless bytes;
        // the preferences then start empty, as without a file.
        string? blocked = StoredFiles.ClearWay(StoredFiles.DataRootOf(path) ?? Path.GetDirectoryName(Path.GetFullPath(path))!, path);
        if (blocked != null)
        {
            _unreadable = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Stored preferences in {0} could not be read and are not used: {1}", path, blocked));
            return;
        }
        StoredReadResult read = StoredFiles.Read(path, MaxFileBytes, out byte[] bytes, out string? error);
        if (read == StoredReadResult.Missing) return;
        if (read is StoredReadResult.Failed or StoredReadResult.NotAFile)
        {
            _unreadable = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Stored preferences in {0} could not be read and are not used: {1}", path, error));
            return;
        }
        // A file past the limit counts as damaged: the members within the limit are read, and the
        // file is moved aside rather than copied.
        bool tooLarge = read == StoredReadResult.TooLarge;
        string? damage = PreferencesFile.Read(bytes, (key, entry) => Values[key] = entry);
        if (tooLarge) damage = error;
        if (damage == null) return;

        // What the file still held is kept, and so is the file itself, under a name of its own,
        // before anything new is written in its place.
        string? aside = KeepAside(path, folder: false, out string? why, move: tooLarge);
        if (aside == null)
        {
            _unreadable = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Stored preferences in {0} are damaged ({1}) and could not be kept aside ({2}); the file is left as it is and nothing is saved over it.", path, damage, why));
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "Stored preferences in {0} are damaged ({1}); the file was kept as {2}, and the {3} still readable in it {4} kept.", path, damage, aside,
            Values.Count == 1 ? "1 value" : Values.Count + " values", Values.Count == 1 ? "is" : "are"));
        _dirty = true;
        SaveLocked();
    }

    // Copies the damaged file (or moves the folder, or the file when "move" is set) next to itself
    // under a name no other file has: "<name>.damaged-<UTC time>[-n]".
    private static string? KeepAside(string path, bool folder, out string? why, bool move = false)
    {
        why = null;
        string stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 100; n++)
        {
            string candidate = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (folder) Directory.Move(path, candidate);
                else if (move) File.Move(path, candidate, overwrite: false);
                else File.Copy(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return null;
            }
        }
        why = "no free name beside it";
        return null;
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
            MaxFileBytes = DefaultMaxFileBytes;
        }
    }
}
