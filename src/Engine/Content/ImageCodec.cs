using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// Image files as 8-bit RGBA pixels, rows from the top: decodes PNG, JPEG, BMP, TGA, GIF (first
/// frame) and the other formats the stb reader knows; writes PNG. Pure managed code, so the
/// content tools and headless runs need no graphics device.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest side accepted on decode; a larger header is refused before any pixel memory is taken.</summary>
    public const int MaxSide = 16384;

    /// <summary>The pixels of an image file; null with <paramref name="error"/> set when the data is no image this reader handles.</summary>
    public static byte[]? Decode(byte[] data, out int width, out int height, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        width = height = 0;
        error = null;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    error = "not an image file";
                    return null;
                }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                {
                    error = $"image size {info.Value.Width} x {info.Value.Height} is out of range";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length < image.Width * image.Height * 4)
            {
                error = "the image data is incomplete";
                return null;
            }
            width = image.Width;
            height = image.Height;
            return image.Data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader reports corrupt data by throwing plain exceptions.
            error = "corrupt image data: " + e.Message;
            width = height = 0;
            return null;
        }
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
