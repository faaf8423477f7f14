/*
 * Pins the wire rules of the codec by comparing exact bytes. Tables of cases feed the theories:
 * one goes from record to bytes, one from bytes through a record back to bytes, and one lists
 * input that must be refused together with its reason. The facts cover what a table can't show,
 * such as merging, unknown fields, streams and prepared encodings. Bytes are written as hex text
 * and Encode's result is compared with it as a string, so expected text needs capital digits and
 * single spaces. A header is field number times 8 plus wire type: 2D is 45, field 5 as fixed32.
 */
using PbProtocol;
using ProtocolTests;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>Byte-exact encodings and decodings of the codec's rules, on the test schema.</summary>
public class CodecGoldenTests
{
    /// <summary>
    /// A field is left out when it equals its default, which need not be zero: authSuccess defaults
    /// to true and serviceId to -1, so false and 0 are the values that cost bytes. Negative zero
    /// compares equal to 0 and is dropped, while NaN equals nothing and is written.
    /// TestScalars.text is skipped both when null and when empty, but TestLog.Content.Key is
    /// skipped only when null, and the time of a TestLog is written even at 0. Negative int32
    /// values are widened to 64 bits first, hence ten bytes after the header.
    /// </summary>
    public static TheoryData<string, Func<object>, string> EncodeCases() => new()
    {
        { "all defaults encode to nothing", () => new TestScalars(), "" },
        { "negative int32 takes ten bytes", () => new TestScalars { i32 = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "negative int64 takes ten bytes", () => new TestScalars { i64 = -2 }, "10 FE FF FF FF FF FF FF FF FF 01" },
        { "uint32 is a plain varint", () => new TestScalars { u32 = uint.MaxValue }, "18 FF FF FF FF 0F" },
        { "bool true default, false is written", () => new TestDefaults { authSuccess = false }, "40 00" },
        { "bool true default, true is not written", () => new TestDefaults { authSuccess = true }, "" },
        { "-1 default, 0 is written", () => new TestDefaults { serviceId = 0 }, "08 00" },
        { "a new record with defaults writes nothing", () => new TestDefaults(), "" },
        { "negative zero float is not written", () => new TestScalars { f = -0.0f }, "" },
        { "NaN float is written", () => new TestScalars { f = float.NaN }, "2D 00 00 C0 FF" },
        { "NaN double is written", () => new TestScalars { d = double.NaN }, "31 00 00 00 00 00 00 F8 FF" },
        { "negative zero double is not written", () => new TestScalars { d = -0.0 }, "" },
        { "float is fixed little-endian", () => new TestScalars { f = 1.5f }, "2D 00 00 C0 3F" },
        { "empty text is not written", () => new TestScalars { text = "" }, "" },
        { "null text is not written", () => new TestScalars { text = null! }, "" },
        { "text is UTF-8", () => new TestScalars { text = "é" }, "3A 02 C3 A9" },
        { "empty bytes are written", () => new TestScalars { data = [] }, "42 00" },
        { "present empty nested record", () => new TestNested { pos = new TestVector3() }, "12 00" },
        { "nested record with a field", () => new TestNested { pos = new TestVector3 { y = 5 } }, "12 02 10 05" },
        { "always-written time of a new log", () => new TestLog(), "08 00" },
        { "presence text empty is written", () => new TestLog.Content { Key = "" }, "0A 00" },
        { "presence text absent is not written", () => new TestLog.Content(), "" },
        { "lists are written unpacked", () => Lists(l => { l.ids.Add(1); l.ids.Add(-1); }), "08 01 08 FF FF FF FF FF FF FF FF FF 01" },
        { "empty text in a list is kept", () => Lists(l => { l.names.Add(""); l.names.Add("a"); }), "12 00 12 01 61" },
        { "record list elements", () => Lists(l => { l.points.Add(new TestVector3()); l.points.Add(new TestVector3 { x = 1 }); }), "1A 00 1A 02 08 01" },
        { "fields in number order", () => new TestNested { @switch = "s", id = 1, @base = 2 }, "08 01 28 02 32 01 73" },
    };

    /// <summary>
    /// Lets a case fill a list record inside one expression; the lists are added to, not assigned,
    /// so they must exist once the record is constructed.
    /// </summary>
    private static TestLists Lists(Action<TestLists> fill)
    {
        var l = new TestLists();
        fill(l);
        return l;
    }

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void Encodes(string name, Func<object> make, string hex)
    {
        var record = make();
        // Compared as text, so a failure message can show the bytes that were really produced
        // beside the case's name.
        Assert.True(hex == Encode(TestCodec, record), name + ": " + Encode(TestCodec, record));
        // The size is computed apart from the writing and must agree with it, because callers
        // allocate buffers from it.
        Assert.Equal(Hex(hex).Length, TestCodec.CalculateSize(record));
    }

    /// <summary>
    /// Checks the decoded objects themselves, since a re-encoding can't tell a null from a value
    /// that is merely left out.
    /// </summary>
    [Fact]
    public void ValuesRoundTrip()
    {
        var s = (TestScalars)TestCodec.Deserialize(typeof(TestScalars), Hex("08 FF FF FF FF FF FF FF FF FF 01 2D 00 00 C0 FF 42 00"));
        Assert.Equal(-1, s.i32);
        Assert.True(float.IsNaN(s.f));
        Assert.NotNull(s.data);
        Assert.Empty(s.data);

        // Empty input is a valid record whose fields all hold their defaults. In the second input
        // field 8 comes before field 1, so decoding must not rely on the order of field numbers.
        var d = (TestDefaults)TestCodec.Deserialize(typeof(TestDefaults), []);
        Assert.True(d.authSuccess);
        Assert.Equal(-1, d.serviceId);
        d = (TestDefaults)TestCodec.Deserialize(typeof(TestDefaults), Hex("40 00 08 00"));
        Assert.False(d.authSuccess);
        Assert.Equal(0, d.serviceId);

        // A length of zero still creates the nested record, so presence survives: pos is an empty
        // record while rot, never mentioned, stays null.
        var n = (TestNested)TestCodec.Deserialize(typeof(TestNested), Hex("12 00"));
        Assert.NotNull(n.pos);
        Assert.Null(n.rot);

        var c = (TestLog.Content)TestCodec.Deserialize(typeof(TestLog.Content), Hex("0A 00"));
        Assert.Equal("", c.Key);
        Assert.Null(c.Value);
    }

    /// <summary>
    /// Decoding accepts more forms than encoding produces, and each output shows the one form that
    /// is written. In \"0A 02 01 02\" header 0A is field 1 packed, holding 1 and 2, which come back
    /// as two single 08 fields. An empty packed run adds nothing. Fixed-width input is converted to
    /// the field's type: the fixed64 holding the double 1.5 becomes the float 00 00 C0 3F. Header
    /// 98 06 is 792, field 99 as varint, which the record doesn't know; such fields are kept and
    /// written behind the known ones.
    /// </summary>
    public static TheoryData<string, string, string> ReencodeCases() => new()
    {
        // name, input, encoding of the decoded record
        { "packed list", "0A 02 01 02", "08 01 08 02" },
        { "packed run then unpacked", "0A 02 01 02 08 03", "08 01 08 02 08 03" },
        { "unpacked run then packed", "08 01 0A 01 02", "08 01 08 02" },
        { "packed between single occurrences", "08 01 0A 02 02 03 08 04 0A 00", "08 01 08 02 08 03 08 04" },
        { "float then packed floats", "35 00 00 80 3F 32 04 00 00 00 40", "35 00 00 80 3F 35 00 00 00 40" },
        { "occurrences apart keep wire order", "08 01 28 05 08 02", "08 01 08 02 28 05" },
        { "unknown field goes after the known ones", "08 01 98 06 07 28 02", "08 01 28 02 98 06 07" },
        { "unknown fields keep their order", "B0 06 02 A8 06 01", "B0 06 02 A8 06 01" },
        { "unknown group is kept", "9B 06 08 01 9C 06", "9B 06 08 01 9C 06" },
        { "unknown varint is stored shortest", "98 06 81 00", "98 06 01" },
        { "scalar twice keeps the later", "28 01 28 07", "28 07" },
        { "int32 from fixed32", "2D 05 00 00 00", "28 05" },
        { "int32 from fixed64", "29 FF FF FF FF FF FF FF FF", "28 FF FF FF FF FF FF FF FF FF 01" },
        { "packed floats", "32 08 00 00 80 3F 00 00 00 40", "35 00 00 80 3F 35 00 00 00 40" },
        { "float list element from fixed64", "31 00 00 00 00 00 00 F8 3F", "35 00 00 C0 3F" },
    };

    [Theory]
    [MemberData(nameof(ReencodeCases))]
    public void DecodesAndReencodes(string name, string input, string output)
    {
        var record = TestCodec.Deserialize(typeof(TestLists), Hex(input));
        Assert.True(output == Encode(TestCodec, record), name + ": " + Encode(TestCodec, record));
    }

    /// <summary>
    /// A nested record that occurs twice is merged into one object: the first occurrence sets x to
    /// 1, the second sets y to 2, and replacing the object would lose x. The id between them shows
    /// that the occurrences need not be adjacent.
    /// </summary>
    [Fact]
    public void NestedRecordMergesAndBytesAppend()
    {
        var n = (TestNested)TestCodec.Deserialize(typeof(TestNested), Hex("12 02 08 01 08 09 12 02 10 02"));
        Assert.Equal(1, n.pos.x);
        Assert.Equal(2, n.pos.y);
        Assert.Equal(9, n.id);

        // The same nested field in group form: 13 opens field 2 and 14 closes it, with no length
        // in front.
        var g = (TestNested)TestCodec.Deserialize(typeof(TestNested), Hex("13 08 04 14"));
        Assert.Equal(4, g.pos.x);

        var s = (TestScalars)TestCodec.Deserialize(typeof(TestScalars), Hex("42 01 AA 42 01 BB"));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, s.data);
    }

    /// <summary>
    /// Each input breaks one rule, and the reason names the check that must catch it. \"12 01 08
    /// 01\" gives the nested record one byte, so header 08 has no value within that limit even
    /// though a byte follows in the parent. \"3A FF FF FF FF 0F\" carries the length 4294967295,
    /// which is -1 as an int32. \"09 00 00 00 00 01 00 00 00\" is 2 to the power 32, one past what
    /// 32 bits hold. In \"13 08 01 1C\" field 2 is opened but 1C closes field 3.
    /// </summary>
    public static TheoryData<string, Type, string, PbDecodeError> MalformedCases() => new()
    {
        { "text that is no valid UTF-8", typeof(TestScalars), "3A 01 FF", PbDecodeError.InvalidUtf8 },
        { "text with an overlong form", typeof(TestScalars), "3A 02 C0 80", PbDecodeError.InvalidUtf8 },
        { "text with an encoded surrogate", typeof(TestScalars), "3A 03 ED A0 80", PbDecodeError.InvalidUtf8 },
        { "packed list element cut by its length", typeof(TestLists), "08 01 0A 01 FF", PbDecodeError.Truncated },
        { "bool of 2", typeof(TestScalars), "20 02", PbDecodeError.BadBool },
        { "field number 0", typeof(TestScalars), "00 01", PbDecodeError.FieldNumberZero },
        { "end-group ends the record early", typeof(TestScalars), "08 01 0C 10 02", PbDecodeError.EndGroupInRecord },
        { "nested value not consumed exactly", typeof(TestNested), "12 01 08 01", PbDecodeError.Truncated },
        { "nested value longer than its parent", typeof(TestNested), "12 05 08 01", PbDecodeError.Truncated },
        { "end-group inside a nested value", typeof(TestNested), "12 02 0C 08", PbDecodeError.EndGroupInNested },
        { "group closed by another field", typeof(TestNested), "13 08 01 1C", PbDecodeError.UnclosedGroup },
        { "input ends inside a value", typeof(TestScalars), "08", PbDecodeError.Truncated },
        { "input ends inside a header", typeof(TestScalars), "F8", PbDecodeError.Truncated },
        { "a number of eleven bytes", typeof(TestScalars), "08 80 80 80 80 80 80 80 80 80 80 00", PbDecodeError.NumberTooLong },
        { "a negative length", typeof(TestScalars), "3A FF FF FF FF 0F", PbDecodeError.NegativeLength },
        { "text without its length", typeof(TestScalars), "3A", PbDecodeError.Truncated },
        { "text in varint wire type", typeof(TestScalars), "38 01", PbDecodeError.WrongWireType },
        { "float from a varint", typeof(TestScalars), "28 01", PbDecodeError.WrongWireType },
        { "int32 from an out-of-range fixed64", typeof(TestScalars), "09 00 00 00 00 01 00 00 00", PbDecodeError.FixedOutOfRange },
        { "float from a double too large", typeof(TestScalars), "29 00 00 00 00 00 00 EF 7F", PbDecodeError.DoubleOutOfRange },
        { "nested record in varint wire type", typeof(TestNested), "10 01", PbDecodeError.WrongWireType },
        { "wire type 6", typeof(TestScalars), "0E", PbDecodeError.InvalidWireType },
        { "unknown group never closed", typeof(TestScalars), "9B 06 08 01", PbDecodeError.UnclosedGroup },
        { "wire type 7 inside an unknown group", typeof(TestScalars), "9B 06 0F 9C 06", PbDecodeError.InvalidWireType },
        { "packed list longer than the record", typeof(TestLists), "0A 05 01", PbDecodeError.Truncated },
        { "a failure in a list run, then more fields", typeof(TestLists), "1A 02 08 01 1A 05 08 28 07", PbDecodeError.Truncated },
    };

    // The throwing decode and the one that answers refuse the same inputs, the second with the
    // reason and without raising anything on the way.
    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void RefusesMalformedInput(string name, Type type, string input, PbDecodeError reason)
    {
        // The exception carries only the broad kind, Malformed; the precise reason is read from
        // TryDeserialize below.
        var ex = Assert.Throws<PbCodecException>(() => TestCodec.Deserialize(type, Hex(input)));
        Assert.True(ex.Error == PbCodecError.Malformed, name);
        // Counts exceptions raised while the delegate runs, even ones caught inside the codec, so
        // an implementation that wraps the throwing decode would fail here.
        int raised = FirstChance.Count(() =>
        {
            Assert.Equal(reason, TestCodec.TryDeserialize(type, Hex(input), out object? value));
            Assert.Null(value);
        });
        Assert.Equal(0, raised);
    }

    [Fact]
    public void TheDecodeThatAnswersGivesWhatTheThrowingOneGives()
    {
        Assert.Equal(PbDecodeError.None, TestCodec.TryDeserialize(typeof(TestNested), Hex("12 02 08 01 08 09 12 02 10 02 42 01 AA"), out object? value));
        var n = Assert.IsType<TestNested>(value);
        Assert.Equal((1, 2, 9), (n.pos.x, n.pos.y, n.id));
        Assert.Equal(PbDecodeError.None, TestCodec.TryDeserialize(typeof(TestScalars), Hex("42 01 AA 42 01 BB"), out value));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, Assert.IsType<TestScalars>(value).data);
        // A type the codec doesn't know is also answered with a reason instead of an exception,
        // and the out value is reset to null.
        Assert.Equal(PbDecodeError.UnknownType, TestCodec.TryDeserialize(typeof(string), [], out value));
        Assert.Null(value);
    }

    /// <summary>
    /// Guards against state left behind by an aborted decode. A different type is decoded next,
    /// then the same list type again, whose points must be exactly 1 and 2 with nothing from the
    /// failed run.
    /// </summary>
    [Fact]
    public void DecodeAfterOneThatFailedInsideAListRunIsWhole()
    {
        // The second point runs past the end of the input: the decode fails inside the run of points.
        Assert.Throws<PbCodecException>(() => TestCodec.Deserialize(typeof(TestLists), Hex("1A 02 08 01 1A 05 08")));
        var n = (TestNested)TestCodec.Deserialize(typeof(TestNested), Hex("12 02 08 05"));
        Assert.Equal(5, n.pos.x);
        var lists = (TestLists)TestCodec.Deserialize(typeof(TestLists), Hex("1A 02 08 01 1A 02 08 02 28 07"));
        Assert.Equal([1, 2], lists.points.Select(p => p.x));
        Assert.Equal(7, lists.after);
    }

    /// <summary>
    /// Encoding wants the exact registered type at every level: a subclass is refused as SubType at
    /// the top and also as the value of pos. A null element in a list is an error rather than
    /// skipped, for records and for text, whereas a null text field outside a list is simply not
    /// written.
    /// </summary>
    [Fact]
    public void RefusesWhatCannotBeEncoded()
    {
        Assert.Equal(PbCodecError.NullRecord, Assert.Throws<PbCodecException>(() => TestCodec.CalculateSize(null!)).Error);
        Assert.Equal(PbCodecError.SubType, Assert.Throws<PbCodecException>(() => TestCodec.ToArray(new DerivedScalars())).Error);
        Assert.Equal(PbCodecError.UnknownType, Assert.Throws<PbCodecException>(() => TestCodec.ToArray("text")).Error);
        Assert.Equal(PbCodecError.SubType, Assert.Throws<PbCodecException>(() => TestCodec.ToArray(new TestNested { pos = new DerivedVector() })).Error);
        var lists = new TestLists();
        lists.points.Add(null!);
        Assert.Equal(PbCodecError.NullElement, Assert.Throws<PbCodecException>(() => TestCodec.ToArray(lists)).Error);
        lists = new TestLists();
        lists.names.Add(null!);
        Assert.Equal(PbCodecError.NullElement, Assert.Throws<PbCodecException>(() => TestCodec.ToArray(lists)).Error);
    }

    [Fact]
    public void UnknownFieldsSurviveChangesAndReencoding()
    {
        var s = (TestScalars)TestCodec.Deserialize(typeof(TestScalars), Hex("08 01 98 06 07"));
        s.i32 = 2;
        Assert.Equal("08 02 98 06 07", Encode(TestCodec, s));
        // Encoding a second time must give the same bytes, so writing the unknown fields may not
        // use them up.
        Assert.Equal("08 02 98 06 07", Encode(TestCodec, s));
    }

    [Fact]
    public void EncodesIntoSpanAndStream()
    {
        var record = new TestNested { id = 3, pos = new TestVector3 { z = 1 } };
        var buffer = new byte[16];
        int n = TestCodec.Serialize(record, buffer.AsSpan(2));
        Assert.Equal("08 03 12 02 18 01", ToHex(buffer.AsSpan(2, n)));
        // The record needs six bytes, so three are too few and the call must throw rather than
        // write a shortened encoding.
        Assert.Throws<ArgumentException>(() => TestCodec.Serialize(record, new byte[3]));

        using var stream = new MemoryStream();
        // A byte already in the stream shows that encoding starts at the current position and
        // leaves earlier content alone.
        stream.WriteByte(0xEE);
        TestCodec.Serialize(stream, record);
        Assert.Equal("EE 08 03 12 02 18 01", ToHex(stream.ToArray()));
        // Skips the leading EE; the count of 6 then covers exactly the encoded record.
        stream.Position = 1;
        var back = (TestNested)TestCodec.Deserialize(stream, typeof(TestNested), 6);
        Assert.Equal(1, back.pos.z);

        // Offset 2 and count 2 select \"08 03\"; reading any FF around them would spoil the
        // decode.
        var framed = Hex("FF FF 08 03 FF");
        Assert.Equal(3, ((TestNested)TestCodec.Deserialize(typeof(TestNested), framed, 2, 2)).id);
    }

    /// <summary>
    /// Prepare measures the record once and WriteTo relies on those measurements, so the record
    /// must stay unchanged between the two calls.
    /// </summary>
    [Fact]
    public void PreparedEncodingIsSizedOnceAndRefusesARecordChangedSince()
    {
        var record = new TestTree { n = 1, a = new TestNested { id = 2, pos = new TestVector3 { x = 3 }, @switch = "é" } };
        record.list.Add(new TestNested { rot = new TestQuaternion { w = 4 } });
        string expected = Encode(TestCodec, record);

        var encoding = TestCodec.Prepare(record);
        Assert.Equal(TestCodec.CalculateSize(record), encoding.Size);
        var buffer = new byte[encoding.Size + 4];
        Assert.Equal(encoding.Size, encoding.WriteTo(buffer));
        Assert.Equal(expected, ToHex(buffer.AsSpan(0, encoding.Size)));

        // What the sizing found no longer fits: the write fails instead of giving wrong lengths.
        foreach (Action<TestTree> change in new Action<TestTree>[] { t => t.a.pos.x = 300, t => t.a.@switch = "text", t => t.list.Add(new TestNested()) })
        {
            // Each change gets a freshly decoded record, so changes don't add up. The first two
            // alter a measured length: 300 takes two varint bytes where 3 took one, and \"text\"
            // takes four UTF-8 bytes where \"é\" took two. The third adds a list element that was
            // not measured.
            var changed = (TestTree)TestCodec.Deserialize(typeof(TestTree), Hex(expected));
            var stale = TestCodec.Prepare(changed);
            change(changed);
            bool refused = false;
            try
            {
                // 256 bytes are ample for each changed record, so the refusal can't come from lack
                // of room.
                stale.WriteTo(new byte[256]);
            }
            catch (InvalidOperationException)
            {
                refused = true;
            }
            Assert.True(refused);
        }
    }

    /// <summary>
    /// Adds no members, so nothing but its runtime type can make the codec refuse it.
    /// </summary>
    private sealed class DerivedScalars : TestScalars
    {
    }

    private sealed class DerivedVector : TestVector3
    {
    }
}
