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
                }
                catch (QuickLZException)
                {
                    refused++;
                    // The span form refuses the same blocks.
                    Assert.Throws<QuickLZException>(() => QuickLZ.Decompress(damaged, new byte[expected.Length]));
                }
            }
        }
        Assert.True(refused > 500, $"only {refused} damaged blocks were refused");
        Assert.True(accepted > 0, "no damaged block decoded at all; the fuzz mix is off");
    }
}
