using System.Globalization;

namespace Sunacre.Lua.Modules;

/// <summary>
/// 64-bit integers as scripts see them. In the string modes a value outside the 32-bit range becomes a text
/// prefixed with '#' ("#18446744073709551615", "#-0x8000000000000000"), so Lua never turns it back into a
/// number on its own; every encoder accepts such a text whatever the mode.
/// </summary>
internal static class PbInt64
{
    public static void Push(KeraLua.Lua lua, long value, bool unsigned, PbInt64Mode mode)
    {
        var fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (mode == PbInt64Mode.Number || fits)
        {
            lua.PushInteger(value);
            return;
        }
        var negative = !unsigned && value < 0;
        var magnitude = negative ? 0 - unchecked((ulong)value) : unchecked((ulong)value);
        var digits = mode == PbInt64Mode.HexString
            ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
            : magnitude.ToString(CultureInfo.InvariantCulture);
        LuaBytes.PushUtf8(lua, (negative ? "#-" : "#") + digits);
    }

    /// <summary>
    /// Reads a '#' text: "#" then an optional "-", then decimal digits or "0x" and hexadecimal digits. False for
    /// a text that is not one; throws for one whose value has no 64-bit form.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        if (text.Length < 2 || text[0] != '#')
            return false;
        var i = 1;
        var negative = text[i] == '-';
        if (negative)
            i++;
        var hex = text.Length - i > 2 && text[i] == '0' && (text[i + 1] | 0x20) == 'x';
        if (hex)
            i += 2;
        if (i == text.Length)
            return false;
        var radix = hex ? 16UL : 10UL;
        ulong magnitude = 0;
        for (; i < text.Length; i++)
        {
            var digit = Digit(text[i], (int)radix);
            if (digit < 0)
                return false;
            if (magnitude > (ulong.MaxValue - (ulong)digit) / radix)
                throw OutOfRange(text);
            magnitude = magnitude * radix + (ulong)digit;
        }
        if (negative && magnitude > 1UL << 63)
            throw OutOfRange(text);
        value = negative ? unchecked((long)(0 - magnitude)) : unchecked((long)magnitude);
        return true;
    }

    private static LuaModuleException OutOfRange(ReadOnlySpan<byte> text) =>
        new($"integer text '{System.Text.Encoding.UTF8.GetString(text)}' is out of the 64-bit range");

    private static int Digit(byte c, int radix) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' when radix == 16 => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' when radix == 16 => c - 'A' + 10,
        _ => -1,
    };
}
