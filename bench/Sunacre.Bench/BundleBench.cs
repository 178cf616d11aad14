using System.Diagnostics;
using Sunacre.Engine;

namespace Sunacre.Bench;

/// <summary>
/// Opens 200 bundles and loads 2,000 assets (10 per bundle, 4 KiB each) through the bundle API, against reading
/// the same bytes from 2,000 plain files; reports the time ratio. The framework loaders' version comes later.
/// </summary>
[Bench("bundle-load")]
public static class BundleBench
{
    private const int Bundles = 200, PerBundle = 10, Size = 4096, Rounds = 7;

    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "sunacre-bundle-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "plain"));
        try
        {
            _ = new HeadlessPlayer();
            var rng = new Random(42);
            for (var b = 0; b < Bundles; b++)
            {
                var w = new BundleWriter($"bench/b{b}.ab");
                for (var a = 0; a < PerBundle; a++)
                {
                    // Half-compressible content, like scripts and records.
                    var bytes = new byte[Size];
                    for (var i = 0; i < Size; i++) bytes[i] = (byte)(i % 2 == 0 ? rng.Next(256) : 'a' + i % 7);
                    w.Add($"a{b}_{a}", AssetKinds.Text, bytes, ".bytes");
                    File.WriteAllBytes(Path.Combine(root, "plain", $"a{b}_{a}.bytes"), bytes);
                }
                w.Write(Path.Combine(root, $"b{b}.ab"));
            }

            var bundleTimes = new List<double>();
            var fileTimes = new List<double>();
            long checkA = 0, checkB = 0;
            for (var r = 0; r < Rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                for (var b = 0; b < Bundles; b++)
                {
                    var bundle = Bundle.Open(Path.Combine(root, $"b{b}.ab")) ?? throw new InvalidOperationException("bundle did not open");
                    for (var a = 0; a < PerBundle; a++) checkA += bundle.LoadAsset<TextAsset>($"a{b}_{a}")!.Bytes.Length;
                    bundle.Unload(true);
                }
                bundleTimes.Add(sw.Elapsed.TotalMilliseconds);

                sw.Restart();
                for (var b = 0; b < Bundles; b++)
                    for (var a = 0; a < PerBundle; a++)
                        checkB += File.ReadAllBytes(Path.Combine(root, "plain", $"a{b}_{a}.bytes")).Length;
                fileTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (checkA != checkB) throw new InvalidOperationException("byte counts differ");
            // The first round warms caches and the JIT; the median of the rest is reported.
            double Median(List<double> x) { var s = x.Skip(1).Order().ToList(); return s[s.Count / 2]; }
            var bundleMs = Median(bundleTimes);
            var fileMs = Median(fileTimes);
            Console.WriteLine($"bundle-load: open {Bundles} bundles + load {Bundles * PerBundle} assets: {bundleMs:F1} ms; " +
                              $"plain files: {fileMs:F1} ms; ratio bundle/files = {bundleMs / fileMs:F2}");
            return 0;
        }
        finally
        {
            Bundle.UnloadAll(true);
            Directory.Delete(root, true);
        }
    }
}
