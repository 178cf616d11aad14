/*
 * Compares ConsoleLogSink's tag handling with a reference regex, so the expected output is
 * computed from each text, not written out by hand. StripColorTags must equal replacing a match by
 * its inner text, and ToAnsi must equal wrapping that text in a 24-bit colour escape and a reset.
 */
using System.Text.RegularExpressions;

namespace Sunacre.Engine.Tests.Core;

/// <summary>The console's colour-tag scan gives what the pattern it stands for gives, tag by tag.</summary>
public sealed class ConsoleLogSinkTests
{
    private static readonly Regex Pattern = new(@"<color=#?([0-9A-Fa-f]{6})([0-9A-Fa-f]{2})?>(.*?)</color>", RegexOptions.Singleline);

    public static TheoryData<string> Texts => new()
    {
        "plain",
        "<color=#FF0000FF>红</color>",
        "<color=00ff00>green</color> and <color=#0000FF80>blue</color>!",
        "<color=#FF0000F>seven digits</color>",
        "<color=#FF00>short</color>",
        "<color=#FF0000FFAA>nine</color>",
        "<color=#FF0000>open only",
        "<color=#FF0000>a</color></color>",
        "<color=#ZZ0000>not hex</color> <color=#123456>ok</color>",
        "<color=#abcdef>line\nbreak</color>",
        "<color=<color=#112233>inner</color>",
        "<color=#112233></color>",
    };

    [Theory, MemberData(nameof(Texts))]
    public void Tags_are_replaced_as_the_pattern_replaces_them(string text)
    {
        Assert.Equal(Pattern.Replace(text, "$3"), ConsoleLogSink.StripColorTags(text));
        var ansi = Pattern.Replace(text, m =>
        {
            // Group 2, the optional alpha pair, is not used: #0000FF80 parses as 0x0000FF and
            // gives 0;0;255.
            var rgb = Convert.ToInt32(m.Groups[1].Value, 16);
            return $"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m{m.Groups[3].Value}\u001b[0m";
        });
        Assert.Equal(ansi, ConsoleLogSink.ToAnsi(text));
    }
}
