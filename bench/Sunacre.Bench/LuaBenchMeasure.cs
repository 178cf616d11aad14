using System.Diagnostics;
using System.Runtime;

namespace Sunacre.Bench;

/// <summary>Time per call (median of the rounds) and managed bytes per call (largest of the rounds).</summary>
internal readonly record struct LuaSample(double NanosPerCall, double BytesPerCall);

/// <summary>
/// Measures rounds that make n calls each, for a subject and its reference. Both are first warmed up past the
/// runtime's tier-up: the runtime recompiles hot code in the background after a delay, and a second time with
/// profile data, and a promotion can allocate a little on the calling thread, which would read as a path that
/// allocates. So the warm-up lasts at least <see cref="MinWarmSeconds"/> and <see cref="WarmCalls"/> calls a
/// side, and until the runtime has compiled nothing for <see cref="QuietSeconds"/> (a path that keeps the
/// compiler busy stops at <see cref="MaxWarmSeconds"/>). The rounds of the two sides alternate, in the warm-up
/// and in the timed rounds, so a machine busy with something else slows both alike and the ratio holds.
/// Bytes are the largest timed round's, so a path that allocates only now and then still shows.
/// </summary>
internal static class LuaBenchMeasure
{
    private const double MinWarmSeconds = 1.0;
    private const double MaxWarmSeconds = 3.0;
    private const long WarmCalls = 300_000;
    private const double QuietSeconds = 0.5;
    private const double RoundSeconds = 0.02;
    private const int RoundCount = 15;
    private const int MaxCallsPerRound = 5_000_000;

    /// <summary>Measures <paramref name="subject"/> and <paramref name="reference"/> in alternating rounds; either may be null.</summary>
    public static (LuaSample? Subject, LuaSample? Reference) Compare(Action<int>? subject, Action<int>? reference)
    {
        var subjectSide = subject is null ? null : new Side(subject);
        var referenceSide = reference is null ? null : new Side(reference);
        Side[] sides = [.. new[] { subjectSide, referenceSide }.OfType<Side>()];
        WarmUp(sides);
        // Garbage from set-up and warm-up is collected now, not in the middle of a timed round.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (var r = 0; r < RoundCount; r++)
            foreach (var side in sides) side.Timed();
        return (subjectSide?.Sample(), referenceSide?.Sample());
    }

    /// <summary>Warms the sides up in alternation, so each has seen the whole warm-up's time pass.</summary>
    private static void WarmUp(Side[] sides)
    {
        var warm = Stopwatch.GetTimestamp();
        var compiled = JitInfo.GetCompiledMethodCount();
        var quietSince = warm;
        while (true)
        {
            foreach (var side in sides) side.Warm();
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) (compiled, quietSince) = (now, Stopwatch.GetTimestamp());
            var total = Stopwatch.GetElapsedTime(warm).TotalSeconds;
            var quiet = Stopwatch.GetElapsedTime(quietSince).TotalSeconds >= QuietSeconds;
            if (total >= MaxWarmSeconds || (total >= MinWarmSeconds && quiet && sides.All(s => s.Made >= WarmCalls)))
                return;
        }
    }

    /// <summary>A side's rounds: warm-up rounds that size the timed ones, then the timed ones.</summary>
    private sealed class Side(Action<int> round)
    {
        private readonly List<double> nanos = new(RoundCount);
        private int calls = 1_000;
        private double bytes;

        public long Made { get; private set; }

        public void Warm()
        {
            var start = Stopwatch.GetTimestamp();
            round(calls);
            var perCall = Math.Max(Stopwatch.GetElapsedTime(start).TotalSeconds, 1e-9) / calls;
            Made += calls;
            calls = (int)Math.Clamp(RoundSeconds / perCall, 100, MaxCallsPerRound);
        }

        public void Timed()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            round(calls);
            var elapsed = Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            nanos.Add(elapsed.TotalNanoseconds / calls);
            bytes = Math.Max(bytes, (double)allocated / calls);
        }

        public LuaSample Sample()
        {
            nanos.Sort();
            return new LuaSample(nanos[nanos.Count / 2], bytes);
        }
    }
}
