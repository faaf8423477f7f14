using System.Buffers.Binary;
using Common;
using PbProtocol;

/// <summary>
/// Turns outgoing records into pooled frames and frames into wire bytes, and received bodies into
/// records. Main thread only.
/// </summary>
public static class MessagePacker
{
    // The record codec of every packing and unpacking in the process; it keeps no state between calls.
    private static readonly GamePBSerializer m_kPBSerializer = new();

    /// <summary>The complete wire frame of <paramref name="info"/> as a new array.</summary>
    public static byte[] PackMessage(MsgInfo info)
    {
        byte[] frame = [];
        int length = PackMessage(info, ref frame);
        if (frame.Length != length) Array.Resize(ref frame, length);
        return frame;
    }

    /// <summary>
    /// Writes the wire frame of <paramref name="info"/> into <paramref name="frame"/>, growing it
    /// when too small, and returns the frame length. The length field is computed from the body;
    /// whatever <c>msgLen</c> holds is ignored.
    /// </summary>
    public static int PackMessage(MsgInfo info, ref byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(info);
        int bodyLength = info.BodyLength;
        int length = Defines.MSG_HEAD_LENGTH + bodyLength;
        if (frame.Length < length) frame = new byte[Math.Max(length, 256)];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), info.mHead.msgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), info.mHead.mlzFlag);
        if (bodyLength > 0) info.mBody.AsSpan(0, bodyLength).CopyTo(frame.AsSpan(Defines.MSG_HEAD_LENGTH));
        return length;
    }

    /// <summary>
    /// Encodes <paramref name="record"/> into a pooled frame with id <paramref name="msgId"/> and
    /// returns the record to its pool. A null record gives a header-only frame. Never returns null.
    /// </summary>
    public static MsgInfo PackMessage(int msgId, object? record)
    {
        MsgInfo info = ObjectPool<MsgInfo>.Instance.NewObjectSafe();
        info.mHead.msgId = msgId;
        info.mHead.mlzFlag = 0;
        info.mBody = null;
        if (record == null) return info;

        try
        {
            // Sized once: the frame's body buffer is fitted to the size, then written with what the sizing found.
            PbEncoding encoding = m_kPBSerializer.Prepare(record);
            Span<byte> body = info.UseOwnBody(encoding.Size);
            info.mBodyLength = encoding.WriteTo(body);
        }
        catch
        {
            ObjectPool<MsgInfo>.Instance.DeleteObjectSafe(info);
            throw;
        }
        finally
        {
            ProtoFactory.Recycle(record);
        }
        return info;
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of <paramref name="data"/>, in place, as a
    /// new record of <paramref name="type"/>; null for a null array. Malformed bytes and a type the
    /// codec does not know throw <see cref="PbCodecException"/>.
    /// </summary>
    public static object? UnpackMessage(byte[]? data, int length, Type type)
    {
        if (data == null) return null;
        return m_kPBSerializer.Deserialize(type, data, 0, length);
    }

    /// <summary>
    /// As <see cref="UnpackMessage"/>, into records taken from their types' pools (the record
    /// itself and those inside it), for a caller that returns the record to its pool once done:
    /// the same values, without making new records once the pools hold some.
    /// </summary>
    public static object? UnpackPooledMessage(byte[]? data, int length, Type type)
    {
        if (data == null) return null;
        return m_kPBSerializer.DeserializePooled(type, data, 0, length);
    }

    /// <summary>
    /// As <see cref="UnpackPooledMessage"/>, but a body the codec refuses gives the reason (and a
    /// null record) instead of an exception; the codec accepts and refuses the same bodies either way.
    /// </summary>
    public static PbDecodeError TryUnpackPooledMessage(byte[] data, int length, Type type, out object? record) =>
        m_kPBSerializer.TryDeserializePooled(type, data.AsSpan(0, length), out record);

    /// <summary>Why a body does not decode as <paramref name="type"/>, in the codec's words, without an exception; null when it decodes.</summary>
    public static string? DescribeRefusal(byte[] data, int length, Type type) =>
        m_kPBSerializer.DescribeRefusal(type, data.AsSpan(0, length));
}
