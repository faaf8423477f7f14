using PbProtocol;

/// <summary>The network layer's codec: the generated record codec for the bodies and the message pools for the records.</summary>
[Engine.Scripting.NoHotfix]
public sealed class GameRecordCodec : INetCodec
{
    private readonly GamePBSerializer m_kPBSerializer = new();

    public int GetEncodedSize(object record) => m_kPBSerializer.CalculateSize(record);

    public int Encode(object record, Span<byte> destination) => m_kPBSerializer.Serialize(record, destination);

    public object Decode(Type type, byte[] buffer, int length) => m_kPBSerializer.Deserialize(type, buffer, 0, length);

    public void Recycle(object record) => ProtoFactory.Recycle(record);
}
