/*
 * Compares the Lua codec with GamePBSerializer on random records, crafted bodies, broken bodies
 * and bodies at the limits. The constructor runs CheckSource once, which returns three script
 * functions and a text listing of the record descriptors; ParseDescriptors turns that listing into
 * _records. From these, RandomRecord fills C# records by reflection and Literal writes the same
 * record as a Lua table, so both codecs start from equal values. The native result is the
 * expectation throughout, and the two sides exchange bodies as ScriptBytes and answers as hex
 * text.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.Scripting;
using PbProtocol;

namespace Client.Tests.Script;

/// <summary>
/// The script-side codec (content "Protocol/Codec" with the generated descriptor module) against
/// the native codec: the same bytes for the same record, both ways, and the same answers on
/// crafted bodies.
/// </summary>
public sealed class LuaCodecTests : IDisposable
{
    private static readonly GamePBSerializer Native = new();
    private readonly ScriptEnvironment _lua = new();
    /// <summary>
    /// Encodes the literal, decodes the native bytes, compares the two records field by field and
    /// encodes the decoded one again. It returns nothing when all of that agrees, otherwise a text
    /// on the first difference.
    /// </summary>
    private readonly ScriptFunction _check;
    /// <summary>
    /// Decodes and encodes under one pcall: true and the hex text on success, false and the error
    /// otherwise.
    /// </summary>
    private readonly ScriptFunction _roundTrip;
    /// <summary>
    /// Returns the bytes that one decode allocates and the record encoded again. The collector is
    /// stopped between the two counts, so memory that is already garbage still counts.
    /// </summary>
    private readonly ScriptFunction _allocated;
    private readonly Dictionary<string, Record> _records;

    public LuaCodecTests()
    {
        _lua.InstallModuleSearcher(path => path switch
        {
            "TLua/Protocol/Descriptors" => Encoding.UTF8.GetBytes(GamePBSerializerLuaModule.Source),
            _ => SourceTree.ReadSampleScript(path),
        });
        // The four results are taken by position and must stay in the order of CheckSource's
        // return line: check, roundTrip, the listing, allocated.
        object?[] made = _lua.DoChunk(Encoding.UTF8.GetBytes(CheckSource), "codec check")!;
        _check = (ScriptFunction)made[0]!;
        _roundTrip = (ScriptFunction)made[1]!;
        _records = ParseDescriptors((string)made[2]!);
        _allocated = (ScriptFunction)made[3]!;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Presence marks a field that can be told apart as not set: RandomScalar leaves only such
    /// texts null, and the script's comparison fills in a default for a missing value only without
    /// it.
    /// </summary>
    private sealed record Field(int Number, string Name, string Kind, bool Repeated, string? Message, bool Presence);

    private sealed record Record(string Name, string File, Field[] Fields);

    /// <summary>
    /// Fixed seeds, so a failure can be repeated; the failure text names the seed, the literal and
    /// the native bytes.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_lobby_and_battle_record_encodes_and_decodes_as_the_native_codec_does(int seed)
    {
        var random = new Random(seed);
        // The sorting is needed for repeatable runs: the listing comes from Lua's pairs, which
        // promises no order, and all records draw from one Random, so their order decides which
        // values each one gets.
        string[] names = _records.Values
            .Where(r => r.File.StartsWith("lobby_", StringComparison.Ordinal) || r.File.StartsWith("battle_", StringComparison.Ordinal)
                || r.File.StartsWith("login_", StringComparison.Ordinal))
            .Select(r => r.Name).Order(StringComparer.Ordinal).ToArray();
        // Guards against an empty or shrunken selection, with which the loop would pass while
        // checking little or nothing.
        Assert.True(names.Length > 100, "only " + names.Length + " lobby and battle records");
        foreach (string name in names)
        {
            object record = RandomRecord(name, random, 0);
            byte[] bytes = Native.ToArray(record);
            string literal = Literal(name, record);
            object?[]? problem = _check.Call(name, literal, new ScriptBytes(bytes));
            // The script function returns no value when all is well, and such a call comes back as
            // null.
            Assert.True(problem == null, $"{name} (seed {seed}): {problem?[0]}\n  literal {literal}\n  native  {Convert.ToHexString(bytes)}");
        }
    }

    /// <summary>
    /// These bodies are valid but not in the form an encoder writes. For example 85 80 00 is the
    /// number 5 spread over three bytes, and 3A, field 7 with a length, occurs twice in one body.
    /// </summary>
    [Theory]
    // Unknown fields of every wire type, a varint in a long form, a group among them.
    [InlineData("C2LobbyLoginReq", "08 07 F8 01 85 80 00 8D 0A 01 02 03 04 91 0A 01 02 03 04 05 06 07 08 9A 0A 02 41 42 A3 0A 08 01 A4 0A")]
    // A nested record met twice is merged; a bytes field met twice is joined.
    [InlineData("Lobby2CLoginRes", "3A 06 42 01 61 48 90 03 3A 02 28 01")]
    [InlineData("SlsLogPackage", "0A 02 01 02 10 05 0A 01 FF")]
    // A packed list, then single occurrences of the same list; numbers in their fixed forms.
    [InlineData("DropEntityInfo", "12 03 01 02 03 10 04 10 05 08 FF FF FF FF 0F")]
    [InlineData("ClientInfo", "88 01 05 8D 01 FF FF FF FF")]
    [InlineData("Lobby2CLoginRes", "")]
    public void Crafted_bodies_give_the_native_codec_s_bytes_back(string name, string hex)
    {
        byte[] body = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
        Type type = TypeOf(name);
        // The expectation is the native codec's re-encoding, not the body itself, since merged
        // records and numbers in long form come back in a different spelling.
        byte[] native = Native.ToArray(Native.Deserialize(type, body, 0, body.Length));
        object?[]? results = _roundTrip.Call(name, new ScriptBytes(body));
        Assert.NotNull(results);
        Assert.Equal(true, results![0]);
        Assert.Equal(Convert.ToHexString(native), (string)results[1]!);
    }

    /// <summary>
    /// The script's answer covers decoding and encoding alike, so the word "malformed" is checked
    /// too: it shows that the body was refused for its form and not for some later error.
    /// </summary>
    [Theory]
    [InlineData("ClientInfo", "0A 05 41")]          // a text that runs past the end
    [InlineData("ClientInfo", "58 02")]             // a bool of 2
    [InlineData("ClientInfo", "0F")]                // wire type 7
    [InlineData("ClientInfo", "00")]                // field number 0
    [InlineData("ClientInfo", "0C")]                // an end-group header at the top
    [InlineData("Lobby2CLoginRes", "3A 01 08")]     // a nested record cut inside a number
    [InlineData("ClientInfo", "88 FF FF FF FF FF FF FF FF FF 01")] // a number of eleven bytes
    [InlineData("ClientInfo", "0A 01 FF")]          // a text that is no valid UTF-8
    [InlineData("ClientInfo", "0A 02 C0 80")]       // a text with an overlong form
    [InlineData("ClientInfo", "0A 03 ED A0 80")]    // a text with an encoded surrogate
    [InlineData("ClientInfo", "0A 02 E5 8C")]       // a text cut inside a character
    [InlineData("Lobby2CLoginRes", "3A 03 42 01 FF")] // the same in a nested record
    public void Malformed_bodies_fail_in_both_codecs(string name, string hex)
    {
        byte[] body = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
        Assert.ThrowsAny<Exception>(() => Native.Deserialize(TypeOf(name), body, 0, body.Length));
        object?[]? results = _roundTrip.Call(name, new ScriptBytes(body));
        Assert.Equal(false, results![0]);
        Assert.Contains("malformed", (string)results[1]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The literal is pasted into the chunk as source and encoded as a Lobby2CLoginRes. The message
    /// has to name the inner field, such as playerBasicInfo, and not the outer one that holds it.
    /// </summary>
    [Theory]
    // A record field holding something else: at the top, nested, and one that indexes quietly (a text).
    [InlineData("{ battleInfo = 'x' }", "battleInfo needs a record table, not string")]
    [InlineData("{ battleInfo = 5 }", "battleInfo needs a record table, not number")]
    [InlineData("{ playerDataSet = { playerBasicData = true } }", "playerBasicData needs a record table, not boolean")]
    [InlineData("{ playerDataSet = { playerBasicData = { playerBasicInfo = '' } } }", "playerBasicInfo needs a record table, not string")]
    // Numbers that are no integers, small and large, and a text where a text's length is taken.
    [InlineData("{ serverId = 1.5 }", "serverId needs an integer")]
    [InlineData("{ playerId = 2^40 + 0.5 }", "playerId needs an integer")]
    [InlineData("{ battleInfo = { url = {} } }", "url needs a string, not table")]
    public void Values_of_the_wrong_type_fail_with_the_field_named(string literal, string message)
    {
        // With two dollar signs only doubled braces insert a value, so single braces remain free
        // for Lua tables.
        object?[] results = _lua.DoChunk(Encoding.UTF8.GetBytes($$"""
            local ok, problem = pcall(require("Protocol.Codec").Encode, "Lobby2CLoginRes", {{literal}})
            return ok, tostring(problem)
            """), "wrong type")!;
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The writer keeps the pieces of headers with one-byte values: records encoded one after the
    /// other with different small values (and texts of one length) each give the native bytes,
    /// and a whole number held as a float writes as the integer.
    /// </summary>
    [Fact]
    public void Small_values_encoded_in_turn_give_the_native_bytes()
    {
        var answer = new Lobby2CLoginRes { battleInfo = new Lobby2BattleCheckBattleStatus() };
        object?[] encode = _lua.DoChunk(Encoding.UTF8.GetBytes("""
            local Codec = require("Protocol.Codec")
            return function(id, url, float)
              local v = float and id + 0.0 or id
              local body = Codec.Encode("Lobby2CLoginRes", { serverId = v, battleInfo = { port = v, url = url } })
              return (body:gsub(".", function(c) return string.format("%02X", c:byte()) end))
            end
            """), "small values")!;
        var write = (ScriptFunction)encode[0]!;
        // 127 is the largest value that fits one byte and 128 the first that takes two (80 01). 1
        // comes back after 127, so a piece kept from an earlier value and used for the wrong one
        // would show.
        foreach (int id in new[] { 1, 2, 127, 1, 128, 0, 5 })
        {
            // "a.b" and "c.d" have the same length and so the same header and length byte, but
            // different contents; the empty text and "ab" change the length.
            foreach (string url in new[] { "a.b", "c.d", "", "ab" })
            {
                answer.serverId = id;
                answer.battleInfo.port = id;
                answer.battleInfo.url = url;
                string expected = Convert.ToHexString(Native.ToArray(answer));
                // With true the script adds 0.0 to the id, which makes 5 into 5.0; the bytes must
                // not differ from those of the integer.
                foreach (bool asFloat in new[] { false, true })
                {
                    string hex = (string)write.Call(id, url, asFloat)![0]!;
                    Assert.True(expected == hex, $"{id} {url} {asFloat}: {hex} against {expected}");
                }
            }
        }
    }

    // Unknown groups (field 100) nested the given number of times, inside the body's own record
    // (vector3) or inside Lobby2CLoginRes.battleInfo.
    private static byte[] Groups(int depth, bool nested)
    {
        // All groups are opened first and then closed, which gives the full depth at the middle: a
        // depth of 2 is A3 06 A3 06 A4 06 A4 06, four bytes a level.
        byte[] groups = [.. Enumerable.Repeat<byte[]>([0xA3, 0x06], depth).SelectMany(b => b), .. Enumerable.Repeat<byte[]>([0xA4, 0x06], depth).SelectMany(b => b)];
        // The nested form writes the length in two bytes, seven bits each, low part first. 99
        // levels are 396 bytes: 396 & 0x7F is 12, with the high bit 8C, and 396 >> 7 is 3, so 8C
        // 03. Two bytes hold lengths up to 16383, so a depth above 4095 would need a longer form.
        return nested ? [0x3A, (byte)((groups.Length & 0x7F) | 0x80), (byte)(groups.Length >> 7), .. groups] : groups;
    }

    // The same occurrence of two bytes (a field header and an empty length) the given number of times.
    private static byte[] Occurrences(byte header, int count) => [.. Enumerable.Repeat<byte[]>([header, 0x00], count).SelectMany(b => b)];

    /// <summary>
    /// The rows come in pairs on either side of a limit. A nested record uses up one level itself,
    /// so 99 groups fit inside it where 100 fit at the top. The first text also selects the body in
    /// the test's switch, and a text without an arm there gets the repeated single record.
    /// </summary>
    public static TheoryData<string, string, bool> AtTheLimits => new()
    {
        // what, record type, accepted by both codecs
        { "100 unknown groups nested in the record", "vector3", true },
        { "101 unknown groups nested in the record", "vector3", false },
        { "99 unknown groups nested in a nested record", "Lobby2CLoginRes", true },
        { "100 unknown groups nested in a nested record", "Lobby2CLoginRes", false },
        { "as many empty records in a list as one decode may make", "Battle2CActorInfoNotify", true },
        { "one empty record more", "Battle2CActorInfoNotify", false },
        { "a single record met again many more times (merged, so made once)", "Lobby2CLoginRes", true },
    };

    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void At_the_nesting_and_record_limits_both_codecs_take_and_refuse_the_same_bodies(string what, string name, bool accepted)
    {
        int limit = PbLimits.MaxRecordsPerDecode;
        // Both codecs must hold the same limit, otherwise the bodies built from it would test only
        // one of them at its edge.
        Assert.Equal(limit, _lua.RecordCodecMaxRecords);
        // Each occurrence is an empty record of two bytes. In the list field every one makes a
        // record, so limit + 1 is one too many; the single field is met 4 * limit times, yet each
        // occurrence goes into the same record and counts once.
        byte[] body = what switch
        {
            "100 unknown groups nested in the record" => Groups(100, false),
            "101 unknown groups nested in the record" => Groups(101, false),
            "99 unknown groups nested in a nested record" => Groups(99, true),
            "100 unknown groups nested in a nested record" => Groups(100, true),
            "as many empty records in a list as one decode may make" => Occurrences(0x0A, limit),
            "one empty record more" => Occurrences(0x0A, limit + 1),
            _ => Occurrences(0x3A, 4 * limit),
        };
        Type type = TypeOf(name);
        PbDecodeError native = Native.TryDeserialize(type, body, out _);
        object?[] results = _roundTrip.Call(name, new ScriptBytes(body))!;
        // Acceptance is compared for each codec separately, so the failure text tells which one
        // disagrees with the table.
        Assert.True(accepted == (native == PbDecodeError.None), what + ": the native codec answers " + native);
        Assert.True(accepted == (bool)results[0]!, what + ": the script codec answers " + results[1]);
        // Accepted bodies must also give equal bytes. Of the refused ones, only those over the
        // record limit have their error checked; for groups nested too deep the refusal itself is
        // enough.
        if (accepted)
        {
            Assert.Equal(Convert.ToHexString(Native.ToArray(Native.Deserialize(type, body, 0, body.Length))), (string)results[1]!);
        }
        else if (name == "Battle2CActorInfoNotify")
        {
            // Refused with each codec's own error, which names the limit.
            Assert.Equal(PbDecodeError.TooManyRecords, native);
            Assert.Contains("the body holds more than " + limit + " records", (string)results[1]!, StringComparison.Ordinal);
            Assert.Contains("more than " + limit + " records", Assert.Throws<PbCodecException>(() => Native.Deserialize(type, body, 0, body.Length)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The length bytes must match the repeats: 32 is 50 in decimal, for the fifty 5A. In the
    /// second row 14 is 20, for the twenty 33, and 17 is 23, those twenty and the three bytes A2 06
    /// 14 before them.
    /// </summary>
    public static TheoryData<string, string, string, int> RepeatedOccurrences => new()
    {
        // record, what one occurrence is (hex), what it adds each time, occurrences
        { "SlsLogPackage", "0A 32" + Repeat(" 5A", 50), "bytes met again are joined", 2000 },
        { "Lobby2CLoginRes", "3A 17 A2 06 14" + Repeat(" 33", 20), "a record met again keeps its unknown fields", 2000 },
    };

    /// <summary>
    /// The hex passed in starts with a space, so the joined text stays readable; the test strips
    /// the spaces before it converts.
    /// </summary>
    private static string Repeat(string hex, int count) => string.Concat(Enumerable.Repeat(hex, count));

    [Theory]
    [MemberData(nameof(RepeatedOccurrences))]
    public void Fields_met_many_times_decode_in_memory_linear_in_the_body(string name, string occurrence, string what, int count)
    {
        byte[] one = Convert.FromHexString(occurrence.Replace(" ", "", StringComparison.Ordinal));
        // One occurrence is laid end to end count times: 52 bytes 2000 times make a body of
        // 104,000 bytes in the first case, 25 bytes make 50,000 in the second.
        byte[] body = new byte[one.Length * count];
        for (int i = 0; i < count; i++) one.CopyTo(body, i * one.Length);
        byte[] native = Native.ToArray(Native.Deserialize(TypeOf(name), body, 0, body.Length));
        object?[] results = _allocated.Call(name, new ScriptBytes(body))!;
        // The bytes are compared as well, so a decode that saved memory by dropping pieces would
        // fail here.
        Assert.Equal(Convert.ToHexString(native), (string)results[1]!);
        // Joining the pieces again at every occurrence costs memory in the square of the body
        // (here about a thousand times its size); reading it once and joining once, a few dozen times.
        double bytes = Convert.ToDouble(results[0], CultureInfo.InvariantCulture);
        // The bound grows with the body: 64 times 104,000 is about 6.7 million bytes. Joining 50
        // more bytes to a growing text at each of the 2000 occurrences would copy 50 + 100 + ... +
        // 100,000, about 100 million.
        Assert.True(bytes < 64.0 * body.Length, $"{what}: decoding {body.Length} bytes allocated {bytes:F0} bytes");
    }

    // ---- records from the descriptors ----

    private static Type TypeOf(string name) =>
        typeof(GamePBSerializer).Assembly.GetType("PbProtocol." + name.Replace('.', '+')) ?? throw new InvalidOperationException("no class for " + name);

    private static PropertyInfo Property(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new InvalidOperationException(type.Name + " has no " + name);

    /// <summary>
    /// Fills a new record from its descriptor. Depth ends the recursion for records that contain
    /// themselves: below depth 2 lists stay empty and nested records are left out, so the deepest
    /// records, at depth 3, hold plain values only.
    /// </summary>
    private object RandomRecord(string name, Random random, int depth)
    {
        Type type = TypeOf(name);
        object record = Activator.CreateInstance(type)!;
        foreach (Field f in _records[name].Fields)
        {
            PropertyInfo p = Property(type, f.Name);
            if (f.Repeated)
            {
                // The list is fetched from the record and filled in place, so the record must come
                // with its lists already made. It gets 0 to 3 elements.
                var list = (System.Collections.IList)p.GetValue(record)!;
                int count = depth > 2 ? 0 : random.Next(4);
                for (int i = 0; i < count; i++) list.Add(f.Kind == "message" ? RandomRecord(f.Message!, random, depth + 1) : RandomScalar(f, random));
                continue;
            }
            if (f.Kind == "message")
            {
                // Two times in three the nested record is set; otherwise it stays null, and
                // Literal then leaves the key out.
                if (depth <= 2 && random.Next(3) > 0) p.SetValue(record, RandomRecord(f.Message!, random, depth + 1));
                continue;
            }
            // A quarter of the plain fields keep the value the class gives them, so the encoders
            // also meet fields that nobody set.
            if (random.Next(4) == 0) continue; // left at its default
            p.SetValue(record, RandomScalar(f, random));
        }
        return record;
    }

    /// <summary>
    /// Pieces that are awkward in one of the two worlds: quotes, backslash, line break and NUL,
    /// text that would end a Lua table or start a comment, and characters of two, three and four
    /// UTF-8 bytes.
    /// </summary>
    private static readonly string[] TextPieces = ["a", "Z", "0", " ", "\"", "\\", "\n", "\0", "é", "匹配", "大厅", "😀", "ÿ", "}", "--"];

    /// <summary>
    /// Extreme values get arms of their own because chance would hardly ever hit them, and because
    /// the upper bound of Next and NextInt64 is itself left out of the draw.
    /// </summary>
    private static object? RandomScalar(Field f, Random random)
    {
        switch (f.Kind)
        {
            case "int32":
                return random.Next(6) switch { 0 => 0, 1 => -1, 2 => int.MinValue, 3 => int.MaxValue, 4 => random.Next(200) - 100, _ => random.Next(int.MinValue, int.MaxValue) };
            case "int64":
                return random.Next(5) switch { 0 => 0L, 1 => long.MinValue, 2 => long.MaxValue, 3 => -1L, _ => random.NextInt64(long.MinValue, long.MaxValue) };
            case "uint32":
                return random.Next(3) switch { 0 => 0u, 1 => uint.MaxValue, _ => (uint)random.NextInt64(0, uint.MaxValue) };
            case "bool":
                return random.Next(2) == 0;
            case "float":
                // The random bits come from a non-negative integer, so the sign bit is clear and
                // this arm gives no negative numbers; -0f has its own arm. Bits that form no
                // number are replaced by NotNaN.
                return random.Next(5) switch { 0 => 0f, 1 => -0f, 2 => float.PositiveInfinity, 3 => 0.1f, _ => NotNaN(BitConverter.Int32BitsToSingle(random.Next())) };
            case "double":
                return random.Next(4) switch { 0 => 0d, 1 => -0d, 2 => double.NegativeInfinity, _ => NotNaN(BitConverter.Int64BitsToDouble(random.NextInt64())) };
            case "string":
                // Null is given only to texts with presence. Elsewhere a missing text and an empty
                // one could not be told apart after decoding.
                if (f.Presence && random.Next(3) == 0) return null;
                var text = new StringBuilder();
                for (int i = random.Next(5); i > 0; i--) text.Append(TextPieces[random.Next(TextPieces.Length)]);
                return text.ToString();
            case "bytes":
                // A quarter of the byte fields stay null; the others get 0 to 6 bytes, so an empty
                // array occurs too.
                if (random.Next(4) == 0) return null;
                var bytes = new byte[random.Next(7)];
                random.NextBytes(bytes);
                return bytes;
            default:
                // Messages are handled by RandomRecord before this point, so a kind that arrives
                // here is one the test has no values for, and it fails loudly rather than leaving
                // the field unchecked.
                throw new InvalidOperationException("kind " + f.Kind);
        }
    }

    /// <summary>
    /// NaN is not equal to itself, so the script's field comparison would report a difference even
    /// after a perfect round trip. A fixed ordinary number stands in.
    /// </summary>
    private static float NotNaN(float f) => float.IsNaN(f) ? 1.5f : f;

    private static double NotNaN(double d) => double.IsNaN(d) ? -2.25 : d;

    // ---- the record as a Lua table constructor ----

    private string Literal(string name, object record)
    {
        var s = new StringBuilder("{");
        foreach (Field f in _records[name].Fields)
        {
            object? value = Property(record.GetType(), f.Name).GetValue(record);
            if (value == null) continue;
            // The bracket form takes any name as a key, also one that is a reserved word in Lua.
            s.Append(" [\"").Append(f.Name).Append("\"] = ");
            if (f.Repeated)
            {
                s.Append('{');
                // A comma after the last element is allowed in a Lua table, so no special case is
                // needed.
                foreach (object? item in (System.Collections.IEnumerable)value) s.Append(Value(f, item!)).Append(", ");
                s.Append('}');
            }
            else
            {
                s.Append(Value(f, value));
            }
            s.Append(',');
        }
        return s.Append(" }").ToString();
    }

    /// <summary>
    /// The smallest 64-bit integer has no decimal spelling in Lua: the digits are read before the
    /// minus, are too large for an integer and become a float. A C# float is widened to a double
    /// exactly, so 0.1f is written as 0.10000000149011612 and narrows back to the same float.
    /// </summary>
    private string Value(Field f, object value) => f.Kind switch
    {
        "message" => Literal(f.Message!, value),
        "string" => LuaString(Encoding.UTF8.GetBytes((string)value)),
        "bytes" => LuaString((byte[])value),
        "bool" => (bool)value ? "true" : "false",
        "float" => LuaFloat((float)value),
        "double" => LuaFloat((double)value),
        "int64" when (long)value == long.MinValue => "math.mininteger",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    private static string LuaFloat(double d)
    {
        if (double.IsPositiveInfinity(d)) return "math.huge";
        if (double.IsNegativeInfinity(d)) return "-math.huge";
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        // Without a point or an exponent Lua would read an integer: 5 becomes 5.0, and -0 becomes
        // -0.0, which keeps the sign that an integer zero would lose.
        return text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) ? text : text + ".0";
    }

    private static string LuaString(byte[] bytes)
    {
        var s = new StringBuilder("\"");
        // Every byte is written as a backslash and three digits, so quotes, NUL and bytes that
        // form no valid text go through unchanged: "a0" becomes \097\048. The fixed width keeps a
        // number from running into a digit behind it.
        foreach (byte b in bytes) s.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
        return s.Append('"').ToString();
    }

    /// <summary>
    /// Reads what the end of CheckSource writes: one record a line as name|file|field|field, and
    /// each field as number,name,kind,repeated,message,presence with 1 or 0 for the flags. The two
    /// sides must change together.
    /// </summary>
    private static Dictionary<string, Record> ParseDescriptors(string text)
    {
        var result = new Dictionary<string, Record>(StringComparer.Ordinal);
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('|');
            // The first two parts are the record's name and file. An empty message name becomes
            // null, as it belongs to a field that is no record.
            var fields = parts.Skip(2).Where(p => p.Length > 0).Select(p =>
            {
                string[] x = p.Split(',');
                return new Field(int.Parse(x[0], CultureInfo.InvariantCulture), x[1], x[2], x[3] == "1", x[4].Length > 0 ? x[4] : null, x[5] == "1");
            }).ToArray();
            result[parts[0]] = new Record(parts[0], parts[1], fields);
        }
        return result;
    }

    // The script side of the checks: the record tables, the comparison and the descriptor listing.
    private const string CheckSource = """
        local Codec = require("Protocol.Codec")

        local function hex(s)
          return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end))
        end

        local function differ(name, a, b, path)
          local d = Codec.Describe(name)
          for _, f in ipairs(d.fields) do
            local x, y = a[f.name], b[f.name]
            local where = path .. "." .. f.name
            if f.repeated then
              x, y = x or {}, y or {}
              if #x ~= #y then return where .. ": " .. #x .. " elements against " .. #y end
              for i = 1, #x do
                if f.kind == "message" then
                  local inner = differ(f.message, x[i], y[i], where .. "[" .. i .. "]")
                  if inner then return inner end
                elseif x[i] ~= y[i] or math.type(x[i]) ~= math.type(y[i]) then
                  return where .. "[" .. i .. "]: " .. tostring(x[i]) .. " against " .. tostring(y[i])
                end
              end
            elseif f.kind == "message" then
              if (x == nil) ~= (y == nil) then return where .. ": present on one side only" end
              if x ~= nil then
                local inner = differ(f.message, x, y, where)
                if inner then return inner end
              end
            else
              if y == nil and not f.presence then y = f.default or ({ int32 = 0, int64 = 0, uint32 = 0, bool = false, float = 0.0, double = 0.0, string = "" })[f.kind] end
              if x ~= y then return where .. ": " .. tostring(x) .. " against " .. tostring(y) end
            end
          end
        end

        local function check(name, literal, native)
          local record = load("return " .. literal)()
          local encoded = Codec.Encode(name, record)
          if encoded ~= native then return "encoded " .. hex(encoded) end
          local decoded = Codec.Decode(name, native)
          local problem = differ(name, decoded, record, name)
          if problem then return "decoded " .. problem end
          local again = Codec.Encode(name, decoded)
          if again ~= native then return "encoded after decoding " .. hex(again) end
        end

        local function roundTrip(name, body)
          local ok, result = pcall(function() return hex(Codec.Encode(name, Codec.Decode(name, body))) end)
          return ok, result
        end

        local lines = {}
        for name, d in pairs(Codec.Describe and require("Protocol.Descriptors").messages or {}) do
          local parts = { name, d.file }
          for _, f in ipairs(d.fields) do
            parts[#parts + 1] = table.concat({ f.number, f.name, f.kind, f.repeated and 1 or 0, f.message or "", f.presence and 1 or 0 }, ",")
          end
          lines[#lines + 1] = table.concat(parts, "|")
        end
        -- The bytes a decode allocates (the collector stopped meanwhile), and the record encoded again.
        local function allocated(name, body)
          collectgarbage("collect")
          collectgarbage("stop")
          local before = collectgarbage("count")
          local ok, record = pcall(Codec.Decode, name, body)
          local after = collectgarbage("count")
          collectgarbage("restart")
          if not ok then error(record, 0) end
          return (after - before) * 1024, hex(Codec.Encode(name, record))
        end

        return check, roundTrip, table.concat(lines, "\n"), allocated
        """;
}
