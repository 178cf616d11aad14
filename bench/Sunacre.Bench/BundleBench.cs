/*
 * Times the engine's bundle loading against plain ZIP reading of the same files. Run goes through
 * two content sets, mixed and all text; for each, Build writes the archives and returns parallel
 * arrays in which asset a of bundle b sits at index b * PerBundle + a. Five passes then read the
 * same entries, each returning a total of lengths next to its best time. Those totals must agree
 * before the time ratios are compared with the goals. Archives live under one temporary folder,
 * which is removed when Run ends, also after an exception.
 */
using System.IO.Compression;
using System.Reflection;
using System.Text;
using Sunacre.Engine;

namespace Sunacre.Bench;

/// <summary>
/// The engine's bundle API alone: opens 200 bundles and loads 2,000 assets (10 per bundle, the content mix of
/// <see cref="ResBench"/>: coded scripts, JSON tables, base64 texts; and all base64 texts, every entry
/// deflated), synchronously and asynchronously, against the same 200 archives opened with the runtime's own ZIP
/// reader, the same entries read and decoded: serially for the synchronous pass, all at once on the thread pool
/// for the asynchronous one (the engine's asynchronous loads run there too). The synchronous pass runs again with
/// the entries' size and CRC-32 check switched off, the peer of the check. Fails when a ratio is over its goal,
/// or the check costs more than 10%.
/// </summary>
[Bench("bundle-load")]
public static class BundleBench
{
    private const int Bundles = 200, PerBundle = 10;
    /// <summary>
    /// Upper limits for time ratios, so lower is better: a pass of 12.5 ms against a peer of 10 ms
    /// gives 1.25 and still meets Goal.
    /// </summary>
    private const double Goal = 1.25, AsyncGoal = 3, CheckGoal = 1.10;

    // The switch is the engine's own and not public: scripts must never be able to turn the check off.
    private static readonly FieldInfo Verify = typeof(Bundle).Assembly.GetType("Sunacre.Engine.BundleFile")!
        .GetField("VerifyEntries", BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Returns 0 when all three ratios meet their goals for both content sets, else 1. A bundle
    /// that does not open or a differing total throws instead.
    /// </summary>
    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "sunacre-bundle-bench-" + Environment.ProcessId);
        try
        {
            var player = new HeadlessPlayer();
            var ok = true;
            foreach (var allText in new[] { false, true })
            {
                var dir = Path.Combine(root, allText ? "text" : "mixed");
                var (paths, names, isBytes, entries) = Build(dir, allText);
                // Reads the ten entries of archive b and returns their summed lengths. It opens
                // its own reader and keeps its count local, so the parallel pass can call it from
                // several threads.
                long ReadArchive(int b)
                {
                    long n = 0;
                    using var zip = ZipFile.OpenRead(paths[b]);
                    for (var i = b * PerBundle; i < (b + 1) * PerBundle; i++)
                    {
                        using var stream = zip.GetEntry(entries[i])!.Open();
                        using var memory = new MemoryStream();
                        stream.CopyTo(memory);
                        // Scripts count as bytes and the rest as decoded characters, the same
                        // units the engine passes add up. GetBuffer avoids a copy but may be
                        // longer than the content, hence the explicit length.
                        n += isBytes[i] ? memory.Length : Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length).Length;
                    }
                    return n;
                }
                var files = ResBench.Best(() =>
                {
                    long n = 0;
                    for (var b = 0; b < Bundles; b++) n += ReadArchive(b);
                    return n;
                });
                var parallelFiles = ResBench.Best(() =>
                {
                    long n = 0;
                    // The loop bodies run on several threads, so the shared total needs an atomic
                    // add; a plain += could lose counts and fail the comparison below.
                    Parallel.For(0, Bundles, b => Interlocked.Add(ref n, ReadArchive(b)));
                    return n;
                }, runs: 3);
                // Opens, loads and unloads one bundle at a time. It is timed twice, with the entry
                // check on and then off, so both timings cover the same work.
                long Sync()
                {
                    long n = 0;
                    for (var b = 0; b < Bundles; b++)
                    {
                        var bundle = Bundle.Open(paths[b]) ?? throw new InvalidOperationException("bundle did not open");
                        for (var a = 0; a < PerBundle; a++)
                        {
                            var i = b * PerBundle + a;
                            var t = bundle.LoadAsset<TextAsset>(names[i])!;
                            n += isBytes[i] ? t.Bytes.Length : t.Text.Length;
                        }
                        bundle.Unload(true);
                    }
                    return n;
                }
                var sync = ResBench.Best(Sync, runs: 9);
                // The field is static, hence the null target, and its value holds for the whole
                // process. The finally puts the check back even if the pass throws, since the
                // asynchronous pass and the next content set must run with it on.
                Verify.SetValue(null, false);
                (TimeSpan time, long check) bare;
                try { bare = ResBench.Best(Sync, runs: 9); }
                finally { Verify.SetValue(null, true); }
                // Each run of the asynchronous pass overwrites this, so the printed figure belongs
                // to the last run.
                var frames = 0;
                var async = ResBench.Best(() =>
                {
                    long n = 0;
                    var loaded = 0;
                    var open = new List<Bundle>();
                    for (var b = 0; b < Bundles; b++)
                    {
                        // A for loop has one b for all its iterations, and the handler may run
                        // after the loop has moved on. The copy fixes the bundle's own range, such
                        // as 30 to 39 for b = 3.
                        var first = b * PerBundle;
                        Bundle.OpenAsync(paths[b]).Completed += o =>
                        {
                            var bundle = ((BundleOpenOperation)o).Bundle ?? throw new InvalidOperationException("bundle did not open");
                            open.Add(bundle);
                            for (var i = first; i < first + PerBundle; i++)
                            {
                                // Copied for the same reason: i has changed by the time a later
                                // completion reads it.
                                var bytes = isBytes[i];
                                bundle.LoadAssetAsync<TextAsset>(names[i]).Completed += l =>
                                {
                                    var t = (TextAsset)((AssetLoadOperation)l).Asset!;
                                    n += bytes ? t.Bytes.Length : t.Text.Length;
                                    loaded++;
                                };
                            }
                        };
                    }
                    // Runs the player until all 2,000 loads have reported. Only then are the
                    // bundles unloaded, so none is closed with a load still pending.
                    frames = ResBench.Drive(player, () => loaded == entries.Length);
                    foreach (var bundle in open) bundle.Unload(true);
                    return n;
                }, runs: 3);
                // Equal totals show that no pass gained time by skipping entries. Lengths are
                // compared, not contents.
                if (sync.check != files.check || async.check != files.check || bare.check != files.check || parallelFiles.check != files.check)
                    throw new InvalidOperationException("byte counts differ");
                var ratio = sync.time / files.time;
                var asyncRatio = async.time / parallelFiles.time;
                var checkRatio = sync.time / bare.time;
                // Using &= keeps a miss from the first content set while the second is still
                // measured and printed.
                ok &= ratio <= Goal && asyncRatio <= AsyncGoal && checkRatio <= CheckGoal;
                Console.WriteLine($"bundle-load ({(allText ? "all base64 text, deflated" : "mixed content")}): open {Bundles} bundles + load {entries.Length} assets");
                Console.WriteLine($"  ZIP reader, serial    {files.time.TotalMilliseconds,8:F2} ms");
                Console.WriteLine($"  ZIP reader, parallel  {parallelFiles.time.TotalMilliseconds,8:F2} ms");
                Console.WriteLine($"  synchronous   {sync.time.TotalMilliseconds,8:F2} ms   ratio {ratio:F2} to serial (goal <= {Goal})");
                Console.WriteLine($"  asynchronous  {async.time.TotalMilliseconds,8:F2} ms   ratio {asyncRatio:F2} to parallel (goal <= {AsyncGoal}) over {frames} frames");
                Console.WriteLine($"  entry check   {bare.time.TotalMilliseconds,8:F2} ms unchecked, ratio {checkRatio:F3} checked/unchecked (goal <= {CheckGoal:F2})");
            }
            return ok ? 0 : 1;
        }
        finally
        {
            // Closes bundles that a pass left open by throwing, before their files are deleted.
            Bundle.UnloadAll(true);
            // A failed delete must not replace the result or hide an earlier exception. A folder
            // that was never created ends up here too, as DirectoryNotFoundException is an
            // IOException.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static (string[] paths, string[] names, bool[] isBytes, string[] entries) Build(string dir, bool allText)
    {
        Directory.CreateDirectory(dir);
        // The fixed seed gives the same random sequence on every run, so results stay comparable.
        var rng = new Random(42);
        var paths = new string[Bundles];
        var names = new string[Bundles * PerBundle];
        var isBytes = new bool[names.Length];
        var entries = new string[names.Length];
        for (var b = 0; b < Bundles; b++)
        {
            var w = new BundleWriter($"bench/b{b}.ab");
            for (var a = 0; a < PerBundle; a++)
            {
                var i = b * PerBundle + a;
                // Mixed bundles take assets 0 to 3 from kind 0, 4 to 7 from kind 1, and 8 and 9
                // from kind 2: 800, 800 and 400 over all bundles.
                var kind = allText ? ResBench.ContentKind.Base64 : (ResBench.ContentKind)(a < 4 ? 0 : a < 8 ? 1 : 2);
                var (bytes, ext) = ResBench.Content(kind, rng);
                names[i] = $"a{b}_{a}";
                isBytes[i] = kind == ResBench.ContentKind.Script;
                // The writer names entries by kind and asset; the peer asks the archive for the same entry.
                entries[i] = AssetKinds.Text + "/" + names[i] + ext;
                w.Add(names[i], AssetKinds.Text, bytes, ext);
            }
            paths[b] = Path.Combine(dir, $"b{b}.ab");
            w.Write(paths[b]);
        }
        return (paths, names, isBytes, entries);
    }
}
