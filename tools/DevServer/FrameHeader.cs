using System.Buffers.Binary;

namespace DevServer;

/// <summary>The 12-byte frame header: whole length (header included), message id, compression flag, each a little-endian int32.</summary>
public static class FrameHeader
{
    public const int Size = 12;

    /// <summary>Largest frame the client can hold, header included.</summary>
    public const int MaxFrame = 819200;

    public static void Write(Span<byte> destination, int length, int msgId, int lzFlag)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, length);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], msgId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], lzFlag);
    }

    /// <summary>A whole frame as a new array.</summary>
    public static byte[] Build(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0)
    {
        var frame = new byte[Size + body.Length];
        Write(frame, frame.Length, msgId, lzFlag);
        body.CopyTo(frame.AsSpan(Size));
        return frame;
    }
}
