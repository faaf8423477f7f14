using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace PbProtocol;

/// <summary>
/// Sizes of the wire forms, for the generated size functions: varints, texts (their UTF-8 byte
/// count, checked strictly), bytes with their length prefix.
/// </summary>
public static class PbSize
{
    /// <summary>Bytes of a varint of this value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Varint32(uint value) => ((BitOperations.Log2(value | 1) * 9) + 73) >> 6;

    /// <summary>Bytes of a varint of this value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Varint64(ulong value) => ((BitOperations.Log2(value | 1) * 9) + 73) >> 6;

    /// <summary>A negative 32-bit value is sign-extended to ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(int value) => value >= 0 ? Varint32((uint)value) : 10;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int64(long value) => Varint64((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UInt32(uint value) => Varint32(value);

    /// <summary>Bytes of a length prefix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Length(int length) => Varint32((uint)length);

    /// <summary>
    /// The number of UTF-8 bytes of the text. A text that is no valid UTF-16 (a lone surrogate)
    /// fails here, in the sizing pass, so the writer never meets one.
    /// </summary>
    public static int Utf8Bytes(string value) => Utf8.GetByteCount(value);

    /// <summary>Strict UTF-8: text that is no valid UTF-16 fails instead of being replaced.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Encodes the text as UTF-8 into the destination and returns the bytes written; a text that
    /// does not fit, or is no valid UTF-16, means it changed since it was sized.
    /// </summary>
    internal static int EncodeUtf8(string value, Span<byte> destination)
    {
        var status = System.Text.Unicode.Utf8.FromUtf16(value, destination, out _, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done) PbWrite.ThrowChanged();
        return written;
    }

    /// <summary>Length prefix and bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Bytes(byte[] value) => Length(value.Length) + value.Length;
}

/// <summary>
/// What the sizing pass of one encode found, for the writing pass: the size of every nested
/// record, in the order the sizing pass met them (a record's slot comes before those of the
/// records inside it). The writing pass takes them in the same order (<see cref="PbWriter.BeginNested"/>),
/// so no record is sized twice. The array is taken from the thread when a first size is kept and
/// handed back after the encode, so a record without nested records never reaches thread storage.
/// </summary>
public struct PbSizeCache
{
    // Larger arrays are dropped after the encode instead of being kept for the next one.
    private const int KeepLimit = 1 << 16;

    [ThreadStatic]
    private static int[]? t_spare;

    private int[]? _sizes;
    private int _count;

    internal readonly int[]? Sizes => _sizes;

    internal readonly int Count => _count;

    /// <summary>Takes a slot for a size that is known only later (a nested record's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Reserve()
    {
        int[]? sizes = _sizes;
        int at = _count;
        if (sizes == null || (uint)at >= (uint)sizes.Length) Grow();
        _count = at + 1;
        return at;
    }

    /// <summary>Fills a slot taken with <see cref="Reserve"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(int slot, int size) => _sizes![slot] = size;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        if (_sizes == null)
        {
            // The thread's array is taken, not shared: a prepared encoding keeps it until it is written.
            _sizes = t_spare ?? new int[64];
            t_spare = null;
            return;
        }
        var larger = new int[_sizes.Length * 2];
        _sizes.AsSpan(0, _count).CopyTo(larger);
        _sizes = larger;
    }

    /// <summary>Hands an array back to the thread for the next encode (not one that grew too large).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Keep(int[]? sizes)
    {
        if (sizes != null && sizes.Length <= KeepLimit) t_spare = sizes;
    }
}
