/*
 * Reorders the bytes of numbers between the host's order and a named one. The GetBigEndian and
 * GetLittleEndian overloads test the host's order and either return the value as is or pass it to
 * a swap, which reverses unconditionally. Reversal undoes itself, so the same call converts to the
 * named order and back.
 */
using System.Buffers.Binary;

namespace ZrLogic;

/// <summary>Byte-order conversions. Floating-point values are reversed as bit patterns, never converted.</summary>
public static class ZrConverter
{
    private static bool Little => BitConverter.IsLittleEndian;

    /// <summary>
    /// On a little-endian host 0x01020304 becomes 0x04030201, which lies in memory as 01 02 03 04.
    /// </summary>
    public static int GetBigEndian(int value) => Little ? swapByteOrder(value) : value;
    public static ushort GetBigEndian(ushort value) => Little ? swapByteOrder(value) : value;
    public static uint GetBigEndian(uint value) => Little ? swapByteOrder(value) : value;
    public static long GetBigEndian(long value) => Little ? swapByteOrder(value) : value;
    public static double GetBigEndian(double value) => Little ? swapByteOrder(value) : value;
    public static float GetBigEndian(float value) => Little ? Swap(value) : value;

    public static int GetLittleEndian(int value) => Little ? value : swapByteOrder(value);
    public static uint GetLittleEndian(uint value) => Little ? value : swapByteOrder(value);
    public static ushort GetLittleEndian(ushort value) => Little ? value : swapByteOrder(value);
    public static double GetLittleEndian(double value) => Little ? value : swapByteOrder(value);

    public static int swapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);
    public static long swapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);
    public static ushort swapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    public static uint swapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// The result is only a carrier for bytes: 1.0 (0x3FF0000000000000) becomes 0x000000000000F03F,
    /// a tiny number, meaningless in arithmetic until swapped back.
    /// </summary>
    public static double swapByteOrder(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));

    private static float Swap(float value) =>
        BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(value)));
}
