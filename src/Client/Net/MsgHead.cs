using System.Buffers.Binary;

/// <summary>A received frame's header: whole length (header included), message id, compression flag.</summary>
public struct MsgHead
{
    public int mMsgLen;
    public int mMsgId;
    public int mLzFlag;

    /// <summary>Reads the three little-endian fields from the first 12 bytes of <paramref name="source"/>.</summary>
    public void Decode(ReadOnlySpan<byte> source)
    {
        mMsgLen = BinaryPrimitives.ReadInt32LittleEndian(source);
        mMsgId = BinaryPrimitives.ReadInt32LittleEndian(source[4..]);
        mLzFlag = BinaryPrimitives.ReadInt32LittleEndian(source[8..]);
    }

    /// <summary>Writes the three fields little-endian into the first 12 bytes of <paramref name="destination"/>.</summary>
    public readonly void Encode(Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, mMsgLen);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], mMsgId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], mLzFlag);
    }

    public void Reset()
    {
        mMsgLen = 0;
        mMsgId = 0;
        mLzFlag = 0;
    }
}
