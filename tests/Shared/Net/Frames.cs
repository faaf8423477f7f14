/*
 * Builds byte arrays for the network tests: message frames with a 12-byte little-endian header,
 * QuickLZ blocks that store their data as it is, and vectors read from disk.
 */
using System.Buffers.Binary;

namespace TestSupport;

internal static class Frames
{
    public static byte[] Build(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0) => Build(12 + body.Length, msgId, body, lzFlag);

    /// <summary>A frame whose length field says <paramref name="length"/>, whatever the body.</summary>
    public static byte[] Build(int length, int msgId, ReadOnlySpan<byte> body, int lzFlag)
    {
        // Sized by the body and not by the length argument, so the header can claim more or fewer
        // bytes than follow it.
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), msgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), lzFlag);
        body.CopyTo(frame.AsSpan(12));
        return frame;
    }

    /// <summary>One QuickLZ level-1 block holding <paramref name="data"/> uncompressed.</summary>
    public static byte[] StoredBlock(ReadOnlySpan<byte> data)
    {
        // The short header gives each size one byte, and the block size counts the header: 252
        // data bytes make 255 and stay short, 253 take the 9-byte header with 32-bit sizes.
        bool isLong = data.Length + 3 > 255;
        int header = isLong ? 9 : 3;
        var block = new byte[header + data.Length];
        block[0] = (byte)(0x44 | (isLong ? 2 : 0));
        if (isLong)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(1), (uint)block.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(5), (uint)data.Length);
        }
        else
        {
            block[1] = (byte)block.Length;
            block[2] = (byte)data.Length;
        }
        data.CopyTo(block.AsSpan(header));
        return block;
    }

    /// <summary>A file of the engine's QuickLZ reference vectors.</summary>
    public static byte[] Vector(string name)
    {
        return File.ReadAllBytes(TestSupport.RepoRoot.Combine("tests", "Engine.Tests", "Net", "Vectors", "quicklz", name));
    }
}
