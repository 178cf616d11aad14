using System.Diagnostics;
using System.Runtime;

namespace Sunacre.Bench;

/// <summary>
/// Time and bytes per pass of a subject and a peer measured in alternating rounds after both are warmed past the
/// runtime's tier-up; time is the median round, bytes the largest round, so an allocation in any round shows.
/// </summary>
internal static class Bench
{
    public readonly record struct Result(double NanosPerPass, double BytesPerPass);

    private const double MinWarmSeconds = 1.0;
    private const double MaxWarmSeconds = 4.0;
    private const double QuietSeconds = 0.5;

    public static (Result Subject, Result Peer) Compare(Action subject, Action peer, int passes = 2_000, int rounds = 15)
    {
        WarmUp(subject, peer, passes);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var s = new Rounds(rounds);
        var p = new Rounds(rounds);
        for (var r = 0; r < rounds; r++)
        {
            s.Add(subject, passes);
            p.Add(peer, passes);
        }
        return (s.Result(), p.Result());
    }

    /// <summary>One side alone, for subjects that cannot share the process's world with their peer at once.</summary>
    public static Result Measure(Action pass, int passes = 2_000, int rounds = 15)
    {
        WarmUp(pass, static () => { }, passes);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var side = new Rounds(rounds);
        for (var r = 0; r < rounds; r++) side.Add(pass, passes);
        return side.Result();
    }

    /// <summary>Runs both sides until the runtime has compiled nothing new for a while (tiering rewrites hot code twice).</summary>
    private static void WarmUp(Action subject, Action peer, int passes)
    {
        var start = Stopwatch.GetTimestamp();
        var compiled = JitInfo.GetCompiledMethodCount();
        var quietSince = start;
        while (true)
        {
            for (var i = 0; i < passes / 4 + 1; i++) subject();
            for (var i = 0; i < passes / 4 + 1; i++) peer();
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) (compiled, quietSince) = (now, Stopwatch.GetTimestamp());
            var total = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (total >= MaxWarmSeconds || (total >= MinWarmSeconds && Stopwatch.GetElapsedTime(quietSince).TotalSeconds >= QuietSeconds))
                return;
        }
    }

    private sealed class Rounds(int count)
    {
        private readonly List<double> nanos = new(count);
        private double bytes;

        public void Add(Action pass, int passes)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < passes; i++) pass();
            var elapsed = Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            nanos.Add(elapsed.TotalNanoseconds / passes);
            bytes = Math.Max(bytes, (double)allocated / passes);
        }

        public Result Result()
        {
            nanos.Sort();
            return new Result(nanos[nanos.Count / 2], bytes);
        }
    }

    /// <returns>0 when the goals hold (0 bytes per pass, within <paramref name="goal"/> of the peer's time), else 1.</returns>
    public static int Report(string name, Result subject, Result peer, double goal = 2.0)
    {
        var ratio = subject.NanosPerPass / peer.NanosPerPass;
        var ok = subject.BytesPerPass == 0 && ratio <= goal;
        Console.WriteLine($"{name}: {subject.NanosPerPass / 1000:F1} us/pass, {subject.BytesPerPass:F3} B/pass; " +
                          $"peer {peer.NanosPerPass / 1000:F1} us/pass, {peer.BytesPerPass:F3} B/pass; " +
                          $"time ratio {ratio:F2} (goal <= {goal:F2}), bytes {subject.BytesPerPass:F3} (goal 0): {(ok ? "OK" : "MISSED")}");
        return ok ? 0 : 1;
    }
}
