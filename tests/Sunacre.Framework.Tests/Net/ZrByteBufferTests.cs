/*
 * Pins the bytes that ZrByteBuffer writes and how it reads them back, along with the byte swaps of
 * ZrConverter. Integers are little-endian, floats and doubles big-endian, and a string is a
 * two-byte count of its UTF-8 bytes followed by those bytes. A buffer either writes or reads, so
 * the round trips write with one instance and hand its ToBytes result to a second. The theories
 * draw their rows from the static tables, while the facts cover limits, failures and array
 * ownership.
 */
using ZrLogic;

namespace Sunacre.Framework.Tests.Net;

public class ZrByteBufferTests
{
    /// <summary>
    /// The string count is in bytes, not characters: "é" is one character but gives count 2.
    /// WriteBytes adds no count of its own, although ReadBytes expects one, so a caller that wants
    /// to read the block back must write the count first.
    /// </summary>
    public static TheoryData<string, Action<ZrByteBuffer>, string> Encodings => new()
    {
        { "empty string", b => b.WriteString(""), "00 00" },
        { "abc", b => b.WriteString("abc"), "03 00 61 62 63" },
        { "two-byte UTF-8", b => b.WriteString("é"), "02 00 C3 A9" },
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int -2", b => b.WriteInt(-2), "FE FF FF FF" },
        { "short 65535", b => b.WriteShort(65535), "FF FF" },
        { "long 258", b => b.WriteLong(258), "02 01 00 00 00 00 00 00" },
        { "float 1.0 big-endian", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "double 1.0 big-endian", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "bytes without count", b => b.WriteBytes([0xAA, 0xBB]), "AA BB" },
        { "byte", b => b.WriteByte(7), "07" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void Write_Field_HasWireEncoding(string _, Action<ZrByteBuffer> write, string hex)
    {
        var b = new ZrByteBuffer();
        write(b);
        // ToHexString gives unspaced digits, so they are cut into pairs and joined again:
        // "0300616263" becomes "03 00 61 62 63". Aggregate throws on an empty sequence, so a row
        // must write at least one byte.
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
    }

    [Fact]
    public void WriteThenRead_EveryType_RoundTripsInOrder()
    {
        // A null array selects write mode, as the constructor without arguments does.
        var w = new ZrByteBuffer(null);
        w.WriteByte(200);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(-3.25f);
        w.WriteDouble(Math.PI);
        w.WriteString("农场 farm");
        // This int is the four-byte count that ReadBytes takes before the two bytes written next.
        w.WriteInt(2);
        w.WriteBytes([0xAA, 0xBB]);

        var r = new ZrByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(-3.25f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("农场 farm", r.ReadString());
        Assert.Equal([0xAA, 0xBB], r.ReadBytes());
        // One read past the end fails, which shows that the reads above used up exactly what was
        // written.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void WriteString_LongestCountable_RoundTrips_OneByteMore_FailsAndWritesNothing()
    {
        var b = new ZrByteBuffer();
        // 65535 is the largest value the two-byte count can hold, and 'x' takes one byte in UTF-8.
        b.WriteString(new string('x', 65535));
        Assert.Equal(2 + 65535, b.ToBytes().Length);

        var c = new ZrByteBuffer();
        // Four known bytes go in first, so a count or body left behind by the failed string would
        // show as a length other than 4.
        c.WriteInt(9);
        // 21846 three-byte characters: 65538 bytes, whose count would wrap to 2.
        var e = Assert.Throws<ArgumentException>(() => c.WriteString(new string('农', 21846)));
        Assert.Contains("65538", e.Message);
        Assert.Equal(4, c.ToBytes().Length);
        Assert.Equal(new string('x', 65535), new ZrByteBuffer(b.ToBytes()).ReadString());
    }

    /// <summary>
    /// A count larger than what is left is no error for ReadBytes and ReadString: they return the
    /// remaining bytes, even for a count of 0x7FFFFFFF. In the last row C3 announces a two-byte
    /// character but 28 cannot continue it, so C3 becomes U+FFFD and 28 is read as "(".
    /// </summary>
    public static TheoryData<string, byte[], Func<ZrByteBuffer, object>, object> Reads => new()
    {
        { "ReadShort FF FF", [0xFF, 0xFF], b => b.ReadShort(), (ushort)65535 },
        { "ReadBytes count 2", [2, 0, 0, 0, 0xAA, 0xBB], b => Convert.ToHexString(b.ReadBytes()), "AABB" },
        { "ReadBytes count past end yields the rest", [9, 0, 0, 0, 0xAA], b => Convert.ToHexString(b.ReadBytes()), "AA" },
        { "ReadBytes hostile count yields the rest", [0xFF, 0xFF, 0xFF, 0x7F, 1, 2], b => b.ReadBytes().Length, 2 },
        { "ReadString count past end yields the rest", [5, 0, 0x61, 0x62], b => b.ReadString(), "ab" },
        { "ReadString invalid UTF-8", [2, 0, 0xC3, 0x28], b => b.ReadString(), "\uFFFD(" },
    };

    [Theory, MemberData(nameof(Reads))]
    public void Read_Input_GivesValue(string _, byte[] input, Func<ZrByteBuffer, object> read, object expected) =>
        Assert.Equal(expected, read(new ZrByteBuffer(input)));

    [Fact]
    public void Read_Failures_AreErrorsOfTheCall()
    {
        // Fixed-width reads are strict, unlike counted ones: three bytes are too few for an int or
        // a double, and no partial value comes back.
        Assert.Throws<EndOfStreamException>(() => new ZrByteBuffer([1, 2, 3]).ReadInt());
        Assert.Throws<EndOfStreamException>(() => new ZrByteBuffer([1, 2, 3]).ReadDouble());
        // The count is signed, so four FF bytes mean -1, which is refused rather than cut down to
        // the bytes left.
        Assert.Throws<InvalidDataException>(() => new ZrByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).ReadBytes());
        Assert.Throws<InvalidOperationException>(() => new ZrByteBuffer().ReadInt());
        Assert.Throws<InvalidOperationException>(() => new ZrByteBuffer([1]).WriteInt(1));
        var closed = new ZrByteBuffer();
        closed.Close();
        Assert.Throws<InvalidOperationException>(() => closed.WriteInt(1));
    }

    [Fact]
    public void ToBytes_Twice_GivesEqualIndependentArrays_DataByteInReadModeIsWholeInput()
    {
        var b = new ZrByteBuffer();
        b.WriteInt(5);
        var first = b.ToBytes();
        var second = b.ToBytes();
        Assert.Equal(first, second);
        // Changing one array must not show in the other, so ToBytes may not hand out shared
        // storage.
        first[0] = 99;
        Assert.Equal(5, second[0]);

        var r = new ZrByteBuffer([1, 2, 3, 4, 5]);
        // Moves the read position by two bytes, which DataByte must ignore.
        r.ReadShort();
        Assert.Equal([1, 2, 3, 4, 5], r.DataByte());
    }

    /// <summary>
    /// On a little-endian machine GetBigEndian reverses the bytes, so 1 becomes 0x01000000, and
    /// GetLittleEndian returns its argument unchanged. The floating-point swaps are compared as bit
    /// patterns, since a reversed pattern is not a meaningful number.
    /// </summary>
    public static TheoryData<object, object> Swaps => new()
    {
        { ZrConverter.swapByteOrder(0x01020304), 0x04030201 },
        { ZrConverter.swapByteOrder((ushort)0x0102), (ushort)0x0201 },
        { ZrConverter.swapByteOrder(0x0102030405060708L), 0x0807060504030201L },
        { ZrConverter.swapByteOrder(0x01020304u), 0x04030201u },
        // The bit pattern is reversed, not the number converted: 1.0 is 3FF0000000000000.
        { BitConverter.DoubleToInt64Bits(ZrConverter.swapByteOrder(1.0)), 0x000000000000F03FL },
        { BitConverter.SingleToInt32Bits(ZrConverter.GetBigEndian(1.0f)), 0x0000803F },
        { ZrConverter.GetBigEndian(1), 0x01000000 },
        { ZrConverter.GetLittleEndian(1), 1 },
        { ZrConverter.GetLittleEndian(2.5), 2.5 },
    };

    [Theory, MemberData(nameof(Swaps))]
    public void Converter_Value_IsByteReversedOnThisLittleEndianMachine(object actual, object expected)
    {
        // The expected values of the endian rows hold on a little-endian host, so this is checked
        // first and another host fails here with a clear cause.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(expected, actual);
    }
}
