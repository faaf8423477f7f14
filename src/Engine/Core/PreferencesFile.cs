using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the stored preferences file: a JSON object whose members each hold one of
/// <c>{"int": n}</c>, <c>{"float": x}</c> or <c>{"text": "…"}</c>. A damaged file is read as far as
/// it goes: where the text stops being JSON, reading starts again at the next member name (a
/// string after a comma or brace), so one damaged member costs that member and no other.
/// </summary>
internal static class PreferencesFile
{
    /// <summary>
    /// Hands every readable member to <paramref name="add"/> (a later one of the same name
    /// replaces an earlier one); null when the whole file was read, else what was wrong with it.
    /// </summary>
    public static string? Read(byte[] bytes, Action<string, Preferences.Entry> add)
    {
        // The file as written: one pass, no copy.
        var first = ReadMembers(bytes, 0, add, out int unknown, out string? error, out int failedAt);
        if (error == null) return unknown == 0 ? null : Count(unknown, "member has", "members have") + " no value this program reads";
        if (first == Outcome.NotAnObject) return error;

        // Past the damage, every place where a member name may begin is tried in turn. A copy of
        // the file lets a '{' stand in front of that place, so that it reads as an object again.
        var work = (byte[])bytes.Clone();
        string firstError = error;
        int from = failedAt;
        while (true)
        {
            int start = NextMemberStart(work, from);
            if (start < 0) break;
            byte saved = work[start - 1];
            work[start - 1] = (byte)'{';
            ReadMembers(work, start - 1, add, out int more, out error, out failedAt);
            work[start - 1] = saved;
            unknown += more;
            if (error == null) break;
            from = Math.Max(failedAt, start + 1);
        }
        string text = firstError;
        if (unknown > 0) text += "; " + Count(unknown, "member has", "members have") + " no value this program reads";
        return text;
    }

    private enum Outcome
    {
        Read,
        NotAnObject,
        Broken,
    }

    // Reads one object starting at "offset" and every member it completes; on an error, the
    // absolute position reading got to.
    private static Outcome ReadMembers(byte[] bytes, int offset, Action<string, Preferences.Entry> add, out int unknown, out string? error, out int failedAt)
    {
        unknown = 0;
        error = null;
        failedAt = bytes.Length;
        var reader = new Utf8JsonReader(bytes.AsSpan(offset), isFinalBlock: true, state: default);
        try
        {
            if (!reader.Read())
            {
                error = "the file is empty";
                return Outcome.NotAnObject;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                error = "the file holds no object";
                return Outcome.NotAnObject;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (!reader.Read()) break;
                if (ReadValue(ref reader) is { } entry) add(name, entry);
                else unknown++;
            }
            // Anything after the object's end is damage too.
            if (reader.Read()) throw new JsonException("bytes follow the end of the object");
            return Outcome.Read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = "not readable after byte " + (offset + reader.BytesConsumed).ToString(CultureInfo.InvariantCulture) + ": " + e.Message;
            failedAt = offset + (int)reader.BytesConsumed;
            return Outcome.Broken;
        }
    }

    // The reader stands on a member's value; afterwards on its last token. Null for a value of no known shape.
    private static Preferences.Entry? ReadValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        Preferences.Entry? found = null;
        int rank = int.MaxValue;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string kind = reader.GetString()!;
            reader.Read();
            // The first kind wins in this order, whatever the order in the file.
            if (kind == "int" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long l) && rank > 0)
            {
                found = new Preferences.Entry(Preferences.Kind.Int, l, 0, null);
                rank = 0;
            }
            else if (kind == "float" && reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d) && rank > 1)
            {
                found = new Preferences.Entry(Preferences.Kind.Float, 0, d, null);
                rank = 1;
            }
            else if (kind == "text" && reader.TokenType == JsonTokenType.String && rank > 2)
            {
                found = new Preferences.Entry(Preferences.Kind.Text, 0, 0, reader.GetString());
                rank = 2;
            }
            else
            {
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("a member's value does not end");
        return found;
    }

    // The next '"' at or after "from" that stands after a ',' or '{' (blanks between): where a member name may begin.
    private static int NextMemberStart(byte[] bytes, int from)
    {
        for (int i = Math.Max(from, 1); i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'"') continue;
            int j = i - 1;
            while (j >= 0 && bytes[j] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') j--;
            if (j >= 0 && bytes[j] is (byte)',' or (byte)'{') return i;
        }
        return -1;
    }

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}
