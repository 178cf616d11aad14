/*
 * Covers reading a sectioned key=value text into the static map of ZrConfigure and turning its
 * strings into typed values through ZrParser. Init replaces the map, Get looks up a section and
 * key and falls back to the given default, and ZrParser.As converts by a Type chosen at run time.
 * Input comes from a temporary file written by each Init or Get test, and messages are checked
 * through a LogCapture. The exact message texts, with their differing line counts, are part of
 * what is asserted.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Core;

public sealed class ZrConfigureTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "sunacre-config-" + Guid.NewGuid().ToString("N") + ".txt");
    private readonly LogCapture log = new();

    public void Dispose()
    {
        File.Delete(file);
        log.Dispose();
    }

    /// <summary>
    /// Flattens the map to one string in its enumeration order, such as "[]a=1 [farm]b=2"; pairs
    /// before any section header appear under an empty name.
    /// </summary>
    private static string Dump() => string.Join(" ", ZrConfigure.content.Select(s => "[" + s.Key + "]" + string.Join(",", s.Value.Select(kv => kv.Key + "=" + kv.Value))));

    /// <summary>
    /// Columns: case name, file text, result of Init, map as Dump prints it, and the expected
    /// message, where {file} stands for the path known only at run time. A bad section header stops
    /// the reading with false but keeps what was read before it, and its line counts from 1. A bad
    /// key-value line is reported, counted from 0, and skipped, so Init still returns true. A ';'
    /// cuts the line before '=' is looked for, hence ";k=v" counts as bad.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Texts => new()
    {
        { "key before any section", "a=1\n[farm]\nb = 2", true, "[]a=1 [farm]b=2", "" },
        { "text after the ] ends the reading", "[farm]\nx=1\n[barn] extra\ny=2", false, "[farm]x=1", "Bad session format in config.txt at line 3" },
        { "empty section name", "[ ]", false, "", "Bad session format in config.txt at line 1" },
        { "white space after the ] is fine", "[farm]  \r\nx=1", true, "[farm]x=1", "" },
        { "a comment cuts the value", "[s]\nk = v1 ; the rest", true, "[s]k=v1", "" },
        { "a ; before the = is no key line", "[s]\n;k=v", true, "", "Bad key-value format in :{file} at line 1 :;k=v" },
        { "a blank line is a bad key-value line, counted from 0", "[s]\r   \rk=v", true, "[s]k=v", "Bad key-value format in :{file} at line 1 :" },
        { "the later of two values wins; empty keys and values are ignored", "[s]\nk=1\nk=2\n=3\nj= ;x", true, "[s]k=2", "" },
        { "a section without pairs does not appear", "[empty]\n[s]\nk=v", true, "[s]k=v", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Init_ReadsSectionsAndPairs(string name, string text, bool ok, string content, string logged)
    {
        File.WriteAllText(file, text);
        // Written as a comparison so that the case name is shown when it fails.
        Assert.True(ok == ZrConfigure.Init(file), name);
        Assert.Equal(content, Dump());
        // Keeps only the parser's complaints; other lines that Init may log are not part of the
        // case.
        var lines = log.Lines.Where(l => l.StartsWith("Bad", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged.Length == 0 ? [] : [logged.Replace("{file}", file)], lines);
    }

    [Fact]
    public void Init_OfAMissingFile_EmptiesTheMapAndFails()
    {
        File.WriteAllText(file, "[s]\nk=v");
        // Fills the map first, so that the failed second Init has something to empty.
        ZrConfigure.Init(file);
        Assert.False(ZrConfigure.Init(file + ".gone"));
        Assert.Empty(ZrConfigure.content);
        Assert.Equal("d", ZrConfigure.Get("s", "k", "d"));
    }

    [Fact]
    public void Get_TypedAndPlain_FallBackToTheDefault()
    {
        File.WriteAllText(file, "[b]\nsecond=x\n[a]\nn = 42\nv = 1.5,2\nbad = 4x");
        Assert.True(ZrConfigure.Init(file));
        Assert.Equal(["b", "a"], ZrConfigure.GetSessions());
        // The type of the default selects the conversion: 0 gives int 42, Vector2.Zero gives a
        // vector, a string comes back as it is. Section names are case-sensitive, so "A" yields
        // the default.
        Assert.Equal((42, new Vector2(1.5f, 2), "x", "def"), (ZrConfigure.Get("a", "n", 0), ZrConfigure.Get("a", "v", Vector2.Zero), ZrConfigure.Get("b", "second", "?"), ZrConfigure.Get("A", "n", "def")));
        // "4x" exists but does not parse as int; Get swallows the failure, returns the default and
        // logs an error naming section, key and type.
        Assert.Equal(-1, ZrConfigure.Get("a", "bad", -1));
        Assert.Contains("a.bad is not Int32", log.Errors);
    }

    /// <summary>
    /// Lists drop surrounding brackets and skip empty items, so "1.5,,2" has two elements; ';'
    /// separates the outer level of nested lists and '|' the items of string arrays. Colour parts
    /// are divided by 255, so 51 becomes 0.2, and a missing alpha is 1. Vectors ignore surplus
    /// parts. For bool only an empty text, "0" and "false" in any case listed here give false, so
    /// "no" is true. Enums are read from their number.
    /// </summary>
    public static TheoryData<string, Type, object> Conversions => new()
    {
        { "[1,2,3]", typeof(int[]), new[] { 1, 2, 3 } },
        { "[1,2,3]", typeof(List<int>), new List<int> { 1, 2, 3 } },
        { "1.5,,2", typeof(float[]), new[] { 1.5f, 2f } },
        { "1,2;3", typeof(int[][]), new[] { new[] { 1, 2 }, new[] { 3 } } },
        { "0.5;1,2;", typeof(List<float[]>), new List<float[]> { new[] { 0.5f }, new[] { 1f, 2f } } },
        { "255,0,0", typeof(Color), new Color(1, 0, 0, 1) },
        { "0;,255,0,51", typeof(Color), new Color(0, 1, 0, 0.2f) },
        { "1,2,3", typeof(Vector2), new Vector2(1, 2) },
        { "1,2,3", typeof(Vector3), new Vector3(1, 2, 3) },
        { "FALSE", typeof(bool), false },
        { "0", typeof(bool), false },
        { "", typeof(bool), false },
        { "no", typeof(bool), true },
        { "x", typeof(char), 'x' },
        { "200", typeof(byte), (byte)200 },
        { "-7", typeof(long), -7L },
        { "4000000000", typeof(uint), 4000000000u },
        { "2.25", typeof(double), 2.25 },
        { "a||b|", typeof(string[]), new[] { "a", "b" } },
        { "2", typeof(LogSeverity), LogSeverity.Error },
        { "as is", typeof(string), "as is" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void As_ConvertsByTheRequestedType(string data, Type type, object expected) =>
        Assert.Equal(expected, ZrParser.As(data, type));

    /// <summary>
    /// Too few parts and unsupported types are told apart by message only; ThrowsAny leaves the
    /// exception class open.
    /// </summary>
    [Theory]
    [InlineData("1,2", typeof(Color), "Bad format!!!")]
    [InlineData("1", typeof(Vector2), "Bad format!!!")]
    [InlineData("1,2", typeof(Vector3), "Bad format!!!")]
    [InlineData("7", typeof(short), "Type NOT supported!!!")]
    public void As_OfWhatDoesNotFit_FailsWithItsMessage(string data, Type type, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => ZrParser.As(data, type)).Message);

    /// <summary>
    /// The element's own parse failure comes through unchanged, not replaced by the "Bad format!!!"
    /// used for a wrong number of parts.
    /// </summary>
    [Fact]
    public void As_OfANumberThatDoesNotParse_FailsWithTheParseFailure() =>
        Assert.Throws<FormatException>(() => ZrParser.As("1,x", typeof(int[])));
}
