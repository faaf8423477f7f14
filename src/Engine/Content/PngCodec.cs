/*
 * Decodes PNG data to 8-bit RGBA and encodes such pixels back. Decode walks the chunks, gathers
 * the compressed image data, inflates it in one go, then lets Unfilter restore one row at a time
 * before expanding that row to RGBA. Encode runs the other way and emits the signature and three
 * chunks through WriteChunk, which adds each chunk's checksum with Crc. The two directions share
 * only the signature and the checksum table, both filled at type initialisation and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads and writes PNG images as 8-bit RGBA pixels (rows from the top). Reads grey, grey with
/// alpha, RGB, RGBA and palette images of bit depth 8 (and 16, reduced to 8), not interlaced;
/// writes RGBA. Enough for the content tools' atlases and icons, with no graphics device.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Decodes a PNG; null with <paramref name="error"/> set when the data is not a PNG this reader handles.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> data, out int width, out int height, out string? error)
    {
        // The header chunk may set both before a later check fails, so a caller must go by the
        // null result and not by the sizes.
        width = height = 0;
        error = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        int pos = 8, bitDepth = 0, colorType = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool header = false;
        // A chunk takes at least 12 bytes: length, type and checksum at 4 each, around a body that
        // may be empty.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length with its top bit set reads as negative; rejecting it here keeps the slices
            // below within the data.
            if (length < 0 || pos + 12 + length > data.Length)
            {
                error = "truncated chunk";
                return null;
            }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            // Moving on before looking at the type means unknown chunks are simply skipped. A
            // 13-byte body advances the position by 25.
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) { error = "bad header"; return null; }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                if (body[12] != 0) { error = "interlaced images are not supported"; return null; }
                header = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image data may be split over several chunks that form a single zlib stream,
                // so the bodies are joined in file order and inflated only after the loop.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (!header || width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            error = "missing or bad header";
            return null;
        }
        // Samples per pixel for each colour type; 0 marks a type that is refused just below.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // 16-bit samples pass for every supported colour type except palette images, whose indices
        // must be 8-bit here.
        if (channels == 0 || (bitDepth != 8 && !(bitDepth == 16 && colorType != 3)))
        {
            error = $"colour type {colorType} with bit depth {bitDepth} is not supported";
            return null;
        }
        if (colorType == 3 && palette == null)
        {
            error = "palette missing";
            return null;
        }
        // Also the distance the row filters look back: 3 for 8-bit RGB, 8 for 16-bit RGBA.
        int bytesPerPixel = channels * bitDepth / 8;
        int stride = width * bytesPerPixel;
        // Each row is preceded by one filter byte, so a 2 by 2 image in 8-bit RGB needs (6 + 1) *
        // 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        try
        {
            // Writing left the position at the end, and the inflater reads from the current
            // position.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // A single read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "image data too short";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            error = "corrupt image data: " + e.Message;
            return null;
        }

        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so this one holds the restored row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            if (!Unfilter(filter, line, prev, bytesPerPixel))
            {
                error = "bad row filter";
                return null;
            }
            int o = y * width * 4;
            // Bytes per sample. 16-bit samples are stored high byte first, so taking the first
            // byte of each reduces it to 8 bits: 0x12FF becomes 0x12.
            int step = bitDepth / 8;
            for (int x = 0; x < width; x++, o += 4)
            {
                int p = x * bytesPerPixel;
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = line[p];
                        rgba[o + 3] = 255;
                        break;
                    case 2:
                        rgba[o] = line[p];
                        rgba[o + 1] = line[p + step];
                        rgba[o + 2] = line[p + 2 * step];
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        int index = line[p];
                        // An index past the palette leaves the colour black. With a 6-byte
                        // palette, index 1 ends at byte 5 and fits, while index 2 would need byte
                        // 8.
                        if (index * 3 + 2 < palette!.Length)
                        {
                            rgba[o] = palette[index * 3];
                            rgba[o + 1] = palette[index * 3 + 1];
                            rgba[o + 2] = palette[index * 3 + 2];
                        }
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = line[p];
                        rgba[o + 3] = line[p + step];
                        break;
                    // Only colour type 6 gets here, the others having been handled or refused.
                    default:
                        rgba[o] = line[p];
                        rgba[o + 1] = line[p + step];
                        rgba[o + 2] = line[p + 2 * step];
                        rgba[o + 3] = line[p + 3 * step];
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return rgba;
    }

    /// <summary>
    /// Restores a row in place from left to right, so the bytes looked back at are already final.
    /// Additions wrap at 256 as the format requires. Returns false for an unknown filter number.
    /// </summary>
    private static bool Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and stays as it is. With one byte per
                // pixel, 10, 5, 250 becomes 10, 15, 9.
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                return true;
            case 3:
                // The sum is taken as int before halving, so 200 and 100 average to 150 without
                // wrapping.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Distances of left, above and upper left from the estimate a + b - c. For a =
                    // 10, b = 20, c = 12 they are 8, 2 and 6, so b is chosen. Ties must favour a,
                    // then b, to match encoders.
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        using (var compressed = new MemoryStream())
        {
            // Disposing the compressor flushes its last bytes, so it must close before the buffer
            // is read; leaveOpen keeps the buffer usable.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Filter 0, so the row is stored unchanged.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        // The checksum covers type and body but not the length. It runs on across both spans and
        // is inverted only once, at the end.
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts work out one byte's effect on the checksum in advance. Entry 128
            // reaches 1 after seven shifts, and the eighth makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
