using Engine.Scripting;

/// <summary>
/// A quick look at a received body before it is decoded: whether its top-level fields are whole
/// Protocol Buffers fields (a header with a field number, then a value of its wire type that ends
/// inside the body). A body that fails here fails every record type's decoding, so it is dropped
/// without asking the codec, which would raise an exception for it; a body that passes may still
/// fail there. The look stops, passing the body, at the first group header, which only the codec
/// can judge. Allocates nothing and raises nothing.
/// </summary>
[NoHotfix]
public static class WireCheck
{
    private const int WireVarint = 0;
    private const int WireFixed64 = 1;
    private const int WireLengthDelimited = 2;
    private const int WireStartGroup = 3;
    private const int WireEndGroup = 4;
    private const int WireFixed32 = 5;

    /// <summary>False when the body cannot be the encoding of any record.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> body)
    {
        int at = 0;
        while (at < body.Length)
        {
            if (!ReadVarint(body, ref at, out ulong header)) return false;
            uint tag = unchecked((uint)header);
            if (tag >> 3 == 0) return false;
            switch ((int)(tag & 7))
            {
                case WireVarint:
                    if (!ReadVarint(body, ref at, out _)) return false;
                    break;
                case WireFixed64:
                    if (body.Length - at < 8) return false;
                    at += 8;
                    break;
                case WireLengthDelimited:
                    if (!ReadVarint(body, ref at, out ulong raw)) return false;
                    int length = unchecked((int)(uint)raw);
                    if (length < 0 || length > body.Length - at) return false;
                    at += length;
                    break;
                case WireFixed32:
                    if (body.Length - at < 4) return false;
                    at += 4;
                    break;
                case WireStartGroup:
                case WireEndGroup:
                    return true;
                default:
                    return false;
            }
        }
        return true;
    }

    // A varint of at most ten bytes that ends inside the body.
    private static bool ReadVarint(ReadOnlySpan<byte> body, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (at >= body.Length) return false;
            byte b = body[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
