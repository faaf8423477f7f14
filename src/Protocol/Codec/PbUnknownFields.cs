namespace PbProtocol;

/// <summary>
/// The fields of a record that its schema does not know, as wire bytes (tag and
/// value) in the order they were read. Tags, varints and fixed values are stored in
/// their shortest form; length-delimited values and groups are copied.
/// </summary>
public sealed class PbUnknownFields
{
    private byte[] _buffer = [];
    private int _length;

    /// <summary>Number of stored bytes.</summary>
    public int Length => _length;

    /// <summary>The stored bytes.</summary>
    public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _length);

    /// <summary>Drops every stored field; the buffer is kept for reuse.</summary>
    public void Clear() => _length = 0;

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        int size = Math.Max(Math.Max(16, _buffer.Length * 2), _length + extra);
        Array.Resize(ref _buffer, size);
    }

    internal void AppendVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    internal void AppendFixed32(uint value)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    internal void AppendFixed64(ulong value)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    internal void AppendBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Writes the stored fields unchanged.</summary>
    public void WriteTo(ref PbWriter writer) => writer.WriteRaw(_buffer.AsSpan(0, _length));
}
