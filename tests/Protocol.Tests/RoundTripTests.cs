/*
 * Checks both the game and the test codec with generated input, one theory case per registered
 * record type. The first theory encodes random records, decodes them and encodes them again; the
 * second feeds noise and damaged encodings, where PbCodecException is the one permitted failure. A
 * last test sends very deep group nesting, which must end in that same exception.
 */
using PbProtocol;
using ProtocolTests;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>Seeded random records of every registered type, and random bytes.</summary>
public class RoundTripTests
{
    public static IEnumerable<object[]> RecordTypes() =>
        GamePBSerializer.RegisteredTypes.Where(IsRecord).Select(t => new object[] { "game", t })
            .Concat(TestPBSerializer.RegisteredTypes.Where(IsRecord).Select(t => new object[] { "test", t }));

    private static PbTypeModel Codec(string which) => which == "game" ? GameCodec : TestCodec;

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void EncodeDecodeEncodeGivesTheSameBytes(string codecName, Type type)
    {
        var codec = Codec(codecName);
        var rng = new Random(type.FullName!.GetHashCode(StringComparison.Ordinal) ^ 12345);
        for (int i = 0; i < 40; i++)
        {
            var record = RandomRecord(type, rng);
            var first = codec.ToArray(record);
            // CalculateSize has to agree with the writer to the byte.
            Assert.Equal(first.Length, codec.CalculateSize(record));
            var decoded = codec.Deserialize(type, first);
            Assert.IsType(type, decoded);
            Assert.Equal(ToHex(first), ToHex(codec.ToArray(decoded)));
        }
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void ArbitraryBytesOnlyRaiseTheCodecError(string codecName, Type type)
    {
        var codec = Codec(codecName);
        var rng = new Random(type.Name.Length * 7919 + 1);
        var samples = new List<byte[]>();
        for (int i = 0; i < 300; i++)
        {
            var b = new byte[rng.Next(0, 48)];
            rng.NextBytes(b);
            samples.Add(b);
        }
        // Damaged forms of valid encodings reach deeper into the readers.
        for (int i = 0; i < 100; i++)
        {
            var valid = codec.ToArray(RandomRecord(type, rng));
            // An empty encoding has no byte to flip, and indexing into it would throw.
            if (valid.Length == 0) continue;
            var flipped = (byte[])valid.Clone();
            // XOR with a single set bit always changes the byte, so this sample is never the valid
            // encoding itself.
            flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
            samples.Add(flipped);
            samples.Add(valid[..rng.Next(valid.Length)]);
            var inserted = valid.ToList();
            inserted.Insert(rng.Next(inserted.Count), (byte)rng.Next(256));
            samples.Add(inserted.ToArray());
        }
        foreach (var bytes in samples)
        {
            object decoded;
            try
            {
                // Any other exception type escapes the catch and fails the test.
                decoded = codec.Deserialize(type, bytes);
            }
            catch (PbCodecException)
            {
                continue;
            }
            // Whatever decodes encodes again.
            codec.ToArray(decoded);
        }
    }

    [Fact]
    public void DeepGroupsAreRefusedNotOverflowed()
    {
        var bytes = new List<byte>();
        // 9B 06 is the varint 795, or 99 × 8 + 3: a start-group header for field 99, repeated
        // without an end. A reader recursing without a limit would overflow the stack, which .NET
        // cannot catch and which would end the whole test process.
        for (int i = 0; i < 100000; i++) bytes.AddRange([0x9B, 0x06]);
        var ex = Assert.Throws<PbCodecException>(() => TestCodec.Deserialize(typeof(TestScalars), bytes.ToArray()));
        Assert.Equal(PbCodecError.Malformed, ex.Error);
        var nested = new List<byte>();
        // 0x13 is 2 × 8 + 3, a start-group header for field 2 in a single byte.
        for (int i = 0; i < 100000; i++) nested.Add(0x13);
        Assert.Throws<PbCodecException>(() => TestCodec.Deserialize(typeof(TestNested), nested.ToArray()));
    }
}
