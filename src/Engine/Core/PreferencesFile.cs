using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the stored preferences file: a JSON object whose members each hold one of
/// <c>{"int": n}</c>, <c>{"float": x}</c> or <c>{"text": "…"}</c>, in UTF-8 (a file saved as UTF-16
/// or UTF-32, told by its byte-order mark or by its zero bytes, is read too, whatever UTF-8 marks
/// stand in front of it). A damaged file is read as far as it goes; past the damage every
/// <c>"</c> is tried as the start of a member <c>"name": {…}</c>, so damage costs the members it
/// touches and no other, whatever separator stands before the next one. The search past the damage is one scanner that raises nothing and
/// looks at each byte a bounded number of times, so its cost is linear in the file.
/// </summary>
internal static class PreferencesFile
{
    /// <summary>How deep the values inside a member may nest for the search past damage to take them.</summary>
    public const int MaxSalvageDepth = 16;

    /// <summary>
    /// Hands every readable member to <paramref name="add"/> (a later one of the same name
    /// replaces an earlier one); null when the whole file was read, else what was wrong with it.
    /// The file may be read in more than one way: as the byte-order mark in front says (UTF-8
    /// marks before it, as many as there are, are passed over), as UTF-8, and as the UTF-16 or
    /// UTF-32 that its zero bytes suggest. The first way that reads the whole file is taken, else
    /// the one that keeps the most members, so a wrong or doubled mark costs no member.
    /// </summary>
    public static string? Read(byte[] bytes, Action<string, Preferences.Entry> add)
    {
        byte[] unmarked = WithoutUtf8Marks(bytes);
        var readings = new List<byte[]>(3);
        Encoding? marked = Marked(unmarked, out int skip);
        if (marked != null) readings.Add(Recode(unmarked, marked, skip));
        readings.Add(unmarked);
        // Zero bytes alone may be damage in a UTF-8 file: the file counts as UTF-16 or UTF-32
        // only when it reads whole so, or keeps more members so.
        Encoding? guessed = marked == null ? Guessed(unmarked) : null;
        if (guessed != null) readings.Add(Recode(unmarked, guessed, 0));

        List<KeyValuePair<string, Preferences.Entry>>? best = null;
        string? bestDamage = null;
        foreach (byte[] reading in readings)
        {
            var found = new List<KeyValuePair<string, Preferences.Entry>>();
            string? damage = ReadUtf8(reading, (key, entry) => found.Add(new(key, entry)));
            if (damage == null || best == null || found.Count > best.Count)
            {
                best = found;
                bestDamage = damage;
            }
            if (damage == null) break;
        }
        foreach (var pair in best!) add(pair.Key, pair.Value);
        return bestDamage;
    }

    private static string? ReadUtf8(byte[] bytes, Action<string, Preferences.Entry> add)
    {
        bytes = WithoutUtf8Marks(bytes);
        // The file as written: one pass, no copy.
        var first = ReadMembers(bytes, add, out int unknown, out string? error, out int failedAt);
        if (error == null) return unknown == 0 ? null : Count(unknown, "member has", "members have") + " no value this program reads";
        if (first == Outcome.Empty) return error;

        new Salvage(bytes).Run(first == Outcome.NotAnObject ? 0 : failedAt, add, out int more);
        unknown += more;
        string text = error;
        if (unknown > 0) text += "; " + Count(unknown, "member has", "members have") + " no value this program reads";
        return text;
    }

    // The bytes after every UTF-8 byte-order mark in front (a mark written twice, or before the
    // text was decoded from another encoding, is a mark all the same).
    private static byte[] WithoutUtf8Marks(byte[] bytes)
    {
        ReadOnlySpan<byte> mark = [0xEF, 0xBB, 0xBF];
        int start = 0;
        while (bytes.AsSpan(start).StartsWith(mark)) start += mark.Length;
        return start == 0 ? bytes : bytes[start..];
    }

    // The encoding a UTF-16 or UTF-32 byte-order mark names, and the mark's length; else null.
    private static Encoding? Marked(ReadOnlySpan<byte> b, out int skip)
    {
        (Encoding? encoding, skip) = b switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => (new UTF32Encoding(false, false), 4),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(true, false), 4),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(false, false), 2),
            [0xFE, 0xFF, ..] => ((Encoding?)new UnicodeEncoding(true, false), 2),
            _ => (null, 0),
        };
        return encoding;
    }

    // The UTF-16 or UTF-32 that the zero bytes ASCII text has in those encodings suggest; else null.
    private static Encoding? Guessed(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 4 && b[0] != 0 && b[1] == 0 && b[2] == 0 && b[3] == 0) return new UTF32Encoding(false, false);
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0 && b[3] != 0) return new UTF32Encoding(true, false);
        if (b.Length >= 2 && b[0] != 0 && b[1] == 0) return new UnicodeEncoding(false, false);
        if (b.Length >= 2 && b[0] == 0 && b[1] != 0) return new UnicodeEncoding(true, false);
        return null;
    }

    // The text turned into UTF-8. A unit that is no character becomes U+FFFD, which the reading
    // then meets as damage.
    private static byte[] Recode(byte[] bytes, Encoding encoding, int skip) =>
        Encoding.UTF8.GetBytes(encoding.GetString(bytes, skip, bytes.Length - skip));

    private enum Outcome
    {
        Read,
        Empty,
        NotAnObject,
        Broken,
    }

    // Reads one object and every member it completes; on an error, the position reading got to.
    private static Outcome ReadMembers(ReadOnlySpan<byte> bytes, Action<string, Preferences.Entry> add, out int unknown, out string? error, out int failedAt)
    {
        unknown = 0;
        error = null;
        failedAt = bytes.Length;
        var reader = new Utf8JsonReader(bytes, isFinalBlock: true, state: default);
        try
        {
            if (!reader.Read())
            {
                error = "the file is empty";
                return Outcome.Empty;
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
            failedAt = (int)reader.BytesConsumed;
            if (reader.BytesConsumed == 0 && reader.TokenType == JsonTokenType.None)
            {
                error = "the file holds no object";
                return Outcome.NotAnObject;
            }
            error = "not readable after byte " + failedAt.ToString(CultureInfo.InvariantCulture) + ": " + e.Message;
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

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// The search for intact members past damage. Every <c>"</c> is tried as the start of
    /// <c>"name" : {…}</c>, checked by a scanner that follows the JSON grammar exactly (so the
    /// reader that then reads a member it found never fails on it) and answers "no" instead of
    /// raising. Where each text ends, and whether it is sound, is found for every <c>"</c> in one
    /// pass before the search: escapes are read the same way from any <c>"</c> before them, so
    /// the end of the text a <c>"</c> opens is the next <c>"</c> not escaped, and the text is
    /// sound when no fault lies between them. Values nest at most <see cref="MaxSalvageDepth"/>
    /// deep, so each byte is looked at by a bounded number of tries.
    /// </summary>
    private sealed class Salvage
    {
        private readonly byte[] _bytes;
        private readonly int[] _quotes;
        private readonly int[] _ends;

        public Salvage(byte[] bytes)
        {
            _bytes = bytes;
            var quotes = new List<int>();
            var ends = new List<int>();
            int pending = 0;
            int lastFault = -1;
            for (int i = 0; i < bytes.Length;)
            {
                byte c = bytes[i];
                if (c == (byte)'"')
                {
                    // Not escaped: it ends the texts every pending '"' opened, and opens the next.
                    for (int k = pending; k < quotes.Count; k++) ends[k] = lastFault > quotes[k] ? -1 : i;
                    pending = quotes.Count;
                    quotes.Add(i);
                    ends.Add(-1);
                    i++;
                }
                else if (c == (byte)'\\')
                {
                    int length = EscapeLength(bytes, i);
                    if (length == 0)
                    {
                        lastFault = i;
                        i++;
                        continue;
                    }
                    // An escaped '"' opens a text too (a try may start there), ending where the others end.
                    if (bytes[i + 1] == (byte)'"')
                    {
                        quotes.Add(i + 1);
                        ends.Add(-1);
                    }
                    i += length;
                }
                else if (c < 0x20)
                {
                    lastFault = i;
                    i++;
                }
                else if (c < 0x80)
                {
                    i++;
                }
                else if (System.Text.Rune.DecodeFromUtf8(bytes.AsSpan(i), out _, out int used) == System.Buffers.OperationStatus.Done)
                {
                    i += used;
                }
                else
                {
                    lastFault = i;
                    i++;
                }
            }
            _quotes = quotes.ToArray();
            _ends = ends.ToArray();
        }

        /// <summary>Hands over every intact member from <paramref name="from"/> on; the number of members found.</summary>
        public int Run(int from, Action<string, Preferences.Entry> add, out int unknown)
        {
            unknown = 0;
            int found = 0;
            int q = Array.BinarySearch(_quotes, from);
            if (q < 0) q = ~q;
            while (q < _quotes.Length)
            {
                int start = _quotes[q];
                int end = Member(start);
                if (end < 0)
                {
                    q++;
                    continue;
                }
                // The member alone, as an object of its own, for the reader.
                var one = new byte[end - start + 2];
                one[0] = (byte)'{';
                _bytes.AsSpan(start, end - start).CopyTo(one.AsSpan(1));
                one[^1] = (byte)'}';
                if (ReadMembers(one, add, out int more, out _, out _) != Outcome.Read)
                {
                    q++;
                    continue;
                }
                unknown += more;
                found++;
                q = Array.BinarySearch(_quotes, end);
                if (q < 0) q = ~q;
            }
            return found;
        }

        // The end of "name" : {...} starting at the '"' at "at", or -1.
        private int Member(int at)
        {
            int p = Text(at);
            if (p < 0) return -1;
            p = Blank(p);
            if (p >= _bytes.Length || _bytes[p] != (byte)':') return -1;
            p = Blank(p + 1);
            if (p >= _bytes.Length || _bytes[p] != (byte)'{') return -1;
            return Value(p, 1);
        }

        // The end of the text opening at the '"' at "at" (past its closing '"'), or -1.
        private int Text(int at)
        {
            int k = Array.BinarySearch(_quotes, at);
            if (k < 0) return -1;
            int end = _ends[k];
            return end < 0 ? -1 : end + 1;
        }

        private int Value(int p, int depth)
        {
            if (p >= _bytes.Length) return -1;
            switch (_bytes[p])
            {
                case (byte)'"':
                    return Text(p);
                case (byte)'{':
                case (byte)'[':
                    return depth > MaxSalvageDepth ? -1 : Container(p, depth);
                case (byte)'t':
                    return Word(p, "true"u8);
                case (byte)'f':
                    return Word(p, "false"u8);
                case (byte)'n':
                    return Word(p, "null"u8);
                default:
                    return Number(p);
            }
        }

        private int Container(int p, int depth)
        {
            bool isObject = _bytes[p] == (byte)'{';
            byte close = isObject ? (byte)'}' : (byte)']';
            p = Blank(p + 1);
            if (p < _bytes.Length && _bytes[p] == close) return p + 1;
            while (true)
            {
                if (isObject)
                {
                    if (p >= _bytes.Length || _bytes[p] != (byte)'"') return -1;
                    p = Text(p);
                    if (p < 0) return -1;
                    p = Blank(p);
                    if (p >= _bytes.Length || _bytes[p] != (byte)':') return -1;
                    p = Blank(p + 1);
                }
                p = Value(p, depth + 1);
                if (p < 0) return -1;
                p = Blank(p);
                if (p >= _bytes.Length) return -1;
                if (_bytes[p] == close) return p + 1;
                if (_bytes[p] != (byte)',') return -1;
                p = Blank(p + 1);
            }
        }

        private int Word(int p, ReadOnlySpan<byte> word) =>
            _bytes.AsSpan(p).StartsWith(word) ? p + word.Length : -1;

        // A number as JSON writes it: -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
        private int Number(int p)
        {
            int n = _bytes.Length;
            if (p < n && _bytes[p] == (byte)'-') p++;
            if (p >= n || !char.IsAsciiDigit((char)_bytes[p])) return -1;
            if (_bytes[p] == (byte)'0') p++;
            else while (p < n && char.IsAsciiDigit((char)_bytes[p])) p++;
            if (p < n && _bytes[p] == (byte)'.')
            {
                p++;
                if (p >= n || !char.IsAsciiDigit((char)_bytes[p])) return -1;
                while (p < n && char.IsAsciiDigit((char)_bytes[p])) p++;
            }
            if (p < n && (_bytes[p] | 0x20) == (byte)'e')
            {
                p++;
                if (p < n && _bytes[p] is (byte)'+' or (byte)'-') p++;
                if (p >= n || !char.IsAsciiDigit((char)_bytes[p])) return -1;
                while (p < n && char.IsAsciiDigit((char)_bytes[p])) p++;
            }
            return p;
        }

        private int Blank(int p)
        {
            while (p < _bytes.Length && _bytes[p] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') p++;
            return p;
        }

        // The length of the escape at "at" (a '\\'), or 0 when it is none JSON takes: a \u escape of
        // half a surrogate pair counts only with its other half.
        private static int EscapeLength(byte[] bytes, int at)
        {
            if (at + 1 >= bytes.Length) return 0;
            switch (bytes[at + 1])
            {
                case (byte)'"':
                case (byte)'\\':
                case (byte)'/':
                case (byte)'b':
                case (byte)'f':
                case (byte)'n':
                case (byte)'r':
                case (byte)'t':
                    return 2;
                case (byte)'u':
                    int unit = Hex4(bytes, at + 2);
                    if (unit < 0 || (unit >= 0xDC00 && unit <= 0xDFFF)) return 0;
                    if (unit < 0xD800 || unit > 0xDBFF) return 6;
                    if (at + 7 >= bytes.Length || bytes[at + 6] != (byte)'\\' || bytes[at + 7] != (byte)'u') return 0;
                    int low = Hex4(bytes, at + 8);
                    return low >= 0xDC00 && low <= 0xDFFF ? 12 : 0;
                default:
                    return 0;
            }
        }

        private static int Hex4(byte[] bytes, int at)
        {
            if (at + 4 > bytes.Length) return -1;
            int value = 0;
            for (int i = at; i < at + 4; i++)
            {
                int d = bytes[i] switch
                {
                    >= (byte)'0' and <= (byte)'9' => bytes[i] - '0',
                    >= (byte)'a' and <= (byte)'f' => bytes[i] - 'a' + 10,
                    >= (byte)'A' and <= (byte)'F' => bytes[i] - 'A' + 10,
                    _ => -1,
                };
                if (d < 0) return -1;
                value = value * 16 + d;
            }
            return value;
        }
    }
}
