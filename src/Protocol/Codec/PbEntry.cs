namespace PbProtocol;

/// <summary>
/// The size function, writer and reader of one registered type, as one object per key that the
/// generated codec makes: an encode or decode finds the entry of its type once and calls into the
/// type's own generated code through it, with no switch over every key on the way.
/// </summary>
/// <remarks>
/// Each entry checks the object it is given against its type (the exact type for encoding, the
/// type or a derived one for decoding into), so an entry reached by key is as safe as one reached
/// by the object's own type.
/// </remarks>
public abstract class PbEntry
{
    /// <summary>An entry for a key outside the registry: sizes nothing, writes nothing, reads nothing.</summary>
    internal static readonly PbEntry None = new NoEntry();

    /// <summary>
    /// The number of bytes <see cref="Write"/> writes for the value, keeping in
    /// <paramref name="sizes"/> what the writing needs; checks what cannot be encoded.
    /// </summary>
    public abstract int Size(object? value, ref PbSizeCache sizes);

    /// <summary>Writes the value after <see cref="Size"/> sized it; the writer hands out the nested records' sizes.</summary>
    public abstract void Write(object? value, ref PbWriter output);

    /// <summary>Reads one value into the given object or a new one.</summary>
    public abstract object? Read(object? value, ref PbReader input, PbReadSession session);

    private sealed class NoEntry : PbEntry
    {
        public override int Size(object? value, ref PbSizeCache sizes) => 0;

        public override void Write(object? value, ref PbWriter output)
        {
        }

        public override object? Read(object? value, ref PbReader input, PbReadSession session) => null;
    }
}
