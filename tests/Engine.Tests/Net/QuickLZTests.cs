using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class QuickLZTests
{
    private static readonly string VectorDir = Path.Combine(AppContext.BaseDirectory, "Net", "Vectors", "quicklz");

    private static readonly string[] Names =
        ["tiny1", "short12", "edge215", "edge216", "rand100", "rand4k", "repeat", "text20k", "runs", "mixed300k"];

    private static IEnumerable<string> BlockFiles() => Names.SelectMany(name => new[] { name + ".l1.qlz", name + ".l3.qlz" });

    public static TheoryData<string> Blocks() => new(BlockFiles());

    private static byte[] Read(string file) => File.ReadAllBytes(Path.Combine(VectorDir, file));

    private static string Original(string blockFile) => blockFile[..blockFile.IndexOf('.', StringComparison.Ordinal)] + ".bin";

    [Fact]
    public void VectorFilesMatchTheirChecksums()
    {
        foreach (string line in File.ReadAllLines(Path.Combine(VectorDir, "SHA256SUMS")))
        {
            string[] parts = line.Split("  ");
            Assert.Equal(parts[0], Convert.ToHexStringLower(SHA256.HashData(Read(parts[1]))));
        }
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void VectorDecompressesToOriginal(string file)
    {
        byte[] block = Read(file);
        byte[] expected = Read(Original(file));

        Assert.Equal(block.Length, QuickLZ.SizeCompressed(block));
        Assert.Equal(expected.Length, QuickLZ.SizeDecompressed(block));
        Assert.Equal(expected, QuickLZ.Decompress(block));

        // The span form must ignore whatever follows the block and leave the rest of the destination alone.
        byte[] source = [.. block, 0xAA, 0xBB, 0xCC];
        var destination = new byte[expected.Length + 5];
        destination.AsSpan(expected.Length).Fill(0x5A);
        Assert.Equal(expected.Length, QuickLZ.Decompress(source, destination));
        Assert.Equal(expected, destination[..expected.Length]);
        Assert.All(destination[expected.Length..], b => Assert.Equal(0x5A, b));
    }

    [Fact]
    public void SpanDecompressionDoesNotAllocate()
    {
        byte[] l1 = Read("text20k.l1.qlz");
        byte[] l3 = Read("text20k.l3.qlz");
        var destination = new byte[20480];
        QuickLZ.Decompress(l1, destination);
        QuickLZ.Decompress(l3, destination);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                QuickLZ.Decompress(l1, destination);
                QuickLZ.Decompress(l3, destination);
            }
        }));
    }

    public static TheoryData<string, byte[]> BadBlocks() => new()
    {
        { "empty", [] },
        { "two bytes", [0x45, 0x03] },
        { "long header cut", [0x47, 0x20, 0, 0, 0, 0x10] },
        { "level 2", [0x49, 12, 1, 0, 0, 0, 0x80, 0x41, 0, 0, 0, 0] },
        { "level 0", [0x41, 12, 1, 0, 0, 0, 0x80, 0x41, 0, 0, 0, 0] },
        { "streaming buffer", [0x55, 12, 1, 0, 0, 0, 0x80, 0x41, 0, 0, 0, 0] },
        { "block size below header", [0x45, 2, 1, 0, 0, 0, 0x80] },
        { "block size beyond data", [0x45, 40, 1, 0, 0, 0, 0x80, 0x41, 0, 0, 0, 0] },
        { "zero output", [0x45, 12, 0, 0, 0, 0, 0x80, 0x41, 0, 0, 0, 0] },
        { "stored shorter than output", [0x44, 5, 4, 1, 2] },
        { "stored long header, block size below header", [0x46, 5, 0, 0, 0, 1, 0, 0, 0, 0x41] },
        { "stored long header shorter than output", [0x46, 10, 0, 0, 0, 5, 0, 0, 0, 0x41] },
        { "stored long header, block size beyond data", [0x46, 12, 0, 0, 0, 1, 0, 0, 0, 0x41] },
        { "stored long header, zero output", [0x46, 10, 0, 0, 0, 0, 0, 0, 0, 0x41] },
        { "compressed without look-ahead", [0x45, 10, 1, 0, 0, 0, 0x80, 0x41, 0, 0] },
        { "long size above int range", [0x47, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0] },
        // A level-1 match before anything was registered names an empty hash slot.
        { "level 1 empty slot", [0x47, 21, 0, 0, 0, 40, 0, 0, 0, 0x01, 0, 0, 0x80, 0x13, 0x00, 0, 0, 0, 0, 0, 0] },
        // Level-1 long form with length 2 never comes from a compressor; the slot (hash of "abc") is valid.
        // With length byte 3 this block decodes to "abcdabcEFGHIJKLMNOPQ".
        { "level 1 long length 2", [0x47, 33, 0, 0, 0, 20, 0, 0, 0, 0x10, 0, 0, 0x80, 0x61, 0x62, 0x63, 0x64, 0x70, 0x45, 0x02, .. "EFGHIJKLMNOPQ"u8] },
        // Level-3 distance 1, below the minimum of 3; with token 0x0C (distance 3) it decodes.
        { "level 3 distance 1", [0x4F, 32, 0, 0, 0, 20, 0, 0, 0, 0x10, 0, 0, 0x80, 0x61, 0x62, 0x63, 0x64, 0x04, .. "EFGHIJKLMNOPQ"u8, 0] },
        // Level-3 match of 15 at distance 3 after 3 literals of a 20-byte output would cover the
        // last 4 bytes; with length 13 (token 0xEA) the block decodes.
        { "level 3 match into tail", [0x4D, 16, 20, 0x08, 0, 0, 0x80, 0x61, 0x62, 0x63, 0xF2, 0x00, 0, 0, 0, 0] },
        // A control word of 1 is taken as a match item and leaves no sentinel: every later item is
        // a literal, and the 200 bytes left run out long before the 1000 bytes claimed.
        { "control word without sentinel", [0x4F, 249, 0, 0, 0, 0xE8, 0x03, 0, 0, 0, 0, 0, 0x80, .. Enumerable.Repeat((byte)0x61, 31), 1, 0, 0, 0, 0x0C, .. Enumerable.Repeat((byte)0x62, 200)] },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void MalformedBlockIsRefused(string why, byte[] block)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block));
        var destination = new byte[64];
        destination.AsSpan().Fill(0x77);
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block, destination));
        // The form for streams of bad blocks refuses the same without an exception.
        Assert.False(QuickLZ.TryDecompress(block, destination, out int length));
        Assert.Equal(0, length);
    }

    [Fact]
    public void Level1SlotsOfAnEarlierBlockAreEmptyInTheNext()
    {
        // This block's match names the slot of "abc" (0x457), which registering "abcd" fills.
        byte[] fills = [0x47, 33, 0, 0, 0, 20, 0, 0, 0, 0x10, 0, 0, 0x80, 0x61, 0x62, 0x63, 0x64, 0x70, 0x45, 0x03, .. "EFGHIJKLMNOPQ"u8];
        // Eight literals, a match of 5 naming a slot, twelve literals: naming the slot of "zyx"
        // (0xEFD), which its first literal filled, it decodes; naming that of "abc", which only
        // the other block filled (at a position this block has written by then), it must fail.
        static byte[] Block(byte lo, byte hi) => [0x47, 35, 0, 0, 0, 25, 0, 0, 0, 0x00, 0x01, 0, 0x80, .. "zyxwvuts"u8, lo, hi, .. "ABCDEFGHIJKL"u8];
        byte[] own = Block(0xD3, 0xEF);
        byte[] stale = Block(0x73, 0x45);
        var destination = new byte[64];
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(20, QuickLZ.Decompress(fills, destination));
            Assert.Equal("abcdabcEFGHIJKLMNOPQ"u8.ToArray(), destination[..20]);
            Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(stale, destination));
            Assert.Equal(25, QuickLZ.Decompress(own, destination));
            Assert.Equal("zyxwvutszyxwvABCDEFGHIJKL"u8.ToArray(), destination[..25]);
        }
    }

    /// <summary>
    /// Stored blocks of the sizes either side of the wide copy's steps, at every alignment of the
    /// destination (and a few of the block), come out byte for byte without a byte written past
    /// their size; a destination one byte short and a block that overlaps its destination are
    /// handled as well.
    /// </summary>
    [Fact]
    public void StoredBlocksCopyExactlyWhereverTheyLie()
    {
        var random = new Random(17);
        foreach (int size in new[] { 1, 63, 64, 65, 95, 96, 160, 191, 192, 193, 1024, 4096, 65536 })
        {
            byte[] data = new byte[size];
            random.NextBytes(data);
            byte[] block = [0x06, .. BitConverter.GetBytes(size + 9), .. BitConverter.GetBytes(size), .. data];
            for (int blockAt = 0; blockAt < 3; blockAt++)
            {
                byte[] source = [.. new byte[blockAt], .. block];
                for (int at = 0; at < 33; at++)
                {
                    var destination = new byte[at + size + 40];
                    destination.AsSpan().Fill(0x5A);
                    Assert.Equal(size, QuickLZ.Decompress(source.AsSpan(blockAt), destination.AsSpan(at, size)));
                    Assert.True(data.AsSpan().SequenceEqual(destination.AsSpan(at, size)), $"{size} bytes at {at}");
                    Assert.All(destination[..at], b => Assert.Equal(0x5A, b));
                    Assert.All(destination[(at + size)..], b => Assert.Equal(0x5A, b));
                }
            }
            Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block, new byte[size - 1]));
            Assert.False(QuickLZ.TryDecompress(block, new byte[size - 1], out _));

            // The block's own bytes as the destination: what a copy through a buffer would give.
            byte[] shared = [.. block, .. new byte[16]];
            Assert.Equal(size, QuickLZ.Decompress(shared.AsSpan(0, block.Length), shared.AsSpan(5, size)));
            Assert.Equal(data, shared[5..(5 + size)]);
        }
    }

    [Fact]
    public void LimitsAreCheckedBeforeAllocating()
    {
        // A 9-byte header that claims 2 GiB must be refused up front, not allocated.
        byte[] header = [0x47, 0x40, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F];
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(header));

        byte[] block = Read("text20k.l3.qlz");
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block, maxDecompressedSize: 20479));
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block, new byte[20479]));
    }

    [Fact]
    public void FailedSpanDecompressionLeavesNoPartialOutput()
    {
        // Claiming 8 bytes less than the block holds passes the header checks and fails only
        // near the end, after almost all output was written.
        byte[] block = Read("text20k.l1.qlz");
        BitConverter.TryWriteBytes(block.AsSpan(1, 4), block.Length - 8);
        var destination = new byte[20480];
        Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block, destination));
        Assert.All(destination, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Seeded random damage to every vector: flipped bytes, truncations and lowered size fields.
    /// The decoder may only ever throw its own exception or return a block of the claimed size;
    /// when only bytes outside the payload changed, the result must be the original.
    /// </summary>
    [Fact]
    public void RandomCorruptionOnlyYieldsOwnExceptionOrResult()
    {
        var random = new Random(20260101);
        int refused = 0;
        int accepted = 0;
        foreach (string file in BlockFiles())
        {
            byte[] original = Read(file);
            byte[] expected = Read(Original(file));
            int headerSize = (original[0] & 2) != 0 ? 9 : 3;
            // Large blocks get fewer rounds so the whole test stays well under a second or two.
            int rounds = original.Length > 100_000 ? 40 : 150;
            for (int round = 0; round < rounds; round++)
            {
                byte[] damaged;
                bool payloadIntact = false;
                switch (round % 4)
                {
                    case 0:
                    case 1:
                        damaged = (byte[])original.Clone();
                        int flips = random.Next(1, 5);
                        for (int f = 0; f < flips; f++) damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
                        break;
                    case 2:
                        damaged = original[..random.Next(original.Length)];
                        break;
                    default:
                        // Lower the block size in the header, keeping all bytes present.
                        damaged = (byte[])original.Clone();
                        int newSize = random.Next(original.Length);
                        if (headerSize == 3) damaged[1] = (byte)newSize;
                        else BitConverter.TryWriteBytes(damaged.AsSpan(1, 4), newSize);
                        payloadIntact = true;
                        break;
                }

                try
                {
                    byte[] result = QuickLZ.Decompress(damaged);
                    accepted++;
                    Assert.Equal(QuickLZ.SizeDecompressed(damaged), result.Length);
                    if (payloadIntact) Assert.Equal(expected, result);

                    var span = new byte[result.Length];
                    Assert.Equal(result.Length, QuickLZ.Decompress(damaged, span));
                    Assert.Equal(result, span);
                    span.AsSpan().Clear();
                    Assert.True(QuickLZ.TryDecompress(damaged, span, out int length));
                    Assert.Equal(result.Length, length);
                    Assert.Equal(result, span);
                }
                catch (QuickLZException)
                {
                    refused++;
                    // The span forms refuse the same blocks.
                    Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(damaged, new byte[expected.Length]));
                    Assert.False(QuickLZ.TryDecompress(damaged, new byte[expected.Length], out _));
                }
            }
        }
        Assert.True(refused > 500, $"only {refused} damaged blocks were refused");
        Assert.True(accepted > 0, "no damaged block decoded at all; the fuzz mix is off");
    }

    /// <summary>
    /// Long matches at every distance from 1 to 16 (overlapping their own output), far from the
    /// ends of block and output and close to them, decode exactly as a plain byte-by-byte decoder
    /// decodes them; so do damaged copies of those blocks (or both refuse them). Level 3 names
    /// distances 1 and 2 directly, which must be refused; level 1 copies runs of period 1 and 2
    /// the way its compressor codes them, from 3 and 4 bytes back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OverlappingMatchesDecodeLikeByteByByteCopies(int level)
    {
        var random = new Random(level * 1000 + 7);
        int[] lengths = [255, 254, 3, 40, 17, 18, 200, 16, 33, 34, 100, 255];
        // 12 matches make about 1.2 KB, decoded mostly far from the ends; 2 stay near them.
        foreach (int repeats in new[] { 12, 2 })
        {
            for (int period = 1; period <= 16; period++)
            {
                bool run = level == 1 && period < 3;
                int distance = run ? period + 2 : period;
                byte[] pattern = RandomBytes(random, period);
                byte[] Literals(int count) =>
                    run ? [.. Enumerable.Range(0, count).Select(i => pattern[i % period])] : RandomBytes(random, count);

                var builder = new BlockBuilder(level);
                builder.Literals(Literals(Math.Max(period, 3) + 2));
                for (int r = 0; r < repeats; r++)
                {
                    builder.Match(distance, lengths[r]);
                    // A level-1 source must be a registered position: one of these literals.
                    int gap = level == 1 ? distance + random.Next(3) : random.Next(1, period + 3);
                    builder.Literals(Literals(run ? gap / period * period + period : gap));
                }
                builder.Literals(Literals(12));
                byte[] block = builder.Build();

                byte[]? expected = ReferenceDecode(block);
                if (distance < 3)
                {
                    Assert.Null(expected);
                    Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block));
                    continue;
                }
                Assert.Equal(builder.Output, expected);
                Assert.Equal(expected, QuickLZ.Decompress(block));

                for (int round = 0; round < 25; round++)
                {
                    byte[] damaged = (byte[])block.Clone();
                    damaged[random.Next(9, damaged.Length)] ^= (byte)random.Next(1, 256);
                    byte[]? reference = ReferenceDecode(damaged);
                    if (reference == null) Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(damaged));
                    else Assert.Equal(reference, QuickLZ.Decompress(damaged));
                }
            }
        }
    }

    /// <summary>
    /// Random mixes of literal runs and matches, with few distinct byte values so that hash slots
    /// are shared and reused, decode exactly as the byte-by-byte decoder decodes them. At level 1
    /// this checks the table the decoder keeps: which positions it registers after single
    /// literals, literal stretches, matches right after matches and matches right after literals.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void RandomItemMixesDecodeLikeByteByByteDecoder(int level)
    {
        var random = new Random(level * 1000 + 11);
        for (int blockIndex = 0; blockIndex < 40; blockIndex++)
        {
            int alphabet = 2 + blockIndex % 7;
            byte[] Literals(int count) => [.. Enumerable.Range(0, count).Select(_ => (byte)(0x41 + random.Next(alphabet)))];

            var builder = new BlockBuilder(level);
            builder.Literals(Literals(3 + random.Next(4)));
            for (int item = 0; item < 600; item++)
            {
                int written = builder.Output.Length;
                int distance = 3 + random.Next(Math.Min(written - 2, random.Next(2) == 0 ? 20 : 3000));
                if (random.Next(3) == 0 && builder.HasSource(distance))
                {
                    int length = random.Next(4) == 0 ? random.Next(3, 256) : random.Next(3, 19);
                    builder.Match(distance, length);
                }
                else
                {
                    builder.Literals(Literals(random.Next(3) == 0 ? random.Next(5, 40) : random.Next(1, 4)));
                }
            }
            builder.Literals(Literals(12));
            byte[] block = builder.Build();

            Assert.Equal(builder.Output, ReferenceDecode(block));
            Assert.Equal(builder.Output, QuickLZ.Decompress(block));
        }
    }

    /// <summary>
    /// A match before the third output byte has no source: in a block long enough for the fast
    /// path, a match token after 0, 1 or 2 literals is refused, the same token after 3 decodes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Level3MatchBeforeTheThirdByteIsRefused(int literals)
    {
        var random = new Random(literals);
        var builder = new BlockBuilder(3);
        builder.Literals(RandomBytes(random, literals));
        // Length 3 from 3 back (the 1-byte form), then the 2-byte form with a distance of 64.
        builder.RawMatch([0x0C], 3);
        builder.Literals(RandomBytes(random, 100));
        builder.RawMatch([0x01, 0x01], 3);
        builder.Literals(RandomBytes(random, 100));
        byte[] block = builder.Build();

        byte[]? expected = ReferenceDecode(block);
        if (literals < 3)
        {
            Assert.Null(expected);
            Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(block));
            Assert.False(QuickLZ.TryDecompress(block, new byte[block.Length * 2], out _));
        }
        else
        {
            Assert.NotNull(expected);
            Assert.Equal(expected, QuickLZ.Decompress(block));
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static int Hash(byte[] data, int p)
    {
        int x = data[p] | data[p + 1] << 8 | data[p + 2] << 16;
        return ((x >> 12) ^ x) & 0xFFF;
    }

    /// <summary>
    /// Writes a compressed block (long header) from literals and matches, keeping the output
    /// they stand for. A level-1 match names the hash slot of its source's first three bytes;
    /// the builder keeps the decoder's table, so when a later position shares the slot the
    /// output follows what the slot really holds.
    /// </summary>
    private sealed class BlockBuilder(int level)
    {
        private readonly List<byte> _payload = [];
        private readonly List<byte> _output = [];
        private readonly int[] _table = Enumerable.Repeat(-1, 4096).ToArray();
        private int _lastReg = -1;
        private int _controlAt = -1;
        private uint _control;
        private int _items = 31;

        public byte[] Output => [.. _output];

        public void Literals(byte[] bytes)
        {
            foreach (byte b in bytes)
            {
                NextItem(match: false);
                _payload.Add(b);
                _output.Add(b);
            }
        }

        /// <summary>Whether a match at this distance has a source: at level 1 the slot it names must hold a position.</summary>
        public bool HasSource(int distance)
        {
            if (level != 1) return true;
            byte[] output = [.. _output, 0, 0];
            for (int p = _lastReg + 1; p <= _output.Count - 3; p++) _table[Hash(output, p)] = p;
            _lastReg = Math.Max(_lastReg, _output.Count - 3);
            return _table[Hash(output, _output.Count - distance)] >= 0;
        }

        public void Match(int distance, int length)
        {
            NextItem(match: true);
            int from = _output.Count - distance;
            uint token;
            int size;
            if (level == 1)
            {
                // Registered are all positions up to three before the match that no match covers
                // after its first byte; the match start follows once it is copied.
                byte[] output = [.. _output, 0, 0];
                int start = _output.Count;
                for (int p = _lastReg + 1; p <= start - 3; p++) _table[Hash(output, p)] = p;
                _lastReg = Math.Max(_lastReg, start - 3);
                int slot = Hash(output, from);
                from = _table[slot];
                (token, size) = length <= 17 ? ((uint)(slot << 4 | (length - 2)), 2) : ((uint)(slot << 4 | length << 16), 3);
            }
            else
            {
                uint d = (uint)distance;
                uint l = (uint)length;
                (token, size) = l == 3 && d < 64 ? (d << 2, 1)
                    : l == 3 && d < 16384 ? (d << 2 | 1, 2)
                    : l <= 18 && d < 1024 ? (d << 6 | (l - 3) << 2 | 2, 2)
                    : l <= 33 ? (d << 7 | (l - 2) << 2 | 3, 3)
                    : (d << 15 | (l - 3) << 7 | 3, 4);
            }
            for (int i = 0; i < size; i++) _payload.Add((byte)(token >> (8 * i)));
            // A forward copy: with a distance below the length it repeats the last bytes.
            int dst = _output.Count;
            for (int i = 0; i < length; i++) _output.Add(_output[from + i]);
            if (level == 1)
            {
                byte[] output = [.. _output];
                for (int p = _lastReg + 1; p <= dst; p++) _table[Hash(output, p)] = p;
                _lastReg = dst + length - 1;
            }
        }

        /// <summary>A match item of the given token bytes, standing for `length` bytes the builder does not work out.</summary>
        public void RawMatch(byte[] token, int length)
        {
            NextItem(match: true);
            _payload.AddRange(token);
            _output.AddRange(new byte[length]);
        }

        private void NextItem(bool match)
        {
            if (_items == 31)
            {
                Flush();
                _controlAt = _payload.Count;
                _payload.AddRange(new byte[4]);
                _control = 0;
                _items = 0;
            }
            if (match) _control |= 1u << _items;
            _items++;
        }

        private void Flush()
        {
            if (_controlAt < 0) return;
            uint word = _control | 1u << 31;
            for (int i = 0; i < 4; i++) _payload[_controlAt + i] = (byte)(word >> (8 * i));
        }

        public byte[] Build()
        {
            Flush();
            var block = new byte[9 + _payload.Count];
            block[0] = (byte)(0x43 | level << 2);
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), block.Length);
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(5), _output.Count);
            _payload.CopyTo(block, 9);
            return block;
        }
    }

    /// <summary>
    /// The decoding procedure of the format, step by step and byte by byte (blocks with a long
    /// header only): the result, or null where the procedure fails.
    /// </summary>
    private static byte[]? ReferenceDecode(byte[] block)
    {
        int size = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(5));
        int level = (block[0] >> 2) & 3;
        int lastSrc = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1)) - 1;
        if (lastSrc >= block.Length || lastSrc < 8 || size < 1 || size > 1 << 20) return null;
        var output = new byte[size];
        var table = new int[4096];
        Array.Fill(table, -1);
        int src = 9;
        int dst = 0;
        int lastReg = -1;
        uint cw = 1;

        void RegisterUpTo(int q)
        {
            for (int p = lastReg + 1; p <= q; p++) table[Hash(output, p)] = p;
            if (q > lastReg) lastReg = q;
        }

        while (true)
        {
            if (cw == 1)
            {
                if (src + 3 > lastSrc) return null;
                cw = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(src));
                src += 4;
            }
            if (src + 3 > lastSrc) return null;
            uint peek = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(src));
            if ((cw & 1) != 0)
            {
                cw >>= 1;
                int from;
                int length;
                if (level == 1)
                {
                    length = (int)(peek & 15);
                    if (length != 0)
                    {
                        length += 2;
                        src += 2;
                    }
                    else
                    {
                        length = (int)((peek >> 16) & 0xFF);
                        src += 3;
                        if (length < 3) return null;
                    }
                    from = table[(peek >> 4) & 0xFFF];
                }
                else
                {
                    (length, int distance, int tokenSize) = (peek & 3) switch
                    {
                        0 => (3, (int)((peek & 0xFF) >> 2), 1),
                        1 => (3, (int)((peek & 0xFFFF) >> 2), 2),
                        2 => ((int)((peek >> 2) & 15) + 3, (int)((peek & 0xFFFF) >> 6), 2),
                        _ when (peek & 0x7F) != 3 => ((int)((peek >> 2) & 31) + 2, (int)((peek >> 7) & 0x1FFFF), 3),
                        _ => ((int)((peek >> 7) & 0xFF) + 3, (int)(peek >> 15), 4),
                    };
                    src += tokenSize;
                    from = dst - distance;
                }
                if (from < 0 || from > dst - 3 || length > size - dst - 4) return null;
                for (int i = 0; i < length; i++) output[dst + i] = output[from + i];
                dst += length;
                if (level == 1)
                {
                    RegisterUpTo(dst - length);
                    lastReg = dst - 1;
                }
            }
            else if (dst < size - 11)
            {
                int n = (cw & 15) == 0 ? 4 : BitOperations.TrailingZeroCount(cw & 15);
                for (int i = 0; i < n; i++) output[dst + i] = block[src + i];
                src += n;
                dst += n;
                cw >>= n;
                if (level == 1) RegisterUpTo(dst - 3);
            }
            else
            {
                while (dst < size)
                {
                    if (cw == 1)
                    {
                        src += 4;
                        cw = 1u << 31;
                    }
                    if (src > lastSrc) return null;
                    output[dst++] = block[src++];
                    cw >>= 1;
                }
                return output;
            }
        }
    }
}
