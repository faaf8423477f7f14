/// <summary>
/// What the network layer needs of the record codec and the message pools: encode a record into
/// bytes, decode a body by record type, and hand a record back to its pool.
/// </summary>
public interface INetCodec
{
    /// <summary>Length of the record's encoding.</summary>
    int GetEncodedSize(object record);

    /// <summary>Encodes the record into the start of <paramref name="destination"/> (at least <see cref="GetEncodedSize"/> bytes) and returns the length written.</summary>
    int Encode(object record, Span<byte> destination);

    /// <summary>Decodes the first <paramref name="length"/> bytes of <paramref name="buffer"/> as a new record of <paramref name="type"/>; malformed bytes throw.</summary>
    object Decode(Type type, byte[] buffer, int length);

    /// <summary>Hands the record back to the pool of its type (a type without a pool leaves it to the collector).</summary>
    void Recycle(object record);
}
