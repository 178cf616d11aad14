/*
 * Turns configuration-style text into typed values by comparing the requested type with a fixed
 * series of cases and returning from the first match. The list, table and colour cases go through
 * Ints and Floats, which drop empty pieces before parsing, while the vectors split the text
 * themselves and keep them. Numbers are parsed with the current culture, so the same text can read
 * differently under another one.
 */
using System.Globalization;
using System.Numerics;
using Sunacre.Engine;

/// <summary>Converts a text into a value of a requested type: numbers, lists, tables of numbers, colours, vectors, booleans.</summary>
public static class ZrParser
{
    /// <summary>
    /// Brackets count as separators, so "[1,2,3]" splits into empty ends plus 1, 2 and 3, and the
    /// empty ends are dropped.
    /// </summary>
    private static readonly char[] ListCuts = [',', '[', ']'];

    public static T As<T>(string data) => (T)As(data, typeof(T))!;

    /// <summary>The converted value; a text that does not fit fails with the parse failure, an unknown type with "Type NOT supported!!!".</summary>
    public static object? As(string data, Type type)
    {
        var culture = CultureInfo.CurrentCulture;
        if (type == typeof(string)) return data;
        if (type == typeof(int[])) return Ints(data, ListCuts);
        if (type == typeof(List<int>)) return Ints(data, ListCuts).ToList();
        if (type == typeof(float[])) return Floats(data, ListCuts);
        if (type == typeof(List<float>)) return Floats(data, ListCuts).ToList();
        // Semicolons part the rows and commas the cells: "1,2;3,4" gives {1,2} and {3,4}. Brackets
        // are not cut here, so they would fail the number parse.
        if (type == typeof(int[][])) return Rows(data).Select(r => Ints(r, [','])).ToArray();
        if (type == typeof(List<int[]>)) return Rows(data).Select(r => Ints(r, [','])).ToList();
        if (type == typeof(float[][])) return Rows(data).Select(r => Floats(r, [','])).ToArray();
        if (type == typeof(List<float[]>)) return Rows(data).Select(r => Floats(r, [','])).ToList();
        if (type == typeof(Color))
        {
            // Channels run from 0 to 255 and alpha defaults to opaque: "255,0,51;" gives (1, 0,
            // 0.2, 1).
            var c = Ints(data.Replace(";", "", StringComparison.Ordinal), [',']);
            if (c.Length < 3) throw new FormatException("Bad format!!!");
            return new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, c.Length == 3 ? 1f : c[3] / 255f);
        }
        if (type == typeof(Vector2))
        {
            // Empty pieces are kept, so "1,,2" fails to parse, while pieces beyond those needed
            // are ignored.
            var p = data.Split(',');
            if (p.Length < 2) throw new FormatException("Bad format!!!");
            return new Vector2(float.Parse(p[0], culture), float.Parse(p[1], culture));
        }
        if (type == typeof(Vector3))
        {
            var p = data.Split(',');
            if (p.Length < 3) throw new FormatException("Bad format!!!");
            return new Vector3(float.Parse(p[0], culture), float.Parse(p[1], culture), float.Parse(p[2], culture));
        }
        // Any other text is true, even "no" or a single space.
        if (type == typeof(bool))
            return !(data.Length == 0 || data == "0" || string.Equals(data, "false", StringComparison.OrdinalIgnoreCase));
        // Out-of-range numbers throw OverflowException, such as "256" for a byte; a char needs
        // exactly one character.
        if (type == typeof(char) || type == typeof(byte) || type == typeof(int) || type == typeof(long) || type == typeof(uint)
            || type == typeof(ulong) || type == typeof(float) || type == typeof(double))
            return Convert.ChangeType(data, type, culture);
        if (type == typeof(string[])) return data.Split('|', StringSplitOptions.RemoveEmptyEntries);
        // Enums are read by number, not name, and a number without a defined member is accepted.
        if (type.IsEnum) return Enum.ToObject(type, int.Parse(data, culture));
        throw new NotSupportedException("Type NOT supported!!!");
    }

    private static string[] Rows(string data) => data.Split(';', StringSplitOptions.RemoveEmptyEntries);

    private static int[] Ints(string data, char[] cuts) =>
        data.Split(cuts, StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.CurrentCulture)).ToArray();

    private static float[] Floats(string data, char[] cuts) =>
        data.Split(cuts, StringSplitOptions.RemoveEmptyEntries).Select(p => float.Parse(p, CultureInfo.CurrentCulture)).ToArray();
}
