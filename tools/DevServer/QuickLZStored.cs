namespace DevServer;

/// <summary>
/// Wraps bytes in one QuickLZ block of level 1 that stores them uncompressed: enough for the
/// client to exercise its decompression path without a compressor.
/// </summary>
public static class QuickLZStored
{
    public static byte[] Wrap(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) throw new ArgumentException("a QuickLZ block holds at least one byte", nameof(data));
        bool longHeader = data.Length + 3 > 255;
        int headerSize = longHeader ? 9 : 3;
        var block = new byte[headerSize + data.Length];
        // Flags: bit 6 always set, level 1 in bits 2-3, bit 1 long header, bit 0 clear (stored).
        block[0] = (byte)(0x40 | (1 << 2) | (longHeader ? 2 : 0));
        if (longHeader)
        {
            BitConverter.TryWriteBytes(block.AsSpan(1, 4), (uint)block.Length);
            BitConverter.TryWriteBytes(block.AsSpan(5, 4), (uint)data.Length);
        }
        else
        {
            block[1] = (byte)block.Length;
            block[2] = (byte)data.Length;
        }
        data.CopyTo(block.AsSpan(headerSize));
        return block;
    }
}
