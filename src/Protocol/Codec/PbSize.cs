using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;

namespace PbProtocol;

/// <summary>
/// Sizes of the wire forms that the generated size functions need besides the wire layer's
/// own <see cref="CodedOutputStream"/> size functions: a text's byte count, checked strictly,
/// and a bytes value with its length prefix.
/// </summary>
public static class PbSize
{
    /// <summary>Strict UTF-8: text that is no valid UTF-16 fails instead of being replaced.</summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The number of UTF-8 bytes of the text. A text that is no valid UTF-16 (a lone surrogate)
    /// fails here, in the sizing pass, so the writer (which would replace it) never meets one.
    /// </summary>
    public static int Utf8Bytes(string value) => Utf8.GetByteCount(value);

    /// <summary>Length prefix and bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Bytes(byte[] value) => CodedOutputStream.ComputeLengthSize(value.Length) + value.Length;
}

/// <summary>
/// What the sizing pass of one encode found, for the writing pass: the size of every nested
/// record, in the order the sizing pass met them (a record's slot comes before those of the
/// records inside it). The writing pass takes them in the same order (<see cref="PbSizeCursor"/>),
/// so no record is sized twice. The array comes from the thread's write adapter and goes back to
/// it after the encode; a record without nested records never touches it.
/// </summary>
public struct PbSizeCache
{
    private int[]? _sizes;
    private int _count;

    /// <summary>A cache that starts in the given array (or makes one when a size is first kept).</summary>
    internal PbSizeCache(int[]? sizes)
    {
        _sizes = sizes;
        _count = 0;
    }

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
            _sizes = new int[64];
            return;
        }
        var larger = new int[_sizes.Length * 2];
        _sizes.AsSpan(0, _count).CopyTo(larger);
        _sizes = larger;
    }
}

/// <summary>
/// The writing pass's view of a <see cref="PbSizeCache"/>: hands out the nested records' sizes
/// in the order the sizing pass recorded them. Asking for more sizes than were recorded, or
/// leaving some untaken, means the record changed between the passes.
/// </summary>
public ref struct PbSizeCursor
{
    private readonly int[]? _sizes;
    private readonly int _count;
    private int _next;

    internal PbSizeCursor(int[]? sizes, int count)
    {
        _sizes = sizes;
        _count = count;
        _next = 0;
    }

    /// <summary>The size of the next nested record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next()
    {
        int at = _next;
        if ((uint)at >= (uint)_count) PbWrite.ThrowChanged();
        _next = at + 1;
        return _sizes![at];
    }

    internal readonly void CheckAllTaken()
    {
        if (_next != _count) PbWrite.ThrowChanged();
    }
}
