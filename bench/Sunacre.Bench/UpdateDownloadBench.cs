using System.Diagnostics;
using System.Security.Cryptography;
using Sunacre.DevServer;
using Sunacre.Engine;
using ZrCore;
using ZrUpdate;

namespace Sunacre.Bench;

/// <summary>
/// 200 files from 1 KB to 20 MB (sizes in geometric steps, about 410 MB in all) fetched from the development
/// resource host on loopback through the update's scheduler, three at a time, each verified by size, CRC-32 and
/// SHA-256 and moved into place, against curl fetching the same URLs with three parallel transfers
/// (<c>curl --parallel --parallel-max 3</c>) in the same run. Frames run on a headless player whenever a download
/// ends, and at least every 16 ms; each frame's time on the main thread is measured.
/// Goals: at least 0.9x curl's throughput (best of three alternating rounds), the 99th percentile of the main
/// thread's frame time under 2 ms, managed memory at most 64 MB above idle while downloading.
/// </summary>
[Bench("update-download")]
public static class UpdateDownloadBench
{
    private const int Files = 200;
    private const double Goal = 0.9, FrameGoalMs = 2;
    private const long MemoryGoal = 64L << 20;

    private sealed record Row(string Name, long Size, string Crc, string Sha);

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("sunacre-dlbench-").FullName;
        try { return Measure(root).GetAwaiter().GetResult(); }
        finally { Directory.Delete(root, true); }
    }

    private static async Task<int> Measure(string root)
    {
        var server = Path.Combine(root, "server");
        var rows = new List<Row>();
        long total = 0;
        for (var i = 0; i < Files; i++)
        {
            var size = (long)(1024 * Math.Pow(20_000, i / (double)(Files - 1)));
            var bytes = new byte[size];
            new Random(i).NextBytes(bytes);
            var name = $"g/f{i}.bin";
            Directory.CreateDirectory(Path.Combine(server, "g"));
            File.WriteAllBytes(Path.Combine(server, name), bytes);
            rows.Add(new Row(name, size, ZrFileToCRC32.GetCRC32(bytes), Convert.ToHexStringLower(SHA256.HashData(bytes))));
            total += size;
        }
        await using var host = await ResourceHost.StartAsync(server, 0);
        var url = host.BaseUrl + "/";

        var data = Path.Combine(root, "data");
        var player = new HeadlessPlayer(1f / 30f, Path.Combine(root, "package"), data);
        ZrUpdateConfigs.PersistentDataPath = Path.Combine(data, "Android") + "/";

        TimeSpan ours = TimeSpan.MaxValue, curl = TimeSpan.MaxValue;
        var frames = new List<double>();
        long memory = 0;
        var failures = 0;
        for (var round = 0; round < 3; round++)
        {
            var (time, roundFrames, roundMemory, failed) = Ours(player, rows, url, ZrUpdateConfigs.PersistentDataPath);
            if (time < ours) ours = time;
            if (round > 0) frames.AddRange(roundFrames);   // the first round carries the code's first compilation
            memory = Math.Max(memory, roundMemory);
            failures += failed;
            Directory.Delete(ZrUpdateConfigs.PersistentDataPath, true);
            var c = Curl(rows, url, Path.Combine(root, "curl"));
            if (c < curl) curl = c;
            Directory.Delete(Path.Combine(root, "curl"), true);
        }
        player.Stop();

        frames.Sort();
        var p99 = frames.Count == 0 ? 0 : frames[(int)(frames.Count * 0.99)];
        var max = frames.Count == 0 ? 0 : frames[^1];
        var mb = total / 1024.0 / 1024.0;
        var ratio = curl.TotalSeconds / ours.TotalSeconds;
        var ok = ratio >= Goal && p99 < FrameGoalMs && memory <= MemoryGoal && failures == 0;
        Console.WriteLine($"update-download: {Files} files, {mb:F0} MB: ours {mb / ours.TotalSeconds:F0} MB/s, curl {mb / curl.TotalSeconds:F0} MB/s, " +
                          $"{ratio:F2}x of curl (goal >= {Goal}x); frame time p99 {p99:F3} ms, max {max:F3} ms over {frames.Count} frames (goal p99 < {FrameGoalMs} ms); " +
                          $"memory {memory / 1024.0 / 1024.0:F1} MB above idle (goal <= 64 MB)" + (failures > 0 ? $", {failures} DOWNLOADS FAILED" : "") + (ok ? "  OK" : "  MISSED"));
        return ok ? 0 : 1;
    }

    private static (TimeSpan Time, List<double> Frames, long Memory, int Failed) Ours(HeadlessPlayer player, List<Row> rows, string url, string into)
    {
        var scheduler = ZrResourceDownloadManager.Instance;
        scheduler.allowDowloadFromWWAN = true;
        var done = 0;
        var failed = 0;
        var frames = new List<double>(4096);
        using var peak = new UpdatePeak();
        var wall = Stopwatch.StartNew();
        foreach (var r in rows)
            scheduler.StartDownload(r.Name, url, "", r.Size, r.Crc, r.Sha, null, (_, ok) => { done++; if (!ok) failed++; }, "");
        var frame = new Stopwatch();
        while (done < rows.Count)
        {
            frame.Restart();
            player.Step();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            if (done < rows.Count) ZrThreadDownloader.Changed.WaitOne(16);
        }
        wall.Stop();
        return (wall.Elapsed, frames, peak.AboveIdle, failed);
    }

    private static TimeSpan Curl(List<Row> rows, string url, string into)
    {
        Directory.CreateDirectory(into);
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", "3" }) psi.ArgumentList.Add(a);
        foreach (var r in rows)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(into, Path.GetFileName(r.Name)));
            psi.ArgumentList.Add(url + r.Name);
        }
        var w = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        w.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        return w.Elapsed;
    }
}
