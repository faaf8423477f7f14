using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Net;

/// <summary>
/// Decompressor for single QuickLZ blocks of levels 1 and 3 (no streaming buffer).
/// </summary>
/// <remarks>
/// Blocks come from the network, so nothing in the header is trusted: every size is checked
/// against the bytes actually supplied and every copy against the output bounds. Any failure
/// raises <see cref="QuickLZException"/> and yields no output.
/// </remarks>
public static class QuickLZ
{
    /// <summary>Upper bound on the decompressed size that <see cref="Decompress(ReadOnlySpan{byte})"/> will allocate.</summary>
    public const int DefaultMaxDecompressedSize = 16 * 1024 * 1024;

    private const int ShortHeaderSize = 3;
    private const int LongHeaderSize = 9;
    private const int HashSize = 4096;

    /// <summary>Decompressed size recorded in a block header (3 or 9 bytes are needed).</summary>
    public static int SizeDecompressed(ReadOnlySpan<byte> header) =>
        ReadSize(header, offsetShort: 2, offsetLong: 5, "decompressed");

    /// <summary>Size of the whole block, header included, recorded in its header.</summary>
    public static int SizeCompressed(ReadOnlySpan<byte> header) =>
        ReadSize(header, offsetShort: 1, offsetLong: 1, "compressed");

    /// <summary>Decompresses the block at the start of <paramref name="source"/> into a new array.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> source) => Decompress(source, DefaultMaxDecompressedSize);

    /// <summary>
    /// Decompresses the block at the start of <paramref name="source"/> into a new array, refusing
    /// blocks that claim more than <paramref name="maxDecompressedSize"/> bytes before allocating.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> source, int maxDecompressedSize)
    {
        BlockHeader header = ReadHeader(source);
        if (header.Decompressed > maxDecompressedSize)
        {
            throw new QuickLZException(
                $"QuickLZ block claims {header.Decompressed} bytes, more than the limit of {maxDecompressedSize}");
        }
        var output = new byte[header.Decompressed];
        Decode(source, header, output);
        return output;
    }

    /// <summary>
    /// Decompresses the block at the start of <paramref name="source"/> into
    /// <paramref name="destination"/> and returns the decompressed length. Bytes after the
    /// block are ignored. On failure the written part of the destination is cleared.
    /// </summary>
    public static int Decompress(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        BlockHeader header = ReadHeader(source);
        if (header.Decompressed > destination.Length)
        {
            throw new QuickLZException(
                $"QuickLZ block decompresses to {header.Decompressed} bytes, destination holds {destination.Length}");
        }
        Decode(source, header, destination[..header.Decompressed]);
        return header.Decompressed;
    }

    private readonly record struct BlockHeader(int Size, int Compressed, int Decompressed, int Level, bool IsCompressed);

    private static int ReadSize(ReadOnlySpan<byte> header, int offsetShort, int offsetLong, string what)
    {
        if (header.Length < ShortHeaderSize) throw new QuickLZException("QuickLZ header truncated");
        if ((header[0] & 2) == 0) return header[offsetShort];
        if (header.Length < LongHeaderSize) throw new QuickLZException("QuickLZ long header truncated");
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(header[offsetLong..]);
        if (value > int.MaxValue) throw new QuickLZException($"QuickLZ {what} size {value} out of range");
        return (int)value;
    }

    private static BlockHeader ReadHeader(ReadOnlySpan<byte> source)
    {
        int compressed = SizeCompressed(source);
        int decompressed = SizeDecompressed(source);
        byte flags = source[0];
        int headerSize = (flags & 2) != 0 ? LongHeaderSize : ShortHeaderSize;
        int level = (flags >> 2) & 3;
        int streaming = (flags >> 4) & 3;

        if (level != 1 && level != 3) throw new QuickLZException($"QuickLZ level {level} is not supported");
        if (streaming != 0) throw new QuickLZException("QuickLZ blocks with a streaming buffer are not supported");
        if (compressed < headerSize) throw new QuickLZException($"QuickLZ block size {compressed} is smaller than its header");
        if (compressed > source.Length)
        {
            throw new QuickLZException($"QuickLZ block truncated: {compressed} bytes claimed, {source.Length} present");
        }
        if (decompressed < 1) throw new QuickLZException("QuickLZ block claims an empty output");

        return new BlockHeader(headerSize, compressed, decompressed, level, (flags & 1) != 0);
    }

    private static void Decode(ReadOnlySpan<byte> source, BlockHeader header, Span<byte> output)
    {
        ReadOnlySpan<byte> block = source[..header.Compressed];
        if (!header.IsCompressed)
        {
            if (header.Compressed - header.Size < header.Decompressed)
            {
                throw new QuickLZException("QuickLZ stored block is shorter than its decompressed size");
            }
            block.Slice(header.Size, header.Decompressed).CopyTo(output);
            return;
        }

        bool ok;
        if (header.Level == 1)
        {
            Span<int> table = stackalloc int[HashSize];
            ok = DecodeLevel1(block, header.Size, output, table);
        }
        else
        {
            ok = DecodeLevel3(block, header.Size, output);
        }

        if (!ok)
        {
            output.Clear();
            throw new QuickLZException("QuickLZ block is corrupt");
        }
    }

    // Level 1: match tokens name a hash slot instead of a distance; the table of positions is
    // rebuilt exactly as the compressor kept it, so the registration order below matters.
    private static bool DecodeLevel1(ReadOnlySpan<byte> block, int src, Span<byte> output, Span<int> table)
    {
        table.Fill(-1);
        int lastSrc = block.Length - 1;
        int size = output.Length;
        int tailStart = size - 11;
        int dst = 0;
        int lastReg = -1;
        uint cw = 1;

        while (true)
        {
            if (cw == 1)
            {
                if (src + 3 > lastSrc) return false;
                cw = BinaryPrimitives.ReadUInt32LittleEndian(block[src..]);
                src += 4;
            }
            if (src + 3 > lastSrc) return false;
            uint peek = BinaryPrimitives.ReadUInt32LittleEndian(block[src..]);

            if ((cw & 1) != 0)
            {
                cw >>= 1;
                int hash = (int)((peek >> 4) & 0xFFF);
                int length;
                if ((peek & 0xF) != 0)
                {
                    length = (int)(peek & 0xF) + 2;
                    src += 2;
                }
                else
                {
                    length = (int)((peek >> 16) & 0xFF);
                    src += 3;
                    if (length < 3) return false;
                }

                int from = table[hash];
                if (from < 0 || from > dst - 3) return false;
                if (length > size - dst - 4) return false;
                CopyForward(output, from, dst, length);

                Register(output, table, ref lastReg, dst);
                dst += length;
                lastReg = dst - 1;
            }
            else if (dst < tailStart)
            {
                int n = LiteralRun(cw);
                block.Slice(src, n).CopyTo(output[dst..]);
                src += n;
                dst += n;
                cw >>= n;
                Register(output, table, ref lastReg, dst - 3);
            }
            else
            {
                return DecodeTail(block, src, output, dst, cw);
            }
        }
    }

    private static bool DecodeLevel3(ReadOnlySpan<byte> block, int src, Span<byte> output)
    {
        int lastSrc = block.Length - 1;
        int size = output.Length;
        int tailStart = size - 11;
        int dst = 0;
        uint cw = 1;

        while (true)
        {
            if (cw == 1)
            {
                if (src + 3 > lastSrc) return false;
                cw = BinaryPrimitives.ReadUInt32LittleEndian(block[src..]);
                src += 4;
            }
            if (src + 3 > lastSrc) return false;
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(block[src..]);

            if ((cw & 1) != 0)
            {
                cw >>= 1;
                int length;
                int distance;
                if ((b & 3) == 0)
                {
                    length = 3;
                    distance = (int)((b & 0xFF) >> 2);
                    src += 1;
                }
                else if ((b & 3) == 1)
                {
                    length = 3;
                    distance = (int)((b & 0xFFFF) >> 2);
                    src += 2;
                }
                else if ((b & 3) == 2)
                {
                    length = (int)((b >> 2) & 15) + 3;
                    distance = (int)((b & 0xFFFF) >> 6);
                    src += 2;
                }
                else if ((b & 0x7F) != 3)
                {
                    length = (int)((b >> 2) & 31) + 2;
                    distance = (int)((b >> 7) & 0x1FFFF);
                    src += 3;
                }
                else
                {
                    length = (int)((b >> 7) & 0xFF) + 3;
                    distance = (int)(b >> 15);
                    src += 4;
                }

                int from = dst - distance;
                if (from < 0 || from > dst - 3) return false;
                if (length > size - dst - 4) return false;
                CopyForward(output, from, dst, length);
                dst += length;
            }
            else if (dst < tailStart)
            {
                int n = LiteralRun(cw);
                block.Slice(src, n).CopyTo(output[dst..]);
                src += n;
                dst += n;
                cw >>= n;
            }
            else
            {
                return DecodeTail(block, src, output, dst, cw);
            }
        }
    }

    // Number of consecutive literal flags at the bottom of the control word, 1..4. The compressor
    // and other decoders take literals in such runs, which decides where the tail starts.
    private static int LiteralRun(uint cw)
    {
        uint low = cw & 15;
        return low == 0 ? 4 : BitOperations.TrailingZeroCount(low);
    }

    // The last bytes of a block are always literals; their flags are not consulted, and control
    // words met on the way are skipped by position.
    private static bool DecodeTail(ReadOnlySpan<byte> block, int src, Span<byte> output, int dst, uint cw)
    {
        int lastSrc = block.Length - 1;
        while (dst < output.Length)
        {
            if (cw == 1)
            {
                src += 4;
                cw = 1u << 31;
            }
            if (src > lastSrc) return false;
            output[dst++] = block[src++];
            cw >>= 1;
        }
        return true;
    }

    // Overlapping copies are the norm (a short distance repeats a pattern); those go byte by byte.
    private static void CopyForward(Span<byte> output, int from, int dst, int length)
    {
        if (dst - from >= length)
        {
            output.Slice(from, length).CopyTo(output[dst..]);
            return;
        }
        for (int i = 0; i < length; i++) output[dst + i] = output[from + i];
    }

    private static void Register(ReadOnlySpan<byte> output, Span<int> table, ref int lastReg, int upTo)
    {
        for (int p = lastReg + 1; p <= upTo; p++)
        {
            int x = output[p] | output[p + 1] << 8 | output[p + 2] << 16;
            table[((x >> 12) ^ x) & 0xFFF] = p;
        }
        if (upTo > lastReg) lastReg = upTo;
    }
}
