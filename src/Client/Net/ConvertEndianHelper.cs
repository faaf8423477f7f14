/*
 * Reverses a value's bytes only when host and wire order differ; a second swap undoes the first,
 * so the same CheckEndian call serves both reading and writing.
 */
using System.Buffers.Binary;

/// <summary>Byte order of the wire (little-endian) against the host's.</summary>
public static class ConvertEndianHelper
{
    public static readonly bool IsUseLittleDian = true;

    public static bool IsNeedConvert() => BitConverter.IsLittleEndian != IsUseLittleDian;

    public static int CheckEndian(int value) => IsNeedConvert() ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static short CheckEndian(short value) => IsNeedConvert() ? BinaryPrimitives.ReverseEndianness(value) : value;
    public static long CheckEndian(long value) => IsNeedConvert() ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>
    /// Swapped as raw int bits, so no numeric conversion touches the value: on a big-endian host
    /// 1.0f, bits 0x3F800000, becomes bits 0x0000803F.
    /// </summary>
    public static float CheckEndian(float value) =>
        IsNeedConvert() ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value))) : value;

    public static double CheckEndian(double value) =>
        IsNeedConvert() ? BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value))) : value;
}
