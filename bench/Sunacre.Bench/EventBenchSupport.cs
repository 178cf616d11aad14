using System.Diagnostics;

namespace Sunacre.Bench;

/// <summary>Time and bytes per pass of a measured action, best of several rounds, and the report against a peer.</summary>
internal static class Bench
{
    public readonly record struct Result(double NanosPerPass, double BytesPerPass);

    public static Result Measure(Action pass, int passes = 2_000, int rounds = 7)
    {
        for (var i = 0; i < passes / 4; i++) pass();
        var best = double.MaxValue;
        var bytes = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < passes; i++) pass();
            var elapsed = Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, elapsed.TotalNanoseconds / passes);
            bytes = Math.Min(bytes, (double)allocated / passes);
        }
        return new Result(best, bytes);
    }

    /// <returns>0 when the goals hold (0 bytes per pass, at most twice the peer's time), else 1.</returns>
    public static int Report(string name, Result subject, Result peer)
    {
        var ratio = subject.NanosPerPass / peer.NanosPerPass;
        var ok = subject.BytesPerPass == 0 && ratio <= 2.0;
        Console.WriteLine($"{name}: {subject.NanosPerPass / 1000:F1} us/pass, {subject.BytesPerPass:F3} B/pass; " +
                          $"plain loop {peer.NanosPerPass / 1000:F1} us/pass, {peer.BytesPerPass:F3} B/pass; " +
                          $"time ratio {ratio:F2} (goal <= 2.00), bytes {subject.BytesPerPass:F3} (goal 0): {(ok ? "OK" : "MISSED")}");
        return ok ? 0 : 1;
    }
}
