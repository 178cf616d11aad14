using System.Diagnostics;
using System.IO.Hashing;
using ZrCore;
using ZrUpdate;

namespace Sunacre.Bench;

/// <summary>
/// The update's scan of the files present: every file below a 500 MB game folder (100 files of 5 MB) listed and
/// checksummed with <see cref="ZrFileToCRC32.GetFileCRC32"/>, as the list comparison does, against the peer reading
/// the same files with a reused 1 MB buffer into System.IO.Hashing's CRC-32. Both read from the page cache (the
/// folder is read once before anything counts); best of five alternating rounds. Goals: at least 0.9x the peer's
/// speed, managed memory at most 16 MB above idle while ours runs.
/// </summary>
[Bench("update-compare")]
public static class UpdateCompareBench
{
    private const int Files = 100, FileSize = 5 << 20;
    private const double Goal = 0.9;
    private const long MemoryGoal = 16L << 20;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("sunacre-crcbench-").FullName;
        try { return Measure(root); }
        finally { Directory.Delete(root, true); }
    }

    private static int Measure(string root)
    {
        var game = Path.Combine(root, "gamecore");
        var block = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            new Random(i).NextBytes(block);
            var dir = Path.Combine(game, "b" + (i % 7));
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"f{i}.ab"), block);
        }
        block = null;
        Ours(game);
        Peer(game);

        TimeSpan ours = TimeSpan.MaxValue, peer = TimeSpan.MaxValue;
        string oursCheck = "", peerCheck = "";
        long memory = 0;
        for (var round = 0; round < 5; round++)
        {
            var w = Stopwatch.StartNew();
            using (var peak = new UpdatePeak())
            {
                w.Restart();
                oursCheck = Ours(game);
                w.Stop();
                memory = Math.Max(memory, peak.AboveIdle);
            }
            if (w.Elapsed < ours) ours = w.Elapsed;
            w.Restart();
            peerCheck = Peer(game);
            w.Stop();
            if (w.Elapsed < peer) peer = w.Elapsed;
        }
        var mb = (double)Files * FileSize / (1 << 20);
        var ratio = peer.TotalSeconds / ours.TotalSeconds;
        var ok = ratio >= Goal && memory <= MemoryGoal && oursCheck == peerCheck;
        Console.WriteLine($"update-compare: {Files} files, {mb:F0} MB: ours {mb / ours.TotalSeconds:F0} MB/s, peer {mb / peer.TotalSeconds:F0} MB/s, " +
                          $"{ratio:F2}x of the peer (goal >= {Goal}x), memory {memory / 1024.0 / 1024.0:F1} MB above idle (goal <= 16 MB)" +
                          (oursCheck == peerCheck ? "" : ", CHECKSUMS DIFFER") + (ok ? "  OK" : "  MISSED"));
        return ok ? 0 : 1;
    }

    /// <summary>The rows of the present files, as the comparison builds them; the result folds their checksums.</summary>
    private static string Ours(string game)
    {
        uint fold = 0;
        foreach (var path in ZrFileUtil.GetAllFiles(game))
        {
            var row = new ResourceFile(path, ZrFileToCRC32.GetFileCRC32(path));
            fold ^= uint.Parse(row.crc) * 31 + (uint)path.Length;
        }
        return fold.ToString();
    }

    private static string Peer(string game)
    {
        uint fold = 0;
        var buffer = new byte[1 << 20];
        var crc = new Crc32();
        foreach (var path in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            crc.Reset();
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            int n;
            while ((n = f.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
            fold ^= crc.GetCurrentHashAsUInt32() * 31 + (uint)path.Length;
        }
        return fold.ToString();
    }
}
