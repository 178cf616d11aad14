/*
 * Checks ZrConvertUtil's conversions of text escapes, numbers, boxed values and encodings. Each
 * table row holds a label, a call and the expected value; Example_GivesItsResult sets zone and
 * culture, runs the call and compares. Texts that cannot be parsed have their own test, because
 * they throw instead of returning a value.
 */
namespace Sunacre.Framework.Tests.Util;

/// <summary>The conversions' examples in one table (invariant culture), and the ones that fail.</summary>
public sealed class ZrConvertUtilTests
{
    /// <summary>
    /// One shared instance, so the row that passes a progress object through can expect that same
    /// object back.
    /// </summary>
    private static readonly ZrUpdate.ZrUpdateProgress Progress = new() { TotalNum = 3 };

    /// <summary>
    /// The calls are lambdas so that they run inside the test, after the culture is set, and not
    /// while the table is built. Expected values must have the exact type returned: a boxed short
    /// -7 does not equal a boxed int -7, hence the casts. Two rounding rules meet in ObjToInt: a
    /// float is cut towards zero, so 2.9f gives 2 and -2.9f gives -2, while a double goes to the
    /// nearest integer with halves to even, so 2.5 gives 2, 3.5 gives 4 and 2.9 gives 3.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Examples => new()
    {
        { "A as an escape", () => ZrConvertUtil.String2Unicode("A"), "\\u0041" },
        { "Chinese as escapes, lower-case hex", () => ZrConvertUtil.String2Unicode("农场"), "\\u519c\\u573a" },
        { "a character outside the basic plane as two units", () => ZrConvertUtil.String2Unicode("😀"), "\\ud83d\\ude00" },
        { "the escape back", () => ZrConvertUtil.UnicodeToString("\\u0041"), "A" },
        { "the escape with an upper-case U", () => ZrConvertUtil.UnicodeToString("\\U0041"), "A" },
        { "upper-case hex amid text", () => ZrConvertUtil.UnicodeToString("x\\u519Cy\\u573a!"), "x农y场!" },
        { "an escape too short stays", () => ZrConvertUtil.UnicodeToString("\\u41 and \\x0041"), "\\u41 and \\x0041" },
        { "underscore for minus", () => ZrConvertUtil.StrToInt("_12"), -12 },
        { "white space is 0", () => ZrConvertUtil.StrToInt("  "), 0 },
        { "none is 0", () => ZrConvertUtil.StrToInt(null), 0 },
        { "float with underscore", () => ZrConvertUtil.StrToFloat("_2.5"), -2.5f },
        { "long with underscore", () => ZrConvertUtil.StrToLong("_9000000000"), -9000000000L },
        { "short with underscore", () => ZrConvertUtil.StrToShort("_7"), (short)-7 },
        { "byte", () => ZrConvertUtil.StrToByte("255"), (byte)255 },
        { "float 2.9 cut", () => ZrConvertUtil.ObjToInt(2.9f), 2 },
        { "float -2.9 cut", () => ZrConvertUtil.ObjToInt(-2.9f), -2 },
        { "double 2.5 to even", () => ZrConvertUtil.ObjToInt(2.5), 2 },
        { "double 3.5 to even", () => ZrConvertUtil.ObjToInt(3.5), 4 },
        { "double 2.9 rounded", () => ZrConvertUtil.ObjToInt(2.9), 3 },
        { "text to int", () => ZrConvertUtil.ObjToInt("_3"), -3 },
        { "byte to int", () => ZrConvertUtil.ObjToInt((byte)7), 7 },
        { "long to int", () => ZrConvertUtil.ObjToInt(42L), 42 },
        { "none to int", () => ZrConvertUtil.ObjToInt(null), 0 },
        { "int to float", () => ZrConvertUtil.ObjToFloat(5), 5f },
        { "text to float", () => ZrConvertUtil.ObjToFloat("_1.5"), -1.5f },
        { "double to float", () => ZrConvertUtil.ObjToFloat(0.25), 0.25f },
        { "none to float", () => ZrConvertUtil.ObjToFloat(null), 0f },
        { "int to text", () => ZrConvertUtil.ObjToString(12), "12" },
        { "none to text", () => ZrConvertUtil.ObjToString(null), "" },
        { "update progress as itself", () => ZrConvertUtil.ObjToUpdateProgress(Progress), Progress },
        { "anything else as no progress", () => ZrConvertUtil.ObjToUpdateProgress("50%"), null },
        { "none as no progress", () => ZrConvertUtil.ObjToUpdateProgress(null), null },
        { "UTF-8 to GBK keeps Chinese", () => ZrConvertUtil.ConvertEncode("农场 farm", "utf8", "GBK"), "农场 farm" },
        { "UTF-8 to GB2312 keeps Chinese", () => ZrConvertUtil.ConvertEncode("农场", "UTF8", "gb2312"), "农场" },
        { "to ASCII replaces what it cannot hold", () => ZrConvertUtil.ConvertEncode("农a", "utf8", "ascii"), "?a" },
        { "unicode is UTF-16 little-endian", () => ZrConvertUtil.GetEncoding("Unicode").GetBytes("A"), new byte[] { 0x41, 0 } },
        { "gbk by name", () => ZrConvertUtil.GetEncoding("gbk").GetBytes("农"), new byte[] { 0xc5, 0xa9 } },
        { "an unknown name is the default", () => ZrConvertUtil.GetEncoding("ebcdic").WebName, System.Text.Encoding.Default.WebName },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Example_GivesItsResult(string what, Func<object?> call, object? expected)
    {
        // Must come before the call: number texts such as _2.5 need a culture whose decimal
        // separator is a point.
        using var zone = new LocalZone("Etc/UTC");
        var got = call();
        // Equals on two arrays compares references, so byte arrays go through Assert.Equal, which
        // compares their elements.
        if (expected is byte[] bytes) Assert.Equal(bytes, (byte[])got!);
        else Assert.True(Equals(expected, got), what + ": got " + (got ?? "null"));
    }

    [Fact]
    public void TextsThatDoNotParse_FailWithTheParseFailure()
    {
        using var zone = new LocalZone("Etc/UTC");
        // The underscore does not stand for a minus here: parsing -1 as a byte would overflow,
        // whereas this is a format failure.
        Assert.Throws<FormatException>(() => ZrConvertUtil.StrToByte("_1"));
        Assert.Throws<FormatException>(() => ZrConvertUtil.StrToInt("twelve"));
        // Well-formed but above the largest short, 32767, so it overflows instead of failing on
        // format.
        Assert.Throws<OverflowException>(() => ZrConvertUtil.StrToShort("40000"));
        Assert.Throws<FormatException>(() => ZrConvertUtil.ObjToFloat("x"));
    }
}
