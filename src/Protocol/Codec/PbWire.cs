using Google.Protobuf;

namespace PbProtocol;

internal static class PbWire
{
    // The wire writer has no public raw-bytes call; raw tags of up to five bytes do the same.
    public static void WriteRaw(ReadOnlySpan<byte> b, ref WriteContext writer)
    {
        int i = 0;
        for (; i + 5 <= b.Length; i += 5)
            writer.WriteRawTag(b[i], b[i + 1], b[i + 2], b[i + 3], b[i + 4]);
        switch (b.Length - i)
        {
            case 1: writer.WriteRawTag(b[i]); break;
            case 2: writer.WriteRawTag(b[i], b[i + 1]); break;
            case 3: writer.WriteRawTag(b[i], b[i + 1], b[i + 2]); break;
            case 4: writer.WriteRawTag(b[i], b[i + 1], b[i + 2], b[i + 3]); break;
        }
    }
}
