using System.Diagnostics;
using System.Globalization;

namespace Sunacre.Bench;

/// <summary>
/// Start to the end of the first frame in the window, and the process's peak memory, for the sample game packed
/// and run by the desktop build as it ships (its Player publish profile: self-contained, precompiled, the runtime
/// trimmed), against a minimal Raylib-cs program (bench/StartPeer, published with the same profile) opening the same 432x768 window and drawing one frame, and against LÖVE's minimal
/// start (bench/love/start). Rounds alternate the sides; figures are medians. Goals: at most 1.3x LÖVE, at
/// most 1.5x the Raylib-cs program, peak memory at most 30 MB above the latter. Needs a display and the
/// packages of `scripts/setup.sh bench`.
/// </summary>
[Bench("start")]
public static class StartBench
{
    private const int DefaultRounds = 9;

    private sealed record Side(string Name, string File, string[] Args, string Marker);

    private readonly record struct Sample(double WallMs, long PeakBytes);

    public static int Run(string[] args)
    {
        if (!BenchFiles.HasDisplay("start")) return 2;
        foreach (var tool in new[] { "love", "/usr/bin/time" })
            if (BenchFiles.Which(tool) is null)
            {
                Console.Error.WriteLine($"start: '{tool}' is missing; scripts/setup.sh bench installs it");
                return 2;
            }
        var rounds = args.Length > 2 && args[1] == "--rounds" ? int.Parse(args[2], CultureInfo.InvariantCulture) : DefaultRounds;
        var root = BenchFiles.Checkout();
        var work = Path.Combine(root, "out", "bench-start");
        var sides = Prepare(root, work);

        // One run of each first: the page cache and the display are warm for every side alike.
        foreach (var s in sides) Measure(s);
        var samples = sides.ToDictionary(s => s.Name, _ => new List<Sample>());
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < sides.Length; i++)
            {
                var s = sides[(r + i) % sides.Length];
                samples[s.Name].Add(Measure(s));
            }

        double Wall(string n) => Median(samples[n], x => x.WallMs);
        double Peak(string n) => Median(samples[n], x => x.PeakBytes) / (1 << 20);
        foreach (var s in sides)
            Console.WriteLine($"  {s.Name}: {Wall(s.Name):F0} ms to the end of the first frame, peak {Peak(s.Name):F1} MB (medians of {rounds}; all: {string.Join(' ', samples[s.Name].Select(x => x.WallMs.ToString("F0", CultureInfo.InvariantCulture)))} ms)");
        var vsLove = Wall("game") / Wall("love");
        var vsRaylib = Wall("game") / Wall("raylib");
        var above = Peak("game") - Peak("raylib");
        var goals = new (string Name, bool Met, string Value)[]
        {
            ("start <= 1.3x LÖVE", vsLove <= 1.3, $"{vsLove:F2}x"),
            ("start <= 1.5x Raylib-cs", vsRaylib <= 1.5, $"{vsRaylib:F2}x"),
            ("peak <= 30 MB above Raylib-cs", above <= 30, $"{above:+0.0;-0.0} MB"),
        };
        foreach (var g in goals) Console.WriteLine($"  {g.Name}: {g.Value} {(g.Met ? "OK" : "MISSED")}");
        return goals.All(g => g.Met) ? 0 : 1;
    }

    /// <summary>Publishes the game and the peer as the desktop build ships and packs the sample game, as a player would get them.</summary>
    private static Side[] Prepare(string root, string work)
    {
        var desktop = Path.Combine(work, "desktop");
        var peer = Path.Combine(work, "raylib");
        Console.WriteLine("  publishing the desktop build and the Raylib-cs peer as the desktop build ships, packing the sample game...");
        BenchFiles.Publish(Path.Combine(root, "src", "Sunacre.Desktop", "Sunacre.Desktop.csproj"), desktop);
        BenchFiles.Publish(Path.Combine(root, "bench", "StartPeer", "StartPeer.csproj"), peer);
        var game = Path.Combine(work, "game");
        var data = Path.Combine(work, "data");
        BenchFiles.Exec("dotnet", Path.Combine(AppContext.BaseDirectory, "sunacre.dll"), "run", Path.Combine(root, "game"), "--out", game,
            "--key", Path.Combine(root, "game", "dev-signing.key"), "--game-server", "none", "--headless", "--frames", "1", "--data", data);
        return
        [
            // The desktop build logs this line when its first frame has been drawn and shown.
            new("game", Path.Combine(desktop, "Sunacre.Desktop"), ["--package", Path.Combine(game, "package"), "--data", data, "--frames", "1"], "First frame done"),
            new("raylib", Path.Combine(peer, "StartPeer"), [], "first frame done"),
            new("love", "love", [Path.Combine(root, "bench", "love", "start")], "first frame done"),
        ];
    }

    /// <summary>
    /// Wall time from the start of the process to its line saying the first frame has ended; the peak resident
    /// memory of the whole process (GNU time's maximum resident set size: nothing after the frame raises it).
    /// </summary>
    private static Sample Measure(Side side)
    {
        var peakFile = Path.GetTempFileName();
        try
        {
            var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-f", "%M", "-o", peakFile, side.File }.Concat(side.Args)) info.ArgumentList.Add(a);
            var seen = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
            var start = Stopwatch.GetTimestamp();
            using var p = Process.Start(info)!;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains(side.Marker, StringComparison.Ordinal) == true) seen.TrySetResult(Stopwatch.GetElapsedTime(start));
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{side.Name} did not end within 60 s");
            }
            p.WaitForExit();
            if (!seen.Task.IsCompleted) throw new InvalidOperationException($"{side.Name} exited ({p.ExitCode}) without its line '{side.Marker}'");
            var kb = long.Parse(File.ReadAllLines(peakFile).Last(l => l.Length > 0).Trim(), CultureInfo.InvariantCulture);
            return new Sample(seen.Task.Result.TotalMilliseconds, kb * 1024);
        }
        finally { File.Delete(peakFile); }
    }

    private static double Median(List<Sample> samples, Func<Sample, double> pick)
    {
        var v = samples.Select(pick).Order().ToArray();
        return v[v.Length / 2];
    }
}
