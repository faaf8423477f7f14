using System.Buffers.Binary;

namespace Client.Tests.Net;

/// <summary>A record of the test codec: a 32-bit value followed by <see cref="Extra"/> filler bytes.</summary>
internal sealed class TestMsg
{
    public int Value;
    public int Extra;
    public bool Pooled;
}

/// <summary>
/// A codec and pool for <see cref="TestMsg"/>, standing in for the generated codec: decoding takes
/// records from its pool, so steady dispatch allocates nothing. A body shorter than 4 bytes is malformed.
/// </summary>
internal sealed class TestCodec : INetCodec
{
    private readonly Stack<TestMsg> _pool = new();

    public int Decoded { get; private set; }
    public int Recycled { get; private set; }
    public int PoolCount => _pool.Count;

    public TestMsg Get()
    {
        TestMsg msg = _pool.Count > 0 ? _pool.Pop() : new TestMsg();
        msg.Pooled = false;
        return msg;
    }

    public static byte[] Body(int value, int extra = 0)
    {
        var body = new byte[4 + extra];
        BinaryPrimitives.WriteInt32LittleEndian(body, value);
        for (int i = 0; i < extra; i++) body[4 + i] = (byte)(value + i);
        return body;
    }

    public int GetEncodedSize(object record) => 4 + ((TestMsg)record).Extra;

    public int Encode(object record, Span<byte> destination)
    {
        var msg = (TestMsg)record;
        BinaryPrimitives.WriteInt32LittleEndian(destination, msg.Value);
        for (int i = 0; i < msg.Extra; i++) destination[4 + i] = (byte)(msg.Value + i);
        return 4 + msg.Extra;
    }

    public object Decode(Type type, byte[] buffer, int length)
    {
        ReadOnlySpan<byte> body = buffer.AsSpan(0, length);
        if (type != typeof(TestMsg)) throw new InvalidOperationException("type not registered: " + type.Name);
        if (body.Length < 4) throw new FormatException("truncated body of " + body.Length + " bytes");
        TestMsg msg = Get();
        msg.Value = BinaryPrimitives.ReadInt32LittleEndian(body);
        msg.Extra = body.Length - 4;
        Decoded++;
        return msg;
    }

    public void Recycle(object record)
    {
        if (record is not TestMsg msg || msg.Pooled) return;
        msg.Pooled = true;
        msg.Value = 0;
        msg.Extra = 0;
        Recycled++;
        _pool.Push(msg);
    }
}
