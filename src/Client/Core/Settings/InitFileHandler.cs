using Engine;

namespace Common;

/// <summary>
/// Reads the init files: built-in text resources with one key, an equals sign and a value per
/// line. A non-empty stored preference under the same key takes the place of the file's value.
/// </summary>
[Engine.Scripting.NoHotfix]
public static class InitFileHandler
{
    /// <summary>The key-value pairs of the built-in resource <paramref name="path"/>, in file order; null when there is none.</summary>
    public static OrderedDictionary<string, string>? Load(string path)
    {
        var text = BuiltinResources.LoadText(path);
        if (text == null) return null;
        var parsed = Parse(text, path);
        var result = new OrderedDictionary<string, string>(parsed.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parsed)
        {
            string stored = Preferences.HasKey(key) ? Preferences.GetString(key, string.Empty) : string.Empty;
            result.Add(key, stored.Length > 0 ? stored : value);
        }
        return result;
    }

    /// <summary>
    /// Parses init-file text. Characters below a blank are skipped before each line (so blank lines,
    /// the LF of a CR LF and leading tabs vanish); "//" lines are comments; '=' at the start of a line
    /// is skipped, the key runs to the next '=', that '=' and those directly after it are skipped, and
    /// the value is the rest of the line. Both parts are trimmed and "\n" in a value becomes a line feed.
    /// A repeated key takes the later value and keeps its first place.
    /// </summary>
    public static OrderedDictionary<string, string> Parse(string text, string source = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        int pos = 0;
        while (pos < text.Length)
        {
            while (pos < text.Length && text[pos] < ' ') pos++;
            if (pos >= text.Length) break;
            int end = pos;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r') end++;
            int start = pos;
            var line = text.AsSpan(pos, end - pos);
            pos = end;
            if (line.StartsWith("//", StringComparison.Ordinal)) continue;

            int k = 0;
            while (k < line.Length && line[k] == '=') k++;
            int eq = line[k..].IndexOf('=');
            if (eq <= 0)
            {
                // An error line: the launcher lets only errors through while it reads the init files.
                Log.Error($"Init file {source}: line {LineOf(text, start)} is not a key=value line and was ignored.");
                continue;
            }
            var keyPart = line.Slice(k, eq);
            int v = k + eq;
            while (v < line.Length && line[v] == '=') v++;
            var valuePart = line[v..];
            if (valuePart.Length == 0)
            {
                Log.Error($"Init file {source}: line {LineOf(text, start)} has no value and was ignored.");
                continue;
            }
            string key = keyPart.Trim().ToString();
            string value = valuePart.Trim().ToString().Replace("\\n", "\n", StringComparison.Ordinal);
            result[key] = value;
        }
        return result;
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
        {
            // CR LF counts once; a lone CR ends a line too.
            if (text[i] == '\n' || (text[i] == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n'))) line++;
        }
        return line;
    }

    /// <summary>Stores every pair as a text preference and writes the preferences; an empty map writes nothing.</summary>
    public static void Save(IEnumerable<KeyValuePair<string, string>> dict)
    {
        if (dict == null)
        {
            Log.Error("InitFileHandler.Save needs a map of values; nothing was saved.");
            return;
        }
        bool any = false;
        foreach (var (key, value) in dict)
        {
            Preferences.SetString(key, value ?? string.Empty);
            any = true;
        }
        if (any) Preferences.Save();
    }
}
