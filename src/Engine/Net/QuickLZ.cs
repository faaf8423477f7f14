using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Decompress(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        // A block that passes every check is decoded at once; a failure is decoded again by the
        // path below, which says what is wrong.
        int stored = DecodeStored(source, destination);
        if (stored > 0) return stored;
        int decoded = DecodeBlock(source, destination);
        return decoded > 0 ? decoded : Refuse(source, destination);
    }

    // A stored block with a long header (a frame body that did not compress) of 64 bytes or more
    // that passes every check is copied at once: its size, or 0 for any other block, which the
    // full path then takes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DecodeStored(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (source.Length < LongHeaderSize + 64 || !Vector256.IsHardwareAccelerated) return 0;
        ref byte start = ref MemoryMarshal.GetReference(source);
        if ((start & 0x3F) is not (0x06 or 0x0E) || !BitConverter.IsLittleEndian) return 0;
        uint compressed = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, 1));
        uint decompressed = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, 5));
        // The block holds its header and lies within the source, its bytes hold the output, which
        // fits the destination (source.Length > LongHeaderSize: no difference below wraps but the
        // first, which then fails).
        if (compressed - LongHeaderSize > (uint)source.Length - LongHeaderSize || decompressed > compressed - LongHeaderSize
            || decompressed < 64 || decompressed > (uint)destination.Length || source.Overlaps(destination))
        {
            return 0;
        }
        CopyWide(ref Unsafe.Add(ref start, LongHeaderSize), ref MemoryMarshal.GetReference(destination), decompressed);
        return (int)decompressed;
    }

    // Why a block failed, as the exception; or, should it decode after all, its size.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Refuse(ReadOnlySpan<byte> source, Span<byte> destination)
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

    /// <summary>
    /// Decompresses as <see cref="Decompress(ReadOnlySpan{byte}, Span{byte})"/> does, but reports a
    /// block it cannot decompress (or one larger than the destination) with false instead of an
    /// exception, so that a stream of bad blocks costs no exception each. Nothing is written then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryDecompress(ReadOnlySpan<byte> source, Span<byte> destination, out int length)
    {
        length = DecodeStored(source, destination);
        if (length > 0) return true;
        length = DecodeBlock(source, destination);
        if (length > 0) return true;
        length = 0;
        return false;
    }

    private readonly record struct BlockHeader(int Size, int Compressed, int Decompressed, int Level, bool IsCompressed);

    // The checks of ReadHeader without their messages, then the block's decoding: the decompressed
    // size, or 0 for a block that fails anything (or is larger than the destination), which then
    // holds no output. The header's fields stay in locals: a header structure passed along costs
    // the copies of it and stalls on reading back what was just stored.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int DecodeBlock(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (source.Length < ShortHeaderSize) return 0;
        ref byte start = ref MemoryMarshal.GetReference(source);
        uint flags = start;
        uint compressed, decompressed;
        int headerSize;
        if ((flags & 2) != 0)
        {
            if (source.Length < LongHeaderSize) return 0;
            compressed = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, 1));
            decompressed = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, 5));
            if (!BitConverter.IsLittleEndian)
            {
                compressed = BinaryPrimitives.ReverseEndianness(compressed);
                decompressed = BinaryPrimitives.ReverseEndianness(decompressed);
            }
            headerSize = LongHeaderSize;
        }
        else
        {
            compressed = Unsafe.Add(ref start, 1);
            decompressed = Unsafe.Add(ref start, 2);
            headerSize = ShortHeaderSize;
        }
        // Levels 1 and 3 without a streaming buffer: bits 2..5 are 01 00 or 11 00.
        if ((flags & 0x3C) is not (0x04 or 0x0C)) return 0;
        // Sizes past int.MaxValue fail the first two checks as they are larger than any span.
        if (compressed < (uint)headerSize || compressed > (uint)source.Length) return 0;
        if (decompressed - 1 >= (uint)destination.Length) return 0;
        ReadOnlySpan<byte> block = source[..(int)compressed];
        Span<byte> output = destination[..(int)decompressed];
        if ((flags & 1) == 0)
        {
            if (compressed - (uint)headerSize < decompressed) return 0;
            CopyStored(block.Slice(headerSize, (int)decompressed), output);
            return (int)decompressed;
        }
        bool ok;
        if ((flags & 0x0C) == 0x04)
        {
            // The thread's table is not cleared between blocks: each block stores its positions
            // above a bias that the blocks before it never reached, so what they left reads as empty.
            Level1Table state = t_level1 ??= new Level1Table();
            int bias = state.Bias;
            if (bias > int.MaxValue - 1 - (int)decompressed)
            {
                Array.Clear(state.Slots);
                bias = 0;
            }
            state.Bias = bias + (int)decompressed;
            ok = DecodeLevel1(block, headerSize, output, state.Slots, bias);
        }
        else
        {
            ok = DecodeLevel3(block, headerSize, output);
        }
        if (ok) return (int)decompressed;
        output.Clear();
        return 0;
    }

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

    // The throwing path, for a block that failed or for the array Decompress makes: the checks
    // of ReadHeader have passed and the output is exactly the decompressed size.
    private static void Decode(ReadOnlySpan<byte> source, BlockHeader header, Span<byte> output)
    {
        if (!header.IsCompressed && header.Compressed - header.Size < header.Decompressed)
        {
            throw new QuickLZException("QuickLZ stored block is shorter than its decompressed size");
        }
        if (DecodeBlock(source, output) != header.Decompressed) throw new QuickLZException("QuickLZ block is corrupt");
    }

    // The decoders address the block and the output through refs without bounds checks. Every
    // access is covered by a check made before it. Each level has two loops over the items:
    // - the main loop runs while the write position is at least FastDstMargin bytes before the end
    //   of the output and the read position far enough from the end of the block for a control
    //   word and the items' widest reads: there every item has its 4 look-ahead bytes, and
    //   literals are not yet in the tail; the checks left are a match's source and its length.
    //   Wide moves that run past the end of an item (the rest is overwritten by the items that
    //   follow) stay inside the output. Control words 0 and 1, whose groups never end (1 is taken
    //   as an item and leaves 0), go to the careful loop.
    // - the careful loop takes over near the ends and makes every check of the format.
    // Both share their state, and the careful loop picks up exactly where the main loop stopped.
    // Level 3 checks the read position before every item; level 1 once for each group, against
    // the group's worst case. Checked by group, the last 145 bytes of a block go to the careful
    // loop, a fifth of a 1 KB frame: level 3, which the small frames use, spends a comparison an
    // item instead; at level 1 that comparison showed no gain on small blocks and a loss on long ones.

    // Level 3: a control word and the widest read of an item, a 16-byte literal move (whose last
    // run of literals has its 4 look-ahead bytes inside it).
    private const int Level3SrcMargin = 4 + 16;
    // Level 1: a control word and 30 items of at most 4 bytes before the group's last item, which
    // reads 21 bytes (a 16-byte literal move and the registration of those literals' positions).
    private const int Level1GroupSrcMargin = 4 + 30 * 4 + 21;
    // A 16-byte literal move that ends before the tail (the last 11 bytes).
    private const int FastDstMargin = 16 + 11;
    // Room a match needs past its end for the wide moves.
    private const int WideRoom = 32;

    // The level-1 position table of a thread and the bias of its next block: a slot holds
    // position + 1 + the bias of the block that wrote it, so a value at or below the current bias
    // (0 in a new table) marks a slot this block has not written. One object, so that a block
    // reaches both with one look at the thread's storage.
    private sealed class Level1Table
    {
        public readonly int[] Slots = new int[HashSize];
        public int Bias;
    }

    [ThreadStatic]
    private static Level1Table? t_level1;

    // Copies the bytes of a stored block (source and destination do not overlap but for a caller
    // that gives such spans, which takes the memory move). Blocks of 64 bytes or more go in 32-byte
    // moves whose stores fall on 32-byte boundaries of the destination: the runtime's memory move
    // hands large copies to the platform's, which moves them with a string instruction that some
    // processors run many times slower when the destination lies a little above the source
    // modulo 4 KiB (as with two receive buffers of one size), and split stores slow down the rest.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyStored(ReadOnlySpan<byte> from, Span<byte> to)
    {
        if (from.Length < 64 || !Vector256.IsHardwareAccelerated || from.Overlaps(to))
        {
            from.CopyTo(to);
            return;
        }
        CopyWide(ref MemoryMarshal.GetReference(from), ref MemoryMarshal.GetReference(to), (nuint)from.Length);
    }

    // n >= 64, no overlap. The first and last 32 bytes go in moves of their own, the rest from the
    // destination's first 32-byte boundary on (where the array is now: should it move, the copy
    // is as right, only slower), four moves a round.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyWide(ref byte from, ref byte to, nuint n)
    {
        Vector256<byte> first = Vector256.LoadUnsafe(ref from);
        Vector256<byte> last = Vector256.LoadUnsafe(ref from, n - 32);
        nuint i = 32 - ((nuint)Unsafe.ByteOffset(ref Unsafe.NullRef<byte>(), ref to) & 31);
        nuint end = n - 32;
        for (; i + 128 <= end; i += 128)
        {
            Vector256<byte> a = Vector256.LoadUnsafe(ref from, i);
            Vector256<byte> b = Vector256.LoadUnsafe(ref from, i + 32);
            Vector256<byte> c = Vector256.LoadUnsafe(ref from, i + 64);
            Vector256<byte> d = Vector256.LoadUnsafe(ref from, i + 96);
            a.StoreUnsafe(ref to, i);
            b.StoreUnsafe(ref to, i + 32);
            c.StoreUnsafe(ref to, i + 64);
            d.StoreUnsafe(ref to, i + 96);
        }
        for (; i < end; i += 32) Vector256.LoadUnsafe(ref from, i).StoreUnsafe(ref to, i);
        first.StoreUnsafe(ref to);
        last.StoreUnsafe(ref to, end);
    }

    // Level 1: match tokens name a hash slot instead of a distance; the table of positions is
    // rebuilt exactly as the compressor kept it, so the registration order below matters. Stored
    // values are position + 1 + bias; see t_table.
    // Both decoders are compiled fully optimised on first use: the first frames need them fast.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DecodeLevel1(ReadOnlySpan<byte> block, int src, Span<byte> output, Span<int> table, int bias)
    {
        ref byte input = ref MemoryMarshal.GetReference(block);
        ref byte outStart = ref MemoryMarshal.GetReference(output);
        ref int slots = ref MemoryMarshal.GetReference(table);
        int dst = 0;
        int lastReg = -1;
        uint cw = 1;

        // The last two bytes written by literal runs (the last one in bits 8..15), kept so that no
        // registration reads output just written. Only literal runs update it: after a match
        // lastReg = dst - 1 and neither byte is needed. After a match and one literal only the
        // high byte is right, and only it is read then (lastReg = dst - 2).
        uint lastTwo = 0;
        int fastSrc = block.Length - Level1GroupSrcMargin;
        int fastDst = output.Length - FastDstMargin;
        while (dst <= fastDst)
        {
            if (cw == 1)
            {
                if (src > fastSrc) break;
                uint next = Read32(ref input, src);
                if (next <= 1) break;
                cw = next;
                src += 4;
            }
            uint peek = Read32(ref input, src);

            if ((cw & 1) != 0)
            {
                cw >>= 1;
                src += Level1Token(peek, out int length);
                if (length < 3) return false;

                nint slot = (nint)((peek >> 4) & 0xFFF);
                int from = Unsafe.Add(ref slots, slot) - 1 - bias;
                if (from < 0 || from > dst - 3) return false;
                RegisterBeforeMatch(ref outStart, ref slots, slot, from, dst, lastReg, lastTwo, bias);

                // Most matches: up to 16 bytes from 16 or more back, one move. The main loop leaves
                // FastDstMargin bytes from dst on, so the move fits and the match ends before the
                // last 4 bytes without a check. One branch for both conditions: either may vary.
                if ((length <= 16) & (from <= dst - 16))
                {
                    Vector128.LoadUnsafe(ref outStart, (nuint)from).StoreUnsafe(ref outStart, (nuint)dst);
                }
                // That is dst + length + WideRoom <= the output's size.
                else if (length + (WideRoom - FastDstMargin) <= fastDst - dst)
                {
                    CopyMatchWide(ref outStart, dst, dst - from, length);
                }
                else
                {
                    if (length > output.Length - dst - 4) return false;
                    CopyMatchExact(ref outStart, dst, dst - from, length);
                }
                dst += length;
                lastReg = dst - 1;
            }
            else
            {
                int n = CopyLiteralsWide(ref input, src, ref outStart, dst, cw);
                uint before = lastTwo;
                // The last two bytes now written, taken from the block; a single literal
                // follows the one before it.
                uint lastOfBlock = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref input, src + n - 2));
                lastTwo = n == 1 ? (before >> 8) | (peek & 0xFF) << 8 : lastOfBlock;
                int last = dst + n - 3;
                if (last > lastReg)
                {
                    // The literals' bytes are read from the block, where they came from, rather
                    // than from the output that was just written. Only a literal run right after
                    // another leaves positions before dst: dst - 2 and dst - 1 at most, as
                    // lastReg >= dst - 3; their bytes before dst are those kept in lastTwo.
                    int first = lastReg + 1;
                    if (first < dst)
                    {
                        uint previous = before >> 8;
                        if (first == dst - 2)
                        {
                            uint y = (before & 0xFFFF) | peek << 16;
                            Unsafe.Add(ref slots, (nint)((y ^ (y >> 12)) & 0xFFF)) = dst - 1 + bias;
                        }
                        if (last >= dst - 1)
                        {
                            uint y = previous | peek << 8;
                            Unsafe.Add(ref slots, (nint)((y ^ (y >> 12)) & 0xFFF)) = dst + bias;
                        }
                        first = dst;
                    }
                    if (first <= last) RegisterLiterals(ref Unsafe.Add(ref input, src + (first - dst)), ref slots, first + bias, last - first + 1);
                    lastReg = last;
                }
                src += n;
                dst += n;
                cw >>= n;
            }
        }

        return DecodeLevel1Ends(block, src, output, ref slots, bias, dst, lastReg, cw, lastTwo);
    }

    // The careful loop of level 1, where the main loop stopped (or from the start, for a block
    // too short for the main loop): every check of the format. Kept apart so that neither loop
    // holds the other's values in its registers. As in the main loop, positions are registered
    // from bytes held in registers (the literals' bytes and the two before them) or from the
    // match's source, never from output just written, which the processor could not hand on
    // from its pending stores.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool DecodeLevel1Ends(ReadOnlySpan<byte> block, int src, Span<byte> output, ref int slots, int bias, int dst, int lastReg, uint cw, uint lastTwo)
    {
        ref byte input = ref MemoryMarshal.GetReference(block);
        ref byte outStart = ref MemoryMarshal.GetReference(output);
        int lastSrc = block.Length - 1;
        int size = output.Length;
        int tailStart = size - 11;
        while (true)
        {
            if (cw == 1)
            {
                if (src + 3 > lastSrc) return false;
                cw = Read32(ref input, src);
                src += 4;
            }
            if (src + 3 > lastSrc) return false;
            uint peek = Read32(ref input, src);

            if ((cw & 1) != 0)
            {
                cw >>= 1;
                src += Level1Token(peek, out int length);
                if (length < 3) return false;

                nint slot = (nint)((peek >> 4) & 0xFFF);
                int from = Unsafe.Add(ref slots, slot) - 1 - bias;
                if (from < 0 || from > dst - 3) return false;
                if (length > size - dst - 4) return false;
                RegisterBeforeMatch(ref outStart, ref slots, slot, from, dst, lastReg, lastTwo, bias);
                CopyMatch(ref outStart, dst, dst - from, length, size);
                dst += length;
                lastReg = dst - 1;
            }
            else if (dst < tailStart)
            {
                int n = LiteralRun(cw);
                // dst < tailStart leaves 11 writable bytes.
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref outStart, dst), peek);
                // Byte k of v is the output's byte at dst - 2 + k: the two before the literals
                // (only the ones a registration below can reach are right), then the literals.
                ulong v = (lastTwo & 0xFFFF) | (ulong)peek << 16;
                int last = dst + n - 3;
                for (int p = lastReg + 1; p <= last; p++)
                {
                    uint y = (uint)(v >> (8 * (p - dst + 2)));
                    Unsafe.Add(ref slots, (nint)((y ^ (y >> 12)) & 0xFFF)) = p + 1 + bias;
                }
                if (last > lastReg) lastReg = last;
                lastTwo = (uint)(v >> (8 * n)) & 0xFFFF;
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

    // Level 3: match tokens carry their distance. In the main loop each form of token has its own
    // path, so that the common short matches take a single move with the form's constants: a
    // match of 3 bytes (the first two forms) is one 4-byte move, one of up to 16 bytes no longer
    // than its distance is one 16-byte move (the source then lies wholly before the match, and
    // the bytes moved past its end are written again by the items after it).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool DecodeLevel3(ReadOnlySpan<byte> block, int src, Span<byte> output)
    {
        ref byte input = ref MemoryMarshal.GetReference(block);
        ref byte outStart = ref MemoryMarshal.GetReference(output);
        uint cw = 1;

        // Native-sized positions spare the sign extension of every index.
        nint s = src;
        nint d = 0;
        nint fastSrc = block.Length - Level3SrcMargin;
        nint fastDst = output.Length - FastDstMargin;
        if (d > fastDst || s > fastSrc) return DecodeLevel3Ends(block, src, output, 0, cw);

        // A block starts with three literals or more: a match before the third byte has no
        // source. A block that does not is left to the careful loop, which refuses it (as it
        // takes a first control word of 0). From then on the write position is 3 or more, so
        // that one unsigned comparison checks a match's distance: 3 <= distance <= d.
        uint first = Read32(ref input, s);
        if ((first & 7) != 0 || first <= 1) return DecodeLevel3Ends(block, src, output, 0, cw);
        cw = first;
        s += 4;
        while (d <= fastDst && s <= fastSrc)
        {
            if ((cw & 1) == 0)
            {
                nint n = CopyLiteralsWide(ref input, s, ref outStart, d, cw);
                s += n;
                d += n;
                cw >>= (int)n;
                continue;
            }
            if (cw == 1)
            {
                uint next = Read32(ref input, s);
                if (next <= 1) break;
                cw = next;
                s += 4;
                continue;
            }

            cw >>= 1;
            uint b = Read32(ref input, s);
            nint distance;
            nint length;
            if ((b & 2) == 0)
            {
                // The 3-byte matches: 6 distance bits in one byte or 14 in two.
                if ((b & 1) == 0)
                {
                    distance = (nint)((b & 0xFF) >> 2);
                    s += 1;
                }
                else
                {
                    distance = (nint)((b & 0xFFFF) >> 2);
                    s += 2;
                }
                if ((nuint)(distance - 3) > (nuint)(d - 3)) return false;
                MoveThree(ref outStart, d, distance);
                d += 3;
                continue;
            }
            if ((b & 1) == 0)
            {
                distance = (nint)((b & 0xFFFF) >> 6);
                length = (nint)((b >> 2) & 15) + 3;
                s += 2;
            }
            else if ((b & 0x7F) != 3)
            {
                distance = (nint)((b >> 7) & 0x1FFFF);
                length = (nint)((b >> 2) & 31) + 2;
                s += 3;
            }
            else
            {
                distance = (nint)(b >> 15);
                length = (nint)((b >> 7) & 0xFF) + 3;
                s += 4;
            }
            if ((nuint)(distance - 3) > (nuint)(d - 3)) return false;
            if (length <= Math.Min(distance, 16))
            {
                ref byte to = ref Unsafe.Add(ref outStart, d);
                Vector128.LoadUnsafe(ref Unsafe.Subtract(ref to, distance)).StoreUnsafe(ref to);
            }
            // That is dst + length + WideRoom <= the output's size.
            else if (length + (WideRoom - FastDstMargin) <= fastDst - d)
            {
                CopyMatchWide(ref outStart, d, distance, length);
            }
            else
            {
                if (length > output.Length - d - 4) return false;
                CopyMatchExact(ref outStart, d, distance, length);
            }
            d += length;
        }

        return DecodeLevel3Ends(block, (int)s, output, (int)d, cw);
    }

    // A match of 3 bytes from 3 or more back: one 4-byte move, whose last byte the next item
    // writes again (the main loop leaves room for it).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MoveThree(ref byte outStart, nint dst, nint distance)
    {
        ref byte to = ref Unsafe.Add(ref outStart, dst);
        Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<uint>(ref Unsafe.Subtract(ref to, distance)));
    }

    // The careful loop of level 3, where the main loop stopped (or from the start, for a block
    // too short for the main loop): every check of the format. Kept apart, as at level 1, so that
    // the main loop has the registers to itself.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool DecodeLevel3Ends(ReadOnlySpan<byte> block, int src, Span<byte> output, int dst, uint cw)
    {
        ref byte input = ref MemoryMarshal.GetReference(block);
        ref byte outStart = ref MemoryMarshal.GetReference(output);
        int lastSrc = block.Length - 1;
        int size = output.Length;
        int tailStart = size - 11;
        while (true)
        {
            if (cw == 1)
            {
                if (src + 3 > lastSrc) return false;
                cw = Read32(ref input, src);
                src += 4;
            }
            if (src + 3 > lastSrc) return false;
            uint b = Read32(ref input, src);

            if ((cw & 1) != 0)
            {
                cw >>= 1;
                src += Level3Token(b, out int length, out int distance);
                if (distance < 3 || distance > dst) return false;
                if (length > size - dst - 4) return false;
                CopyMatch(ref outStart, dst, distance, length, size);
                dst += length;
            }
            else if (dst < tailStart)
            {
                int n = LiteralRun(cw);
                // dst < tailStart leaves 11 writable bytes.
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref outStart, dst), b);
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

    // Reads the level-1 match token at the bottom of peek; returns its size in bytes. The long form
    // may give a length below 3, which the caller refuses.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Level1Token(uint peek, out int length)
    {
        length = (int)(peek & 0xF);
        if (length != 0)
        {
            length += 2;
            return 2;
        }
        length = (int)((peek >> 16) & 0xFF);
        return 3;
    }

    // Registers lastReg + 1 .. dst before a level-1 match is copied, then the match's own slot, from
    // bytes already in place: the match's first three bytes are those at its source (from + 3 <= dst),
    // so position dst hashes to the source's slot. After a literal run lastReg >= dst - 3, after a
    // match lastReg = dst - 1, so the positions are dst - 2, dst - 1 and dst, or fewer; the bytes
    // before dst are those kept in lastTwo.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RegisterBeforeMatch(ref byte outStart, ref int slots, nint slot, int from, int dst, int lastReg, uint lastTwo, int bias)
    {
        int count = dst - lastReg;
        if (count >= 2)
        {
            uint head = Read32(ref outStart, from);
            if (count >= 3)
            {
                uint y2 = lastTwo | head << 16;
                Unsafe.Add(ref slots, (nint)((y2 ^ (y2 >> 12)) & 0xFFF)) = dst - 1 + bias;
            }
            uint y1 = lastTwo >> 8 | head << 8;
            Unsafe.Add(ref slots, (nint)((y1 ^ (y1 >> 12)) & 0xFFF)) = dst + bias;
        }
        Unsafe.Add(ref slots, slot) = dst + 1 + bias;
    }

    // Reads the level-3 match token at the bottom of b; returns its size in bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Level3Token(uint b, out int length, out int distance)
    {
        if ((b & 3) == 0)
        {
            length = 3;
            distance = (int)((b & 0xFF) >> 2);
            return 1;
        }
        if ((b & 3) == 1)
        {
            length = 3;
            distance = (int)((b & 0xFFFF) >> 2);
            return 2;
        }
        if ((b & 3) == 2)
        {
            length = (int)((b >> 2) & 15) + 3;
            distance = (int)((b & 0xFFFF) >> 6);
            return 2;
        }
        if ((b & 0x7F) != 3)
        {
            length = (int)((b >> 2) & 31) + 2;
            distance = (int)((b >> 7) & 0x1FFFF);
            return 3;
        }
        length = (int)((b >> 7) & 0xFF) + 3;
        distance = (int)(b >> 15);
        return 4;
    }

    // Copies the literal items at the bottom of the control word in one 16-byte move and returns
    // how many. The format takes literals in runs of up to four (the trailing zeros of the low
    // four flag bits), each checked for its 4 look-ahead bytes and for starting before the tail;
    // in the main loop every run passes, so up to 16 (a multiple of four, which keeps the runs
    // aligned) are taken at once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CopyLiteralsWide(ref byte input, nint src, ref byte outStart, nint dst, uint cw)
    {
        Vector128.LoadUnsafe(ref input, (nuint)src).StoreUnsafe(ref outStart, (nuint)dst);
        return Math.Min(BitOperations.TrailingZeroCount(cw), 16);
    }

    // Number of consecutive literal flags at the bottom of the control word, 1..4. The compressor
    // and other decoders take literals in such runs, which decides where the tail starts.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LiteralRun(uint cw)
    {
        uint low = cw & 15;
        return low == 0 ? 4 : BitOperations.TrailingZeroCount(low);
    }

    // The last bytes of a block are always literals; their flags are not consulted, and control
    // words met on the way are skipped by position. Kept out of line: it runs once per block and
    // would only take registers from the loops.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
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

    // Copies a match forward with the result of a byte-by-byte copy: a distance shorter than the
    // length repeats the last `distance` bytes. Called with 3 <= distance <= dst and with room
    // for wide moves: dst + length + WideRoom <= the output's size.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyMatchWide(ref byte outStart, nint dst, nint distance, nint length)
    {
        ref byte to = ref Unsafe.Add(ref outStart, dst);
        ref byte from = ref Unsafe.Subtract(ref to, distance);
        if (distance >= 16)
        {
            // Each move reads bytes written before it; most matches take one.
            Vector128.LoadUnsafe(ref from).StoreUnsafe(ref to);
            if ((uint)length > 16)
            {
                nuint i = 16;
                if (distance >= 64 && Vector256.IsHardwareAccelerated)
                {
                    for (; i < (nuint)length; i += 32) Vector256.LoadUnsafe(ref from, i).StoreUnsafe(ref to, i);
                }
                else
                {
                    for (; i < (nuint)length; i += 16) Vector128.LoadUnsafe(ref from, i).StoreUnsafe(ref to, i);
                }
            }
        }
        else if (Ssse3.IsSupported || AdvSimd.Arm64.IsSupported)
        {
            // A short distance repeats a pattern of `distance` bytes: build 16 bytes of it once and
            // store them, stepping by the largest multiple of the distance that fits.
            Vector128<byte> source = Vector128.LoadUnsafe(ref from);
            Vector128<byte> mask = Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(PatternMasks), (nuint)(distance * 16));
            Vector128<byte> pattern = Ssse3.IsSupported ? Ssse3.Shuffle(source, mask) : AdvSimd.Arm64.VectorTableLookup(source, mask);
            nuint step = Unsafe.Add(ref MemoryMarshal.GetReference(PatternSteps), distance);
            nuint i = 0;
            do
            {
                pattern.StoreUnsafe(ref to, i);
                i += step;
            }
            while (i < (nuint)length);
        }
        else
        {
            for (int i = 0; i < length; i++) Unsafe.Add(ref to, i) = Unsafe.Add(ref from, i);
        }
    }

    // CopyMatch for the careful loop: wide moves where the output has room. Near its end, all but
    // the match's last WideRoom bytes go in wide moves, which then stay inside the match (they
    // write the match's own bytes, which the exact copy of the rest writes again), and the rest
    // byte by byte. Called with 3 <= distance <= dst and dst + length <= size - 4.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyMatch(ref byte outStart, int dst, int distance, int length, int size)
    {
        if (length + WideRoom <= size - dst)
        {
            CopyMatchWide(ref outStart, dst, distance, length);
            return;
        }
        int wide = length - WideRoom;
        if (wide > 0)
        {
            CopyMatchWide(ref outStart, dst, distance, wide);
            CopyMatchExact(ref outStart, dst + wide, distance, length - wide);
            return;
        }
        CopyMatchExact(ref outStart, dst, distance, length);
    }

    // Byte by byte, for the last bytes of the output. Inlined: a call would make the loops keep
    // their state on the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyMatchExact(ref byte outStart, nint dst, nint distance, nint length)
    {
        ref byte to = ref Unsafe.Add(ref outStart, dst);
        ref byte from = ref Unsafe.Subtract(ref to, distance);
        for (int i = 0; i < length; i++) Unsafe.Add(ref to, i) = Unsafe.Add(ref from, i);
    }

    // Row d (3..15) picks byte i % d of the 16 bytes at the match source; rows 0..2 are unused.
    private static ReadOnlySpan<byte> PatternMasks =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0,
        0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0,
        0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 5, 6, 0, 1, 2, 3, 4, 5, 6, 0, 1,
        0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 1, 2, 3, 4, 5, 6,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 1, 2, 3, 4,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 0, 1, 2,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 0, 1,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0,
    ];

    // 16 - 16 % d: the largest multiple of distance d (3..15) within one 16-byte store.
    private static ReadOnlySpan<byte> PatternSteps => [0, 0, 0, 15, 16, 15, 12, 14, 16, 9, 10, 11, 12, 13, 14, 15];

    private static uint Read32(ref byte data, nint offset) => Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref data, offset));

    // Registers the count (1..14) positions from first (biased) of a literal stretch in increasing
    // order, as Register does, with one 8-byte load per six positions whatever their number; the bytes
    // at `bytes` are block bytes, readable 8 past the start of every sixth position.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RegisterLiterals(ref byte bytes, ref int slots, int first, int count)
    {
        int p = first + 1;
        while (true)
        {
            ulong v = Unsafe.ReadUnaligned<ulong>(ref bytes);
            ulong w = v ^ (v >> 12);
            Unsafe.Add(ref slots, (nint)(w & 0xFFF)) = p;
            if (count == 1) return;
            Unsafe.Add(ref slots, (nint)((w >> 8) & 0xFFF)) = p + 1;
            if (count == 2) return;
            Unsafe.Add(ref slots, (nint)((w >> 16) & 0xFFF)) = p + 2;
            if (count == 3) return;
            Unsafe.Add(ref slots, (nint)((w >> 24) & 0xFFF)) = p + 3;
            if (count == 4) return;
            Unsafe.Add(ref slots, (nint)((w >> 32) & 0xFFF)) = p + 4;
            if (count == 5) return;
            Unsafe.Add(ref slots, (nint)((w >> 40) & 0xFFF)) = p + 5;
            if (count == 6) return;
            bytes = ref Unsafe.Add(ref bytes, 6);
            p += 6;
            count -= 6;
        }
    }

    // Registers positions first..last (last >= first, both biased) in increasing order: slot
    // hash(p) = p + 1, the hash taken over the three bytes of position p, which start at `bytes` for position first.
    // The hash only needs the 12-bit halves of those bytes, so (y ^ y >> 12) & 0xFFF of the 4 bytes
    // y of a position gives it, and one 8-byte load gives six positions. Callers guarantee 4
    // readable bytes at each position, and 8 at every position 5 or more before last.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Register(ref byte bytes, ref int slots, int first, int last)
    {
        nint i = 0;
        nint count = last - first + 1;
        for (; i + 6 <= count; i += 6)
        {
            ulong v = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref bytes, i));
            ulong w = v ^ (v >> 12);
            int p = first + (int)i;
            Unsafe.Add(ref slots, (nint)(w & 0xFFF)) = p + 1;
            Unsafe.Add(ref slots, (nint)((w >> 8) & 0xFFF)) = p + 2;
            Unsafe.Add(ref slots, (nint)((w >> 16) & 0xFFF)) = p + 3;
            Unsafe.Add(ref slots, (nint)((w >> 24) & 0xFFF)) = p + 4;
            Unsafe.Add(ref slots, (nint)((w >> 32) & 0xFFF)) = p + 5;
            Unsafe.Add(ref slots, (nint)((w >> 40) & 0xFFF)) = p + 6;
        }
        for (; i < count; i++)
        {
            uint y = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref bytes, i));
            Unsafe.Add(ref slots, (nint)((y ^ (y >> 12)) & 0xFFF)) = first + (int)i + 1;
        }
    }
}
