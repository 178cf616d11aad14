using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Conversions of loosely typed values from scripts and texts: numbers (an underscore stands for a minus sign),
/// text encodings, and "\u" escapes. A text that does not parse fails with the parse failure. No state.
/// </summary>
public static partial class ZrConvertUtil
{
    static ZrConvertUtil() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    /// <summary>By the lower-cased name: utf8, unicode (UTF-16 LE), ascii, gbk, gb2312; else the platform's default.</summary>
    public static Encoding GetEncoding(string? fromEncode) => fromEncode?.ToLowerInvariant() switch
    {
        "utf8" => Encoding.UTF8,
        "unicode" => Encoding.Unicode,
        "ascii" => Encoding.ASCII,
        "gbk" => Encoding.GetEncoding("GBK"),
        "gb2312" => Encoding.GetEncoding("GB2312"),
        _ => Encoding.Default,
    };

    /// <summary>The text through the first encoding into the second; what the second cannot hold becomes its replacement character.</summary>
    public static string ConvertEncode(string srcStr, string fromEncode, string toEncode)
    {
        var from = GetEncoding(fromEncode);
        var to = GetEncoding(toEncode);
        return to.GetString(Encoding.Convert(from, to, from.GetBytes(srcStr)));
    }

    /// <summary>Every UTF-16 code unit as "\u" and four lower-case hexadecimal digits.</summary>
    public static string String2Unicode(string source)
    {
        var sb = new StringBuilder(source.Length * 6);
        foreach (var c in source) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Every backslash, u (either case) and four hexadecimal digits becomes that character; the rest stays.</summary>
    public static string UnicodeToString(string srcText) =>
        Escape().Replace(srcText, m => ((char)int.Parse(m.Groups[1].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    [GeneratedRegex(@"\\[uU]([0-9a-fA-F]{4})")]
    private static partial Regex Escape();

    public static string ObjToString(object? obj) => Convert.ToString(obj, Culture) ?? "";

    /// <summary>The value as update progress, or null when it is none or something else.</summary>
    public static ZrUpdate.ZrUpdateProgress? ObjToUpdateProgress(object? param) => param as ZrUpdate.ZrUpdateProgress;

    public static float ObjToFloat(object? obj) => obj switch
    {
        int i => i,
        string s => StrToFloat(s),
        byte b => b,
        _ => Convert.ToSingle(obj, Culture),
    };

    /// <summary>A float is cut toward zero; a double (what a script's number is) rounds to the nearest, a tie to the even one.</summary>
    public static int ObjToInt(object? obj) => obj switch
    {
        float f => (int)f,
        string s => StrToInt(s),
        byte b => b,
        _ => Convert.ToInt32(obj, Culture),
    };

    public static float StrToFloat(string? str) => string.IsNullOrWhiteSpace(str) ? 0 : float.Parse(Minus(str), Culture);

    public static int StrToInt(string? str) => string.IsNullOrWhiteSpace(str) ? 0 : int.Parse(Minus(str), Culture);

    public static long StrToLong(string? str) => string.IsNullOrWhiteSpace(str) ? 0 : long.Parse(Minus(str), Culture);

    public static short StrToShort(string? str) => string.IsNullOrWhiteSpace(str) ? (short)0 : short.Parse(Minus(str), Culture);

    /// <summary>Without the underscore rule: a byte has no sign.</summary>
    public static byte StrToByte(string? str) => string.IsNullOrWhiteSpace(str) ? (byte)0 : byte.Parse(str, Culture);

    private static string Minus(string str) => str.Replace('_', '-');
}
