using System.Buffers.Binary;

namespace Bench.Net;

/// <summary>
/// Compressor for single QuickLZ blocks of levels 1 and 3 (no streaming buffer), used only to
/// make the benchmark's blocks: the engine only decompresses. Its match choices are its own,
/// but every block follows the layout the decoders expect: groups of 31 items behind a
/// control word, no match starting in the last 10 bytes or covering the last 4, the stored
/// fallback when compression does not pay, and a payload of at least 9 bytes.
/// </summary>
internal static class QuickLZBlockWriter
{
    private const int HashSize = 4096;
    private const int MaxLength = 255;
    private const int Level3MaxDistance = 131070;
    private const int Level3ChainDepth = 48;

    public static byte[] Compress(ReadOnlySpan<byte> input, int level)
    {
        if (level != 1 && level != 3) throw new ArgumentOutOfRangeException(nameof(level));
        if (input.Length == 0) throw new ArgumentException("QuickLZ cannot represent an empty input", nameof(input));

        int headerSize = input.Length < 216 ? 3 : 9;
        var writer = new GroupWriter(input.Length, headerSize);
        bool paid = level == 1 ? Level1(input, ref writer) : Level3(input, ref writer);
        return paid ? writer.Finish(level, input.Length) : Stored(input, level, headerSize);
    }

    // Level 1 proposes, for each position, the most recent registered position with the same
    // hash, registering lazily exactly as a decoder does (every position up to three bytes
    // back, match starts but not match interiors), so its table always agrees with the decoder's.
    private static bool Level1(ReadOnlySpan<byte> input, ref GroupWriter writer)
    {
        int size = input.Length;
        var table = new int[HashSize];
        Array.Fill(table, -1);
        int lastReg = -1;
        int p = 0;
        while (p < size)
        {
            if (!writer.BeforeItem(p)) return false;
            if (p <= size - 11)
            {
                for (int q = lastReg + 1; q <= p - 3; q++) table[Hash(input, q)] = q;
                if (p - 3 > lastReg) lastReg = p - 3;

                int hash = Hash(input, p);
                int from = table[hash];
                if (from >= 0 && input[from] == input[p] && input[from + 1] == input[p + 1] && input[from + 2] == input[p + 2])
                {
                    int length = MatchLength(input, from, p, Math.Min(MaxLength, size - 4 - p));
                    if (length <= 17)
                    {
                        writer.Match((uint)(hash << 4 | (length - 2)), 2);
                    }
                    else
                    {
                        writer.Match((uint)(hash << 4 | length << 16), 3);
                    }
                    for (int q = lastReg + 1; q <= p; q++) table[Hash(input, q)] = q;
                    p += length;
                    lastReg = p - 1;
                    continue;
                }
            }
            writer.Literal(input[p]);
            p++;
        }
        return true;
    }

    // Level 3 keeps a hash chain of every position and takes the longest match among the most
    // recent candidates at distances 3..131070.
    private static bool Level3(ReadOnlySpan<byte> input, ref GroupWriter writer)
    {
        int size = input.Length;
        var head = new int[1 << 16];
        Array.Fill(head, -1);
        var previous = new int[size];
        int inserted = 0;
        int p = 0;
        while (p < size)
        {
            if (!writer.BeforeItem(p)) return false;
            int bestLength = 0;
            int bestDistance = 0;
            if (p <= size - 11)
            {
                for (; inserted < p; inserted++) Insert(input, head, previous, inserted);
                int limit = Math.Min(MaxLength, size - 4 - p);
                int candidate = head[Hash3(input, p)];
                for (int depth = 0; candidate >= 0 && depth < Level3ChainDepth; depth++, candidate = previous[candidate])
                {
                    int distance = p - candidate;
                    if (distance > Level3MaxDistance) break;
                    if (distance < 3) continue;
                    if (input[candidate] != input[p] || input[candidate + 1] != input[p + 1] || input[candidate + 2] != input[p + 2]) continue;
                    int length = MatchLength(input, candidate, p, limit);
                    if (length > bestLength)
                    {
                        bestLength = length;
                        bestDistance = distance;
                        if (length == limit) break;
                    }
                }
            }
            if (bestLength >= 3)
            {
                uint d = (uint)bestDistance;
                uint l = (uint)bestLength;
                if (l == 3 && d < 64) writer.Match(d << 2, 1);
                else if (l == 3 && d < 16384) writer.Match(d << 2 | 1, 2);
                else if (l <= 18 && d < 1024) writer.Match(d << 6 | (l - 3) << 2 | 2, 2);
                else if (l <= 33) writer.Match(d << 7 | (l - 2) << 2 | 3, 3);
                else writer.Match(d << 15 | (l - 3) << 7 | 3, 4);
                p += bestLength;
                continue;
            }
            writer.Literal(input[p]);
            p++;
        }
        return true;
    }

    private static int Hash(ReadOnlySpan<byte> data, int p)
    {
        int x = data[p] | data[p + 1] << 8 | data[p + 2] << 16;
        return ((x >> 12) ^ x) & 0xFFF;
    }

    private static int Hash3(ReadOnlySpan<byte> data, int p) =>
        (int)((uint)(data[p] | data[p + 1] << 8 | data[p + 2] << 16) * 2654435761u >> 16);

    private static void Insert(ReadOnlySpan<byte> data, int[] head, int[] previous, int p)
    {
        if (p + 2 >= data.Length) return;
        int hash = Hash3(data, p);
        previous[p] = head[hash];
        head[hash] = p;
    }

    private static int MatchLength(ReadOnlySpan<byte> data, int from, int p, int limit)
    {
        int length = 3;
        while (length < limit && data[from + length] == data[p + length]) length++;
        return length;
    }

    private static byte[] Stored(ReadOnlySpan<byte> input, int level, int headerSize)
    {
        var block = new byte[headerSize + input.Length];
        WriteHeader(block, level, compressed: false, headerSize, block.Length, input.Length);
        input.CopyTo(block.AsSpan(headerSize));
        return block;
    }

    private static void WriteHeader(byte[] block, int level, bool compressed, int headerSize, int blockSize, int size)
    {
        block[0] = (byte)(0x40 | level << 2 | (headerSize == 9 ? 2 : 0) | (compressed ? 1 : 0));
        if (headerSize == 3)
        {
            block[1] = (byte)blockSize;
            block[2] = (byte)size;
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), blockSize);
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(5), size);
        }
    }

    /// <summary>Lays out items in groups of 31 behind their control word.</summary>
    private struct GroupWriter
    {
        private readonly byte[] _block;
        private readonly int _headerSize;
        private readonly int _size;
        private int _position;
        private int _controlAt;
        private uint _control;
        private int _items;

        public GroupWriter(int size, int headerSize)
        {
            _headerSize = headerSize;
            _size = size;
            _block = new byte[headerSize + size + (size / 31 + 2) * 4 + 16];
            _controlAt = headerSize;
            _position = headerSize + 4;
        }

        // Called before each item with the input position; closes a full group and decides the
        // stored fallback there, once more than half of the input is consumed.
        public bool BeforeItem(int consumed)
        {
            if (_items < 31) return true;
            BinaryPrimitives.WriteUInt32LittleEndian(_block.AsSpan(_controlAt), _control | 1u << 31);
            if (consumed > _size / 2 && _position - _headerSize > consumed - consumed / 32) return false;
            _controlAt = _position;
            _position += 4;
            _control = 0;
            _items = 0;
            return true;
        }

        public void Literal(byte value)
        {
            _block[_position++] = value;
            _items++;
        }

        public void Match(uint token, int size)
        {
            for (int i = 0; i < size; i++) _block[_position++] = (byte)(token >> (8 * i));
            _control |= 1u << _items;
            _items++;
        }

        public readonly byte[] Finish(int level, int size)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_block.AsSpan(_controlAt), _control | 1u << 31);
            int end = Math.Max(_position, _headerSize + 9);
            var block = new byte[end];
            _block.AsSpan(0, end).CopyTo(block);
            WriteHeader(block, level, compressed: true, _headerSize, end, size);
            return block;
        }
    }
}
