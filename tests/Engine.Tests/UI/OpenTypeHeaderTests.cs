/*
 * Tests OpenTypeHeader against font files assembled in memory. Head and Hhea build tables,
 * TablesOf groups them, WriteFace lays out a face's directory and data, and SingleFace or
 * Collection makes a whole file of that. The tests pass the bytes to TryRead, directly or through
 * Read, and some hand the face offset it reports to WithFaceAtFront. The 12-byte face header, the
 * 16-byte table record and the table order head, hhea, maxp recur in the tests as plain
 * arithmetic, so a change to the builders must be carried into those sums.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The font header reader on small hand-built font files.</summary>
public sealed class OpenTypeHeaderTests
{
    private const uint TrueType = 0x00010000;
    private const uint OpenType = 0x4F54544F; // 'OTTO'
    private const uint AppleTrueType = 0x74727565; // 'true'

    /// <summary>
    /// As a record struct it compares by value, so one Assert.Equal checks all four fields; Read
    /// converts the reader's result into it.
    /// </summary>
    private readonly record struct Metrics(short Ascender, short Descender, short LineGap, ushort UnitsPerEm);

    /// <summary>
    /// The four values differ, so mixing up two fields shows, and the negative descender shows
    /// whether the sign survives.
    /// </summary>
    private static readonly Metrics Sample = new(880, -120, 42, 1000);

    /// <summary>A 'head' table (54 bytes) with the given em size.</summary>
    private static byte[] Head(ushort unitsPerEm)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5); // magic number
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), unitsPerEm);
        return head;
    }

    /// <summary>An 'hhea' table (36 bytes) with the given line metrics.</summary>
    private static byte[] Hhea(short ascender, short descender, short lineGap)
    {
        // The line gap takes bytes 8 and 9, so the metrics are complete after 10 bytes; the
        // truncation test counts on that.
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), lineGap);
        return hhea;
    }

    private static (string Tag, byte[] Data)[] TablesOf(Metrics m) =>
        [("head", Head(m.UnitsPerEm)), ("hhea", Hhea(m.Ascender, m.Descender, m.LineGap)), ("maxp", new byte[6])];

    /// <summary>Writes one face's table directory at <paramref name="at"/> and its tables at <paramref name="dataAt"/>; returns the end of the data.</summary>
    private static int WriteFace(List<byte> file, int at, int dataAt, uint version, (string Tag, byte[] Data)[] tables)
    {
        // Zero-fills up to the end of the write and then overwrites, so pieces can go to any
        // offset in any order and gaps stay zero.
        void Put(int offset, ReadOnlySpan<byte> bytes)
        {
            while (file.Count < offset + bytes.Length) file.Add(0);
            for (int i = 0; i < bytes.Length; i++) file[offset + i] = bytes[i];
        }
        var header = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(header, version);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        Put(at, header);
        int next = dataAt;
        for (int i = 0; i < tables.Length; i++)
        {
            // A record is tag, checksum, offset and length, four bytes each; the checksum stays
            // zero.
            var record = new byte[16];
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record, 0);
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(8), (uint)next); // offsets count from the start of the file
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(12), (uint)tables[i].Data.Length);
            Put(at + 12 + 16 * i, record);
            Put(next, tables[i].Data);
            // Rounds up to a multiple of 4: 54 becomes 56, 36 stays and 6 becomes 8. Padding after
            // the last table counts in the returned end but is written only if something follows.
            next += (tables[i].Data.Length + 3) & ~3;
        }
        return next;
    }

    /// <summary>
    /// The data starts right behind the directory, at byte 60 for three tables.
    /// </summary>
    private static byte[] SingleFace(uint version, (string Tag, byte[] Data)[] tables)
    {
        var file = new List<byte>();
        WriteFace(file, 0, 12 + 16 * tables.Length, version, tables);
        return [.. file];
    }

    /// <summary>A collection of two faces: its header, both directories, then the tables of the first face and of the second.</summary>
    private static byte[] Collection(Metrics first, Metrics second, out int firstFace)
    {
        var file = new List<byte>();
        var header = new byte[20];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 2);
        firstFace = header.Length;
        // The 3 must match the table count of TablesOf. The directories then start at 20 and 80
        // and the data at 140; the first face's tables end, padded, at 240, where the second's
        // begin.
        int secondFace = firstFace + 12 + 16 * 3;
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12), (uint)firstFace);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)secondFace);
        file.AddRange(header);
        int data = secondFace + 12 + 16 * 3;
        data = WriteFace(file, firstFace, data, TrueType, TablesOf(first));
        WriteFace(file, secondFace, data, OpenType, TablesOf(second));
        return [.. file];
    }

    private static Metrics Read(byte[] file, out int faceOffset)
    {
        Assert.True(OpenTypeHeader.TryRead(file, out faceOffset, out var m));
        return new Metrics(m.Ascender, m.Descender, m.LineGap, m.UnitsPerEm);
    }

    [Theory]
    [InlineData(TrueType)]
    [InlineData(OpenType)]
    [InlineData(AppleTrueType)]
    public void ASingleFaceGivesItsMetricsAtOffsetZero(uint version)
    {
        byte[] file = SingleFace(version, TablesOf(Sample));
        Assert.Equal(Sample, Read(file, out int face));
        Assert.Equal(0, face);
        // A face already at offset 0 needs no move, so the same array comes back, not a copy.
        Assert.Same(file, OpenTypeHeader.WithFaceAtFront(file, face));
    }

    [Fact]
    public void ACollectionIsReadAsItsFirstFaceWhichCanBeMovedToTheFront()
    {
        var second = new Metrics(1900, -500, 0, 2048);
        byte[] file = Collection(Sample, second, out int firstFace);
        Assert.Equal(Sample, Read(file, out int face));
        Assert.Equal(firstFace, face);

        // The 60-byte directory is copied from offset 20 over bytes 0 to 59. Table offsets count
        // from the start of the file, so they still hold without moving any data.
        byte[] front = OpenTypeHeader.WithFaceAtFront(file, face);
        Assert.NotSame(file, front);
        Assert.Equal(file.Length, front.Length);
        Assert.Equal(Sample, Read(front, out int moved));
        Assert.Equal(0, moved);
        Assert.Equal(file.AsSpan(face, 12 + 16 * 3).ToArray(), front.AsSpan(0, 12 + 16 * 3).ToArray());
        Assert.Equal(file.AsSpan(12 + 16 * 3).ToArray(), front.AsSpan(12 + 16 * 3).ToArray()); // the tables stay where they were
        Assert.Equal(0x74746366u, BinaryPrimitives.ReadUInt32BigEndian(file)); // the original is untouched
    }

    [Fact]
    public void AFontWithoutAHorizontalHeaderIsRefusedAndOneWithoutAFontHeaderHasNoEmSize()
    {
        Assert.False(OpenTypeHeader.TryRead(SingleFace(TrueType, [("head", Head(1000)), ("maxp", new byte[6])]), out _, out _));
        var noHead = Read(SingleFace(TrueType, [("hhea", Hhea(700, -300, 0))]), out _);
        Assert.Equal(new Metrics(700, -300, 0, 0), noHead);
    }

    [Fact]
    public void ATruncatedFontIsRefusedUntilItsHorizontalHeaderIsComplete()
    {
        byte[] single = SingleFace(TrueType, TablesOf(Sample));
        byte[] collection = Collection(Sample, Sample, out _);
        foreach (byte[] file in new[] { single, collection })
        {
            // The first face's tables: 'head', then 'hhea' whose metrics end 10 bytes in.
            Assert.True(OpenTypeHeader.TryRead(file, out int face, out _));
            // The hhea record comes second, after the 12-byte header and the 16-byte head record,
            // and its offset field is 8 bytes in. This gives 116 for the single file and 196 for
            // the collection, so reading must succeed from lengths 126 and 206 on. The head table
            // lies before hhea, so the em size is complete by then.
            int hheaAt = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(face + 12 + 16 + 8));
            for (int length = 0; length < file.Length; length++)
            {
                bool read = OpenTypeHeader.TryRead(file.AsSpan(0, length), out _, out var m);
                Assert.True(read == length >= hheaAt + 10, $"length {length}: read {read}");
                if (read) Assert.Equal(Sample, new Metrics(m.Ascender, m.Descender, m.LineGap, m.UnitsPerEm));
            }
        }
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        static byte[] Bytes(params uint[] words)
        {
            var bytes = new byte[words.Length * 4];
            for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(i * 4), words[i]);
            return bytes;
        }
        byte[] farTable = SingleFace(TrueType, TablesOf(Sample));
        // Adding a table length to this offset wraps around in 32 bits, so the case also exercises
        // overflow in the bounds check.
        BinaryPrimitives.WriteUInt32BigEndian(farTable.AsSpan(12 + 16 + 8), uint.MaxValue); // 'hhea' beyond the end
        // Offset 0 leads a collection back to its own 'ttcf' tag and offset 16 to a second one,
        // neither of which is a face version. The word 0xFFFF0000 declares 65535 tables in a file
        // of 12 bytes.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.ASCII.GetBytes("this is not a font file at all") },
            { "png signature", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52] },
            { "collection of no faces", Bytes(0x74746366, 0x00010000, 0, 0) },
            { "collection pointing at itself", Bytes(0x74746366, 0x00010000, 1, 0) },
            { "collection pointing past its end", Bytes(0x74746366, 0x00010000, 1, 0xFFFFFFF0) },
            { "collection inside a collection", Bytes(0x74746366, 0x00010000, 1, 16, 0x74746366, 0x00010000, 1, 16) },
            { "collection cut in its header", Bytes(0x74746366, 0x00010000, 1) },
            { "more tables than bytes", Bytes(TrueType, 0xFFFF0000, 0) },
            { "table beyond the end", farTable },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void GarbageIsRefused(string what, byte[] file)
    {
        Assert.False(OpenTypeHeader.TryRead(file, out _, out _), what);
    }

    /// <summary>
    /// There is no explicit assertion: an exception from either call fails the test, and the fixed
    /// seed makes a failure repeatable. WithFaceAtFront gets only offsets that TryRead has
    /// accepted.
    /// </summary>
    [Fact]
    public void RandomBytesNeverThrow()
    {
        var random = new Random(31);
        byte[] good = SingleFace(TrueType, TablesOf(Sample));
        for (int i = 0; i < 2000; i++)
        {
            // Pure noise, and a real font with a few bytes of its header and directory overwritten.
            var noise = new byte[random.Next(0, 200)];
            random.NextBytes(noise);
            // Noise seldom starts with a known tag by chance, so even rounds plant one to reach
            // the collection path.
            if (i % 2 == 0 && noise.Length >= 4) BinaryPrimitives.WriteUInt32BigEndian(noise, 0x74746366); // 'ttcf'
            if (OpenTypeHeader.TryRead(noise, out int face, out _)) OpenTypeHeader.WithFaceAtFront(noise, face);

            byte[] damaged = (byte[])good.Clone();
            for (int k = 0; k < 3; k++) damaged[random.Next(0, 12 + 16 * 3)] = (byte)random.Next(256);
            if (OpenTypeHeader.TryRead(damaged, out face, out _)) OpenTypeHeader.WithFaceAtFront(damaged, face);
        }
    }
}
