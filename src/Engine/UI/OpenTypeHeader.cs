using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Reads the face offset and vertical metrics of a font file: a single TrueType or OpenType face,
/// or a collection (.ttc), of which the first face is used. Pure parsing: every offset is checked
/// against the file, so truncated or garbage input is refused, never read past its end.
/// </summary>
internal static class OpenTypeHeader
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint TrueTypeTag = 0x00010000;
    private const uint OpenTypeTag = 0x4F54544F; // 'OTTO'
    private const uint AppleTrueTypeTag = 0x74727565; // 'true'
    private const uint HheaTag = 0x68686561; // 'hhea'
    private const uint HeadTag = 0x68656164; // 'head'

    /// <summary>The horizontal header's line metrics and the em size, in font units.</summary>
    public struct VerticalMetrics
    {
        public short Ascender;
        public short Descender;
        public short LineGap;

        /// <summary>Zero when the file has no readable font header.</summary>
        public ushort UnitsPerEm;
    }

    /// <summary>
    /// Reads where the (first) face's table directory starts and its metrics; false when the file
    /// is not a font of a known kind, is cut short, or has no horizontal header.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out int faceOffset, out VerticalMetrics metrics)
    {
        faceOffset = 0;
        metrics = default;
        if (file.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag == CollectionTag)
        {
            if (file.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(file[8..]) == 0) return false;
            long off = BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
            if (off <= 0 || off + 12 > file.Length) return false;
            faceOffset = (int)off;
            tag = BinaryPrimitives.ReadUInt32BigEndian(file[faceOffset..]);
        }
        if (tag != TrueTypeTag && tag != OpenTypeTag && tag != AppleTrueTypeTag) return false;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(file[(faceOffset + 4)..]);
        if (faceOffset + 12 + 16L * numTables > file.Length) return false;
        bool hhea = false;
        for (int i = 0; i < numTables; i++)
        {
            var rec = file.Slice(faceOffset + 12 + 16 * i, 16);
            uint table = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long at = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (table == HheaTag)
            {
                if (at + 10 > file.Length) return false;
                metrics.Ascender = BinaryPrimitives.ReadInt16BigEndian(file[(int)(at + 4)..]);
                metrics.Descender = BinaryPrimitives.ReadInt16BigEndian(file[(int)(at + 6)..]);
                metrics.LineGap = BinaryPrimitives.ReadInt16BigEndian(file[(int)(at + 8)..]);
                hhea = true;
            }
            else if (table == HeadTag && at + 20 <= file.Length)
            {
                metrics.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(file[(int)(at + 18)..]);
            }
        }
        return hhea;
    }

    /// <summary>
    /// The file read as the single face whose table directory is at <paramref name="faceOffset"/>
    /// (as found by <see cref="TryRead"/>): the file itself for offset 0, else a copy with that
    /// directory copied over the collection header. Table offsets of a collection count from the
    /// start of the file, so the tables need not move.
    /// </summary>
    public static byte[] WithFaceAtFront(byte[] file, int faceOffset)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (faceOffset == 0) return file;
        if (faceOffset < 0 || faceOffset + 12L > file.Length) throw new ArgumentOutOfRangeException(nameof(faceOffset));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(faceOffset + 4));
        int dirSize = 12 + 16 * numTables;
        if (faceOffset + (long)dirSize > file.Length) throw new ArgumentOutOfRangeException(nameof(faceOffset));
        var copy = (byte[])file.Clone();
        Buffer.BlockCopy(file, faceOffset, copy, 0, dirSize);
        return copy;
    }
}
