namespace Engine.Scripting;

/// <summary>
/// A byte buffer that crosses into scripts as a Lua byte string, byte for byte, with no text
/// conversion. Only the first <see cref="Length"/> bytes count, so one buffer can be reused
/// for messages of different sizes without allocating.
/// </summary>
public sealed class ScriptBytes
{
    private byte[] _buffer;
    private int _length;

    public ScriptBytes(byte[] buffer) : this(buffer, buffer?.Length ?? 0) { }

    public ScriptBytes(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffer = buffer;
        _length = CheckLength(buffer, length);
    }

    public byte[] Buffer => _buffer;

    public int Length => _length;

    public ReadOnlySpan<byte> Span => new(_buffer, 0, _length);

    /// <summary>Points this wrapper at another buffer (or another length of the same one).</summary>
    public void Set(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _length = CheckLength(buffer, length);
        _buffer = buffer;
    }

    public byte[] ToArray() => Span.ToArray();

    private static int CheckLength(byte[] buffer, int length)
    {
        if ((uint)length > (uint)buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length), length, "length exceeds the buffer");
        return length;
    }
}
