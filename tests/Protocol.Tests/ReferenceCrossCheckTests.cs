/*
 * Runs the game codec and Google.Protobuf on the same input and compares what comes out. Class
 * initialisation pairs game record types with reference message descriptors by name, and the tests
 * look their types up in that map. One test encodes random records, one feeds hand-written bytes
 * to both codecs, and one damages valid bodies to hold the game codec's TryDeserialize against its
 * Deserialize. Decoded values are compared by encoding them again, so equality here means equal
 * bytes. RandomRecord walks the reference descriptor rather than the game type, so the reference
 * schema decides which properties get filled.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Bench.Protocol;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using PbProtocol;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>
/// The game codec against Google.Protobuf's classes generated from the same schema, on every
/// record type: the same bytes for the same values, each side reading the other's bytes back to
/// the same values, and the same inputs accepted and refused where both codecs have one rule.
/// </summary>
public sealed class ReferenceCrossCheckTests
{
    private static readonly GamePBSerializer Native = new();

    // Every reference message descriptor by the CLR type of the game record of the same schema type.
    private static readonly Dictionary<Type, MessageDescriptor> Descriptors = FindDescriptors();

    /// <summary>
    /// Runs while the class is being initialised, so an exception here reaches the tests as a
    /// TypeInitializationException instead of a failed assertion. It works from the reference side:
    /// a reference message without a game record throws. The opposite gap, a registered record
    /// without a reference message, passes here and is caught by the EmptyMsg assertion in the
    /// reference bytes test.
    /// </summary>
    private static Dictionary<Type, MessageDescriptor> FindDescriptors()
    {
        var result = new Dictionary<Type, MessageDescriptor>();
        foreach (var holder in typeof(ReferenceCrossCheckTests).Assembly.GetTypes())
        {
            // The generated reference code keeps each schema file's FileDescriptor in a static
            // holder class with this suffix, so reflection finds new schema files without a list
            // to maintain.
            if (holder.Namespace != "ReferenceProto" || !holder.Name.EndsWith("Reflection", StringComparison.Ordinal)) continue;
            var file = (FileDescriptor)holder.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            foreach (var message in file.MessageTypes) Add(message, result);
        }
        return result;

        // MessageTypes holds just the top-level messages of a file, so nested ones are reached by
        // recursing through NestedTypes.
        static void Add(MessageDescriptor message, Dictionary<Type, MessageDescriptor> into)
        {
            // "ReferenceProto.Parent.Child" is the game's "PbProtocol.Parent+Child".
            string name = "PbProtocol." + message.FullName["ReferenceProto.".Length..].Replace('.', '+');
            // Assembly.GetType answers null for an unknown name, which would otherwise only show
            // up later as an unhelpful missing key.
            var ours = typeof(GamePBSerializer).Assembly.GetType(name) ?? throw new InvalidOperationException("no game record for " + message.FullName);
            into[ours] = message;
            foreach (var nested in message.NestedTypes) Add(nested, into);
        }
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_record_type_gives_the_reference_bytes_and_reads_them_back(int seed)
    {
        // RegisteredTypes also holds enumerations, which have no encoding of their own; IsClass
        // leaves the records.
        var records = GamePBSerializer.RegisteredTypes.Where(t => t.IsClass).ToList();
        // Every registered record but the one the reference cannot compile (the field-less record of common.proto).
        Assert.Equal(["EmptyMsg"], records.Where(t => !Descriptors.ContainsKey(t)).Select(t => t.Name));
        // One generator serves all the records of a run, so adding a type or field to the schema
        // shifts the values of everything after it. The seed in the failure label is what lets a
        // run be repeated.
        var random = new Random(seed);
        foreach (var type in records)
        {
            // The assertion above has already limited this skip to EmptyMsg, so no other type can
            // drop out of the comparison unnoticed.
            if (!Descriptors.TryGetValue(type, out var descriptor)) continue;
            object record = RandomRecord(type, descriptor, random, 0);
            byte[] ours = Native.ToArray(record);
            // The reference message is copied from the record's values, not parsed from our bytes,
            // so the two encoders work independently and a writing error cannot cancel itself out.
            IMessage reference = ReferenceCopy.From(record, descriptor);
            ReferenceCopy.AssertSameBytes(type.Name + " (seed " + seed + ")", ours, reference.ToByteArray());

            // Each side reads the other's bytes to the same values: written again, the same bytes.
            IMessage parsed = descriptor.Parser.ParseFrom(ours);
            ReferenceCopy.AssertSameBytes(type.Name + " read by the reference", parsed.ToByteArray(), ours);
            // The record read from the reference's bytes is written again and held against the
            // first encoding; a field lost or altered in reading shows up as a byte difference.
            byte[] again = Native.ToArray(Native.Deserialize(type, reference.ToByteArray()));
            ReferenceCopy.AssertSameBytes(type.Name + " read by the game codec", again, ours);
        }
    }

    /// <summary>
    /// Each input is raw wire format, where a header is the field number times 8 plus the wire
    /// type. In "08 01 0A 02 02 03", 08 is field 1 as a varint with value 1, and 0A is field 1 as a
    /// run of 2 bytes holding 2 and 3, so the list is 1, 2, 3. The single flag covers both codecs,
    /// so an input on which they rightly differ has no place in this table.
    /// </summary>
    public static TheoryData<string, Type, string, bool> CraftedCases() => new()
    {
        // what, record type, input, accepted by both
        { "a list of numbers unpacked, then packed", typeof(vecint), "08 01 0A 02 02 03", true },
        { "packed, single, packed again", typeof(vecint), "0A 01 01 08 02 0A 02 03 04 08 FF FF FF FF FF FF FF FF FF 01", true },
        { "an empty packed run between single ones", typeof(vecint), "08 05 0A 00 08 06", true },
        { "a negative int32 in five bytes", typeof(vector3), "08 FF FF FF FF 0F", true },
        { "a varint of ten bytes", typeof(vector3), "08 81 80 80 80 80 80 80 80 80 00", true },
        { "a varint of eleven bytes", typeof(vector3), "08 81 80 80 80 80 80 80 80 80 80 00", false },
        { "a header in two bytes for field 1", typeof(vector3), "88 00 05", true },
        { "a text of valid UTF-8", typeof(vecstr), "0A 03 E5 8C B9", true },
        { "a text cut inside a character", typeof(vecstr), "0A 02 E5 8C", false },
        { "a text with a stray continuation byte", typeof(vecstr), "0A 01 80", false },
        { "a text with an overlong form", typeof(vecstr), "0A 02 C1 81", false },
        { "a text with an encoded surrogate", typeof(vecstr), "0A 03 ED B0 80", false },
        { "a text past the end of its record", typeof(vecstr), "0A 05 41", false },
        { "a nested record with invalid text", typeof(Lobby2CLoginRes), "3A 03 42 01 FF", false },
        { "a nested record that ends early", typeof(Lobby2CLoginRes), "3A 05 08 01", false },
        { "a nested record one byte short", typeof(Lobby2CLoginRes), "3A 01 08 01", false },
        { "an end-group header inside a nested record", typeof(Lobby2CLoginRes), "3A 03 08 01 3C", false },
        { "an unknown group", typeof(vector3), "08 01 A3 06 08 01 A4 06 10 02", true },
        { "field number 0", typeof(vector3), "00 01", false },
        { "wire type 7", typeof(vector3), "0F", false },
        // Records and groups of unknown fields nest on one count, at most 100 deep.
        { "100 unknown groups nested in the record", typeof(vector3), UnknownGroups(100), true },
        { "101 unknown groups nested in the record", typeof(vector3), UnknownGroups(101), false },
        { "99 unknown groups nested in a nested record", typeof(Lobby2CLoginRes), InBattleInfo(UnknownGroups(99)), true },
        { "100 unknown groups nested in a nested record", typeof(Lobby2CLoginRes), InBattleInfo(UnknownGroups(100)), false },
    };

    // Unknown groups (field 100) nested the given number of times, as hex.
    internal static string UnknownGroups(int depth) =>
        string.Concat(Enumerable.Repeat("A3 06 ", depth)) + string.Concat(Enumerable.Repeat("A4 06 ", depth));

    // The hex as the body of Lobby2CLoginRes.battleInfo (field 7), whose length fits one or two bytes.
    internal static string InBattleInfo(string hex)
    {
        // The prefix counts bytes, not hex characters. UnknownGroups(99) is 99 × 4 = 396 bytes:
        // the low seven bits are 12, written 8C with the continuation bit, and 396 >> 7 is 3,
        // giving "3A 8C 03". Two prefix bytes reach up to 16383, so longer bodies would need
        // another branch.
        int length = Hex(hex).Length;
        string prefix = length < 0x80 ? length.ToString("X2", CultureInfo.InvariantCulture)
            : ((length & 0x7F) | 0x80).ToString("X2", CultureInfo.InvariantCulture) + " " + (length >> 7).ToString("X2", CultureInfo.InvariantCulture);
        return "3A " + prefix + " " + hex;
    }

    [Theory]
    [MemberData(nameof(CraftedCases))]
    public void Both_codecs_accept_and_refuse_the_same_input(string what, Type type, string hex, bool accepted)
    {
        byte[] input = Hex(hex);
        var descriptor = Descriptors[type];
        // Both outcomes are captured before anything is asserted, so an exception from one codec
        // does not stop the other from being tried.
        Exception? reference = Record.Exception(() => descriptor.Parser.ParseFrom(input));
        Exception? ours = Record.Exception(() => Native.Deserialize(type, input));
        Assert.True(accepted == (reference == null), what + ": the reference " + (reference == null ? "accepts it" : "refuses it: " + reference.Message));
        Assert.True(accepted == (ours == null), what + ": the game codec " + (ours == null ? "accepts it" : "refuses it: " + ours.Message));
        // IsType demands the exact type, so a refusal that leaks out as an index or overflow
        // exception fails here even though the input was rightly refused.
        if (ours != null) Assert.IsType<PbCodecException>(ours);
        Assert.True(accepted == (Native.TryDeserialize(type, input, out _) == PbDecodeError.None), what + ": the answering decode differs");
        if (!accepted) return;
        // The same values: both write them as the same bytes.
        byte[] theirs = descriptor.Parser.ParseFrom(input).ToByteArray();
        // The input itself is no yardstick, because accepted forms need not be the ones a writer
        // chooses: a two-byte header for field 1 comes back as one byte. Hence the two
        // re-encodings are compared with each other.
        ReferenceCopy.AssertSameBytes(what, Native.ToArray(Native.Deserialize(type, input)), theirs);
    }

    // Bodies of every record type cut short and damaged at random: the decode that answers takes
    // exactly the ones the throwing decode takes, to the same values, and raises nothing.
    [Fact]
    public void The_answering_decode_takes_and_refuses_what_the_throwing_one_does_on_every_record_type()
    {
        var random = new Random(5);
        int refused = 0, total = 0;
        foreach (var type in GamePBSerializer.RegisteredTypes.Where(t => t.IsClass && Descriptors.ContainsKey(t)))
        {
            byte[] good = Native.ToArray(RandomRecord(type, Descriptors[type], random, 0));
            var bodies = new List<byte[]> { good };
            // The step grows with the body, which keeps this to at most 16 prefixes. A body of 40
            // bytes steps by 3 and is cut at 0, 3, 6 and so on up to 39.
            for (int n = 0; n < good.Length; n += 1 + good.Length / 16) bodies.Add(good[..n]);
            for (int k = 0; k < 12 && good.Length > 0; k++)
            {
                byte[] damaged = (byte[])good.Clone();
                // The new byte may happen to equal the old one, so a damaged body can still be
                // valid; the test does not assume that damage is refused.
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                if (random.Next(2) == 0) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                bodies.Add(damaged);
            }
            foreach (byte[] body in bodies)
            {
                // Starting from Other means that a call which never assigns a result cannot pass
                // for a successful decode.
                PbDecodeError error = PbDecodeError.Other;
                object? answered = null;
                Assert.Equal(0, FirstChance.Count(() => error = Native.TryDeserialize(type, body, out answered)));
                // The throwing decode is the yardstick: whatever it does with this body, the
                // answering decode must match.
                Exception? thrown = Record.Exception(() => Native.Deserialize(type, body));
                total++;
                string what = type.Name + " " + ToHex(body);
                if (thrown != null)
                {
                    refused++;
                    Assert.True(error != PbDecodeError.None, what + ": the answering decode takes what the throwing one refuses: " + thrown.Message);
                    // A refusal must also leave the out value null, so that a caller never
                    // receives a half-read record.
                    Assert.Null(answered);
                    continue;
                }
                Assert.True(error == PbDecodeError.None, what + ": the answering decode refuses it: " + error);
                ReferenceCopy.AssertSameBytes(what, Native.ToArray(answered!), Native.ToArray(Native.Deserialize(type, body)));
            }
        }
        // Damage is refused often enough for the comparison to mean something.
        Assert.InRange(refused, total / 5, total);
    }

    // ---- random records, field by field from the reference descriptor ----

    private static object RandomRecord(Type type, MessageDescriptor descriptor, Random random, int depth)
    {
        // Needs a parameterless constructor, and the property lookup below needs the game property
        // to carry the schema's field name unchanged.
        object record = Activator.CreateInstance(type)!;
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var property = type.GetProperty(field.Name, BindingFlags.Public | BindingFlags.Instance)!;
            if (field.IsRepeated)
            {
                // The list is filled in place, so a new record must already hold an empty list
                // here and not null.
                var list = (IList)property.GetValue(record)!;
                // The depth limit ends the recursion for record types that contain themselves. The
                // root is depth 0 and records at depths 0 to 2 may hold children, so the deepest
                // record is at depth 3, with empty lists and no nested records.
                int count = depth > 2 ? 0 : random.Next(4);
                for (int i = 0; i < count; i++)
                {
                    list.Add(field.FieldType == FieldType.Message
                        ? RandomRecord(property.PropertyType.GetGenericArguments()[0], field.MessageType, random, depth + 1)
                        : RandomScalar(field, random));
                }
                continue;
            }
            if (field.FieldType == FieldType.Message)
            {
                // A nested record is set two times in three and otherwise left as the constructor
                // made it, so both its presence and its absence get encoded.
                if (depth <= 2 && random.Next(3) > 0) property.SetValue(record, RandomRecord(property.PropertyType, field.MessageType, random, depth + 1));
                continue;
            }
            // Some fields stay at their defaults.
            if (random.Next(4) == 0) continue;
            property.SetValue(record, RandomScalar(field, random));
        }
        return record;
    }

    /// <summary>
    /// The pieces take one to six bytes each in UTF-8 and include a NUL, a quote and a line break.
    /// Whole pieces are appended, so a surrogate pair is never split and the text stays valid.
    /// </summary>
    private static readonly string[] TextPieces = ["a", "Z", "0", " ", "\"", "\n", "\0", "é", "匹配", "大厅", "😀", "ÿ"];

    /// <summary>
    /// Edge values have arms of their own because a uniform draw would almost never hit them, and
    /// the upper bounds of Random are exclusive, so int.MaxValue could not be drawn at all. Each
    /// arm has to yield the field's exact CLR type, since the value is boxed and then added to a
    /// typed list or set by reflection. A field kind without an arm throws, so a new kind in the
    /// schema needs one here.
    /// </summary>
    private static object RandomScalar(FieldDescriptor field, Random random) => field.FieldType switch
    {
        FieldType.Int32 => random.Next(6) switch { 0 => 0, 1 => -1, 2 => int.MinValue, 3 => int.MaxValue, 4 => random.Next(300) - 100, _ => random.Next(int.MinValue, int.MaxValue) },
        FieldType.Int64 => random.Next(5) switch { 0 => 0L, 1 => long.MinValue, 2 => long.MaxValue, 3 => -1L, _ => random.NextInt64(long.MinValue, long.MaxValue) },
        FieldType.UInt32 => random.Next(3) switch { 0 => 0u, 1 => uint.MaxValue, _ => (uint)random.NextInt64(0, uint.MaxValue) },
        FieldType.Bool => random.Next(2) == 0,
        FieldType.Float => random.Next(5) switch { 0 => 0f, 1 => -0f, 2 => float.PositiveInfinity, 3 => float.NaN, _ => BitConverter.Int32BitsToSingle(random.Next()) },
        FieldType.Double => random.Next(4) switch { 0 => 0d, 1 => double.NaN, 2 => double.NegativeInfinity, _ => BitConverter.Int64BitsToDouble(random.NextInt64()) },
        FieldType.String => RandomText(random),
        FieldType.Bytes => RandomBytes(random),
        _ => throw new InvalidOperationException("field kind " + field.FieldType),
    };

    // Texts of every length class the writer treats apart: empty, short, and long enough for a
    // length prefix of two or three bytes, in ASCII and in characters of two to four bytes.
    private static string RandomText(Random random)
    {
        // The pieces average 2.25 bytes, so 40 to 59 of them make roughly 90 to 133 bytes, on both
        // sides of 128 where the length prefix grows to two bytes. Half of the draws give short
        // texts of 1 to 5 pieces.
        int pieces = random.Next(6) switch { 0 => 0, 1 => random.Next(40, 60), 2 => random.Next(100, 3000), _ => random.Next(1, 6) };
        var text = new StringBuilder();
        for (int i = 0; i < pieces; i++) text.Append(TextPieces[random.Next(TextPieces.Length)]);
        return text.ToString();
    }

    private static byte[] RandomBytes(Random random)
    {
        // A third of the arrays hold 130 to 399 bytes and so need a two-byte length prefix; the
        // others hold 0 to 6, which includes the empty array.
        var bytes = new byte[random.Next(3) == 0 ? random.Next(130, 400) : random.Next(7)];
        random.NextBytes(bytes);
        return bytes;
    }
}
