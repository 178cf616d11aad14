using System.Globalization;
using ZrCore;

namespace Sunacre.Framework.Tests.Net;

public class ZrWarningLimiterTests
{
    // Events "second text" (a warning) or "second !" (a flush), separated by ";"; then the lines written.
    public static TheoryData<string, string, string[]> Runs => new()
    {
        { "one warning", "0 a", ["a"] },
        { "a burst, counted when flushed after its second", "0 a1; 0.1 a2; 0.5 a3; 0.9 !; 1.0 !", ["a1", "a3 [2 times in the last 1 s]"] },
        { "a burst, counted by the next warning", "0 a1; 0.5 a2; 1.5 a3", ["a1", "a3 [2 times in the last 1.5 s]"] },
        { "a steady flood: one line a second",
            "0 a; 0.4 b; 0.8 c; 1.2 d; 1.6 e; 2.0 f; 2.4 g; 2.8 h; 3.0 !; 3.9 !",
            ["a", "d [3 times in the last 1.2 s]", "g [3 times in the last 1.2 s]", "h [1 time in the last 1.5 s]"] },
        { "after a quiet second the next one is whole again", "0 a; 5 b; 5.2 c; 9 d", ["a", "b", "d [2 times in the last 4 s]"] },
        { "a flush with nothing held writes nothing", "0 a; 2 !; 3 !; 3.5 b", ["a", "b"] },
    };

    [Theory, MemberData(nameof(Runs))]
    public void Warn_FirstThenACountOnceAnInterval(string name, string events, string[] expected)
    {
        var lines = new List<string>();
        var now = 0.0;
        var limiter = new ZrWarningLimiter(lines.Add, () => now);
        foreach (var e in events.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = e.Split(' ');
            now = double.Parse(parts[0], CultureInfo.InvariantCulture);
            if (parts[1] == "!") limiter.Flush();
            else limiter.Warn(parts[1]);
        }
        Assert.True(expected.SequenceEqual(lines), $"{name}: {string.Join(" | ", lines)}");
    }

    [Fact]
    public void Warn_FromManyThreads_EveryWarningIsWrittenOrCounted()
    {
        var lines = new List<string>();
        var now = 0L;
        var limiter = new ZrWarningLimiter(l => { lock (lines) lines.Add(l); }, () => Interlocked.Read(ref now) / 1000.0);
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 5000; i++)
            {
                limiter.Warn("w");
                Interlocked.Add(ref now, 1);
            }
        });
        Interlocked.Add(ref now, 2000);
        limiter.Flush();
        // Lines are written outside the limiter's lock, so threads may append them in any order: a whole warning
        // counts one, a summary its count.
        var counted = lines.Sum(l => l == "w" ? 1 : long.Parse(l.Split('[', ' ')[2], CultureInfo.InvariantCulture));
        Assert.Contains("w", lines);
        Assert.Equal(40_000, counted);
        Assert.Equal(0, limiter.Held);
        // 40 s of the clock went by: about a line a second, never a line a warning.
        Assert.InRange(lines.Count, 2, 45);
    }
}
