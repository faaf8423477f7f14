namespace PbProtocol;

/// <summary>
/// The fields of a record that its schema does not know, tag and value, in the order they were
/// read; they are written back in that order. Tags, varints and fixed values are kept as numbers
/// (so they are written again in their shortest form), length-delimited values as a copy of
/// their bytes, and a group as its start header, its fields and its end header.
/// </summary>
public sealed class PbUnknownFields
{
    private Field[] _fields = [];
    private int _count;
    private int _length;

    /// <summary>Number of bytes the stored fields take on the wire.</summary>
    public int Length => _length;

    /// <summary>The stored fields as wire bytes (a new copy on every call).</summary>
    public ReadOnlySpan<byte> Bytes
    {
        get
        {
            var bytes = new byte[_length];
            var output = new PbWriter(bytes, null, 0);
            WriteTo(ref output);
            output.Finish();
            return bytes;
        }
    }

    /// <summary>Drops every stored field; the room is kept for reuse.</summary>
    public void Clear()
    {
        Array.Clear(_fields, 0, _count);
        _count = 0;
        _length = 0;
    }

    internal void AddVarint(uint tag, ulong value) =>
        Add(new Field(tag, value, null), PbSize.Varint64(value));

    internal void AddFixed32(uint tag, uint value) => Add(new Field(tag, value, null), 4);

    internal void AddFixed64(uint tag, ulong value) => Add(new Field(tag, value, null), 8);

    internal void AddLengthDelimited(uint tag, byte[] value) => Add(new Field(tag, 0, value), PbSize.Bytes(value));

    /// <summary>A start-group or end-group header.</summary>
    internal void AddTag(uint tag) => Add(new Field(tag, 0, null), 0);

    private void Add(Field field, int valueSize)
    {
        if (_count == _fields.Length) Array.Resize(ref _fields, Math.Max(4, _fields.Length * 2));
        _fields[_count++] = field;
        _length += PbSize.Varint32(field.Tag) + valueSize;
    }

    /// <summary>Writes the stored fields unchanged, in their stored order.</summary>
    public void WriteTo(ref PbWriter output)
    {
        var fields = _fields.AsSpan(0, _count);
        foreach (ref readonly var f in fields)
        {
            output.WriteTag(f.Tag);
            switch (f.Tag & 7)
            {
                case 0:
                    output.WriteUInt64(f.Value);
                    break;
                case 5:
                    output.WriteFixed32((uint)f.Value);
                    break;
                case 1:
                    output.WriteFixed64(f.Value);
                    break;
                case 2:
                    output.WriteBytes(f.Data!);
                    break;
            }
        }
    }

    private readonly record struct Field(uint Tag, ulong Value, byte[]? Data);
}
