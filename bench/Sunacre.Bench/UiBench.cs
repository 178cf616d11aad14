using System.Diagnostics;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;

namespace Sunacre.Bench;

/// <summary>
/// The busy canvas (1,000 images, 200 texts) drawn by the engine's player, frame by frame in the window, against
/// raw Raylib-cs drawing the same in the same window, rounds alternating. Goals: 0 B per frame from the engine
/// when nothing changes; at most 1.5x the raw drawing's CPU time per frame (the whole process: our code, Raylib
/// and the driver, which under Xvfb renders on the CPU too); one text changing per frame at most 0.2 ms more
/// than nothing changing; wall time per frame at most 1.0x LÖVE drawing the same scene (bench/love/canvas, a
/// process of its own on the same display, its rounds alternating with ours). Needs a display: run under
/// xvfb-run; without LÖVE (scripts/setup.sh bench) that goal is missed as not measured.
/// </summary>
[Bench("ui")]
public static class UiBench
{
    private const int FramesPerRound = 200, Rounds = 9;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    private readonly record struct Sample(double CpuMs, double ThreadMs, double WallMs, long Bytes);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    /// <summary>CPU time of the calling thread: the engine's and Raylib's own work, without the driver's threads.</summary>
    private static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        ClockGetTime(threadCpuClock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    public static int Run()
    {
        if (!BenchFiles.HasDisplay("ui")) return 2;
        var player = new HeadlessPlayer(frameStep: 1f / 60f);
        using var window = new RaylibWindow("ui bench", 432, 768);
        player.Renderer = window.Renderer;
        if (Text.DefaultFont is null) { Console.Error.WriteLine($"ui: {Text.DefaultFontPath} is missing"); return 2; }
        var scene = new UiBenchScene();
        player.RunFrames(3);
        using var peer = new UiBenchPeer(scene);
        using var love = UiBenchLove.Available ? new UiBenchLove(scene) : null;
        var ticker = scene.TextList[0];
        var numbers = new string[FramesPerRound];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = $"Farm {i,3}";

        void Ours() => player.Step();
        var frame = 0;
        void OursChanging() { ticker.Content = numbers[frame++ % numbers.Length]; player.Step(); }
        void Raw() => peer.Frame();
        void RawChanging() => peer.Frame(numbers[frame++ % numbers.Length]);

        foreach (var a in new Action[] { Ours, Raw, OursChanging, RawChanging }) WarmUpFor(a);
        var ours = new List<Sample>();
        var raw = new List<Sample>();
        var oursChanging = new List<Sample>();
        var rawChanging = new List<Sample>();
        var loveWall = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            ours.Add(Round(Ours));
            raw.Add(Round(Raw));
            if (love is not null) loveWall.Add(love.Round(FramesPerRound, WarmUp.TotalSeconds / 2));
            oursChanging.Add(Round(OursChanging));
            rawChanging.Add(Round(RawChanging));
        }
        var list = player.LastRenderList;
        Console.WriteLine($"busy canvas: {list.Vertices.Length / 6} quads in {list.MeshBatchCount} batches, {window.Renderer.MeshDrawCalls} draw calls");
        var oursCpu = Median(ours, s => s.CpuMs);
        var rawCpu = Median(raw, s => s.CpuMs);
        // A text's rebuild is main-thread work; the driver's threads would only add their noise to it.
        var changeCost = Median(oursChanging, s => s.ThreadMs) - Median(ours, s => s.ThreadMs);
        var rawChangeCost = Median(rawChanging, s => s.ThreadMs) - Median(raw, s => s.ThreadMs);
        var bytes = ours.Max(s => s.Bytes) / (double)FramesPerRound;
        Console.WriteLine($"  engine: {oursCpu:F3} ms CPU ({Median(ours, s => s.ThreadMs):F3} ms on the main thread), {Median(ours, s => s.WallMs):F3} ms wall, {bytes:F1} B per frame (largest round)");
        Console.WriteLine($"  raw Raylib-cs: {rawCpu:F3} ms CPU ({Median(raw, s => s.ThreadMs):F3} ms on the main thread), {Median(raw, s => s.WallMs):F3} ms wall, {raw.Max(s => s.Bytes) / (double)FramesPerRound:F1} B per frame");
        var oursWall = Median(ours, s => s.WallMs);
        var loveMs = loveWall.Count > 0 ? loveWall.Order().ElementAt(loveWall.Count / 2) : double.NaN;
        Console.WriteLine(love is null ? "  LÖVE: not installed (scripts/setup.sh bench)" : $"  LÖVE: {loveMs:F3} ms wall (rounds: {string.Join(' ', loveWall.Select(w => w.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  one text changing per frame: {changeCost:+0.000;-0.000} ms on the main thread (raw: {rawChangeCost:+0.000;-0.000} ms)");
        var ratio = oursCpu / rawCpu;
        var goals = new (string Name, bool Met, string Value)[]
        {
            ("0 B per frame when nothing changes", bytes == 0, $"{bytes:F1} B"),
            ("CPU time <= 1.5x raw Raylib-cs", ratio <= 1.5, $"{ratio:F2}x"),
            ("one text changing <= +0.2 ms", changeCost <= 0.2, $"{changeCost:+0.000;-0.000} ms"),
            ("wall time <= 1.0x LÖVE", oursWall / loveMs <= 1.0, love is null ? "not measured" : $"{oursWall / loveMs:F2}x"),
        };
        foreach (var g in goals) Console.WriteLine($"  {g.Name}: {g.Value} {(g.Met ? "OK" : "MISSED")}");
        return goals.All(g => g.Met) ? 0 : 1;
    }

    private static void WarmUpFor(Action frame)
    {
        // Past the runtime's tier-up: a fixed time and at least a few hundred frames.
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < 300 || Stopwatch.GetElapsedTime(start) < WarmUp; i++) frame();
    }

    private static Sample Round(Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var thread0 = ThreadCpuMs();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FramesPerRound; i++) frame();
        var wall = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var thread = ThreadCpuMs() - thread0;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        return new Sample(cpu.TotalMilliseconds / FramesPerRound, thread / FramesPerRound, wall.TotalMilliseconds / FramesPerRound, bytes);
    }

    private static double Median(List<Sample> samples, Func<Sample, double> pick)
    {
        var v = samples.Select(pick).Order().ToArray();
        return v[v.Length / 2];
    }
}
