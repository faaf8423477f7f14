using Engine;

namespace Common;

/// <summary>Wipes the stored preferences except the keys listed in the built-in resource "CoverRetainPrefKeys".</summary>
[Engine.Scripting.NoHotfix]
public sealed class PlayerPrefsManager : IManager
{
    public const string ResourceListFile = "CoverRetainPrefKeys";

    private const int IntMarker = int.MinValue;
    private const float FloatMarker = float.MinValue;

    private readonly OrderedDictionary<string, string> retainKeys = new(StringComparer.Ordinal);

    /// <summary>The retained keys and their type names, in file order.</summary>
    public IReadOnlyDictionary<string, string> RetainKeys => retainKeys;

    /// <summary>Loads the retained-key list: lines of key:type; a missing list retains nothing.</summary>
    /// <exception cref="ArgumentException">A key is listed twice; the list keeps the keys before it.</exception>
    public bool Init()
    {
        retainKeys.Clear();
        var text = BuiltinResources.LoadText(ResourceListFile);
        if (text == null) return true;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) continue;
            if (!retainKeys.TryAdd(parts[0], parts[1]))
            {
                throw new ArgumentException($"{ResourceListFile}: the key {parts[0]} is listed twice.", nameof(ResourceListFile));
            }
        }
        return true;
    }

    public void Terminate() => retainKeys.Clear();

    /// <summary>Deletes every stored preference but the retained ones and writes the store.</summary>
    public void ClearPrefsExceptRetain()
    {
        var kept = new List<(string Key, string Type, object? Value)>(retainKeys.Count);
        foreach (var (key, type) in retainKeys)
        {
            switch (type)
            {
                case "int":
                    kept.Add((key, type, Preferences.GetInt(key, IntMarker)));
                    break;
                case "string":
                    kept.Add((key, type, Preferences.HasKey(key) ? Preferences.GetString(key, null!) : null));
                    break;
                case "float":
                    kept.Add((key, type, Preferences.GetFloat(key, FloatMarker)));
                    break;
            }
        }
        Preferences.DeleteAll();
        foreach (var (key, type, value) in kept)
        {
            switch (type)
            {
                case "int" when value is int i && i != IntMarker:
                    Preferences.SetInt(key, i);
                    break;
                case "string" when value is string s:
                    Preferences.SetString(key, s);
                    break;
                case "float" when value is float f && f != FloatMarker:
                    Preferences.SetFloat(key, f);
                    break;
            }
        }
        Preferences.Save();
    }
}
