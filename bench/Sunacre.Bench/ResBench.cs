using System.Diagnostics;
using System.Text;
using Sunacre.Engine;
using ZrRes;

namespace Sunacre.Bench;

/// <summary>
/// Bundles with dependencies and asset loads through the resource layer against reading the same bytes straight
/// from files; and the bytes the sweep and the per-frame unload step allocate.
/// <para>
/// Each game has 200 bundles of 10 assets (2,000 loads). Content, as a game bundle holds it: 4 coded scripts
/// (ciphertext, read as bytes), 4 JSON tables and 2 base64 data texts (read as text), 2 to 6 KiB each. Shapes:
/// "shared" — 8 shared bundles in two layers (the upper four each need one of the lower four) and every other
/// bundle needs one of each layer; "chain" — bundle i needs bundle i-1, 200 deep, which makes the asynchronous
/// opens wait on each other frame by frame; "text" — the shared shape with every asset a base64 text, the case
/// where every entry is deflated and inflating dominates.
/// </para>
/// <para>
/// Synchronous: every asset loaded in one go, then everything closed (the game's configuration is read again on
/// the first load). Asynchronous: every load requested in one frame; frames run on the headless player's manual
/// clock (advanced by the real time a frame took), sleeping only while a bundle read is still on the pool and
/// waking on its completion.
/// The peer opens the same 200 archives with the runtime's ZIP reader and reads (and decodes) the same entries:
/// serially against the synchronous loads, all archives at once on the thread pool against the asynchronous ones
/// (serially for the chain, whose dependencies order the opens for any reader).
/// Each figure is the best of several runs after a warm-up long enough for the code to reach its optimised form.
/// </para>
/// </summary>
[Bench("res")]
public static class ResBench
{
    private const int Bundles = 200, AssetsPerBundle = 10, SweepBundles = 1000, Shared = 8;
    private const double Goal = 2, AsyncGoal = 5;

    private sealed record Game(string Name, string Shape, string[] Assets, bool[] IsBytes, string[] Archives, string[] Entries);

    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "sunacre-resbench-" + Environment.ProcessId);
        try { return Measure(root); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    private static int Measure(string root)
    {
        var package = Path.Combine(root, "package");
        var pack = Path.Combine(package, "Android") + "/";
        var games = new[]
        {
            Build(root, pack, "Shared", "shared", allText: false),
            Build(root, pack, "Chain", "chain", allText: false),
            Build(root, pack, "Text", "shared", allText: true),
        };

        var player = new HeadlessPlayer(1f / 30f, package, Path.Combine(root, "data"));
        ZrLogic.ZrAppConst.PersistentDataPath = Path.Combine(root, "data", "Android") + "/";
        ZrLogic.ZrAppConst.StreamPath = pack;
        var facade = ZrLogic.ZrResourcesManager.Instance;
        facade.Initialize(true);

        var ok = true;
        Console.WriteLine($"res: {Bundles} bundles with dependencies, {Bundles * AssetsPerBundle} assets per game");
        foreach (var g in games)
        {
            var peer = Best(() => ArchiveReads(g, parallel: false));
            var parallelPeer = Best(() => ArchiveReads(g, parallel: true), runs: 3);
            var unload = TimeSpan.Zero;
            var sync = Best(() =>
            {
                long n = 0;
                for (var i = 0; i < g.Assets.Length; i++) n += Size(facade.LoadAsset<TextAsset>(g.Name, g.Assets[i])!, g.IsBytes[i]);
                var u = Stopwatch.StartNew();
                facade.UnLoadAll();
                unload = u.Elapsed;
                return n;
            });
            var frames = 0;
            var asyncTime = Best(() =>
            {
                long n = 0;
                var done = 0;
                for (var i = 0; i < g.Assets.Length; i++)
                {
                    var bytes = g.IsBytes[i];
                    facade.LoadAssetAsync<TextAsset>(g.Name, g.Assets[i], (_, t) => { n += t is null ? 0 : Size(t, bytes); done++; });
                }
                frames = Drive(player, () => done == g.Assets.Length);
                facade.UnLoadAll();
                return n;
            }, runs: 3);
            if (sync.check != peer.check || asyncTime.check != peer.check || parallelPeer.check != peer.check)
                throw new InvalidOperationException($"{g.Name}: loaded byte counts differ from the archives");
            var ratio = sync.time / peer.time;
            // A chain opens bundle by bundle whoever reads it, so its fair peer is the serial reader.
            var asyncPeer = g.Shape == "chain" ? peer : parallelPeer;
            var asyncRatio = asyncTime.time / asyncPeer.time;
            ok &= ratio <= Goal && asyncRatio <= AsyncGoal;
            Console.WriteLine($"  {g.Shape,-6} {(g.Name == "Text" ? "all text" : "mixed"),-8} ZIP reader serial {Ms(peer.time)}, parallel {Ms(parallelPeer.time)}");
            Console.WriteLine($"    framework, synchronous  {Ms(sync.time)}   ratio {ratio:F2} to serial (goal <= {Goal}); closing everything {Ms(unload)}");
            Console.WriteLine($"    framework, asynchronous {Ms(asyncTime.time)}   ratio {asyncRatio:F2} to {(g.Shape == "chain" ? "serial" : "parallel")} (goal <= {AsyncGoal}) over {frames} frames");
        }

        // The sweep over 1,000 open bundles and the per-frame unload step.
        var manager = ZrABManager.Instance;
        for (var i = 0; i < SweepBundles; i++)
        {
            var path = $"sweep/s{i:D4}.ab";
            new BundleWriter(path).AddText("x", "x").Write(pack + path);
            manager.LoadAB(path, null).IsGlobal = i % 2 == 0; // half stay, half count down
        }
        var all = manager.Loaders.Values.ToList();
        for (var i = 0; i < 3; i++) { manager.UpdateABs(); player.Step(); } // warm up
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        const int sweeps = 100;
        for (var i = 0; i < sweeps; i++)
        {
            foreach (var l in all) l.LifeTime = 5; // keep every bundle open and counting
            manager.UpdateABs();
        }
        watch.Stop();
        var sweepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        manager.Init();
        player.RunFrames(40); // past the first sweep, which sets up the repeat
        before = GC.GetAllocatedBytesForCurrentThread();
        const int frameCount = 300;
        for (var i = 0; i < frameCount; i++)
        {
            if (i % 30 == 0) foreach (var l in all) l.LifeTime = 5;
            player.Step();
        }
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  raw: {sweepBytes} bytes over {sweeps} sweeps, {frameBytes} bytes over {frameCount} frames");
        Console.WriteLine($"  sweep over {SweepBundles} open bundles: {watch.Elapsed.TotalMilliseconds * 1000 / sweeps:F1} us, {sweepBytes / (double)sweeps:F1} bytes per sweep (goal 0)");
        Console.WriteLine($"  frames with the unload step and the 1 s sweep: {frameBytes / (double)frameCount:F1} bytes per frame (goal 0)");
        facade.UnLoadAll();
        return ok && sweepBytes == 0 && frameBytes == 0 ? 0 : 1;
    }

    private static string Ms(TimeSpan t) => $"{t.TotalMilliseconds,8:F2} ms";

    private static long Size(TextAsset t, bool bytes) => bytes ? t.Bytes.Length : t.Text.Length;

    private static long ArchiveReads(Game g, bool parallel)
    {
        long ReadArchive(int b)
        {
            long n = 0;
            using var zip = System.IO.Compression.ZipFile.OpenRead(g.Archives[b]);
            for (var i = b * AssetsPerBundle; i < (b + 1) * AssetsPerBundle; i++)
            {
                using var stream = zip.GetEntry(g.Entries[i])!.Open();
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                n += g.IsBytes[i] ? memory.Length : Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length).Length;
            }
            return n;
        }
        long total = 0;
        if (parallel) Parallel.For(0, g.Archives.Length, b => Interlocked.Add(ref total, ReadArchive(b)));
        else for (var b = 0; b < g.Archives.Length; b++) total += ReadArchive(b);
        return total;
    }

    /// <summary>Writes a game's bundles and its path configuration.</summary>
    private static Game Build(string root, string pack, string game, string shape, bool allText)
    {
        var folder = game.ToLowerInvariant();
        var rng = new Random(7);
        var infos = new Dictionary<string, ResPathInfo>();
        var deps = new Dictionary<string, AssetBundleInfo>();
        var abNames = new List<string>();
        var assets = new List<string>();
        var isBytes = new List<bool>();
        var archives = new List<string>();
        var entries = new List<string>();
        for (var b = 0; b < Bundles; b++)
        {
            var name = $"{folder}/b{b:D3}";
            abNames.Add(name);
            var w = new BundleWriter(name + ".ab");
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var kind = allText ? ContentKind.Base64 : (ContentKind)(a < 4 ? 0 : a < 8 ? 1 : 2);
                var (bytes, ext) = Content(kind, rng);
                var asset = $"a{b:D3}_{a}";
                w.Add(asset, AssetKinds.Text, bytes, ext);
                infos[asset] = new ResPathInfo(asset, ext, 0, b);
                entries.Add(AssetKinds.Text + "/" + asset + ext);
                assets.Add(asset);
                isBytes.Add(kind == ContentKind.Script);
            }
            w.Write(pack + name + ".ab");
            archives.Add(pack + name + ".ab");
            var d = Dependencies(shape, b).Select(i => $"{folder}/b{i:D3}.ab").ToArray();
            if (d.Length > 0) deps[name + ".ab"] = new AssetBundleInfo(name + ".ab", d);
        }
        var config = new ZrResourcePathConfig();
        config.Initialize([game + "/Res"], abNames, infos, deps);
        new BundleWriter(folder + "/zrresconfigs.ab").AddRecord(config, "ResourcePathConfig").Write(pack + folder + "/zrresconfigs.ab");
        return new Game(game, shape, [.. assets], [.. isBytes], [.. archives], [.. entries]);
    }

    private static IEnumerable<int> Dependencies(string shape, int b)
    {
        if (shape == "chain")
        {
            if (b > 0) yield return b - 1;
            yield break;
        }
        if (b < Shared / 2) yield break;
        if (b < Shared) { yield return b - Shared / 2; yield break; }
        yield return b % (Shared / 2);
        yield return Shared / 2 + b / (Shared / 2) % (Shared / 2);
    }

    internal enum ContentKind { Script, Json, Base64 }

    /// <summary>One asset's bytes and file extension, 2 to 6 KiB, deterministic for a seeded generator.</summary>
    internal static (byte[] bytes, string ext) Content(ContentKind kind, Random rng)
    {
        var size = rng.Next(2048, 6144);
        switch (kind)
        {
            case ContentKind.Script:
            {
                // A coded script: vector and ciphertext, indistinguishable from noise.
                var b = new byte[size / 16 * 16 + 16];
                rng.NextBytes(b);
                return (b, ".bytes");
            }
            case ContentKind.Json:
            {
                var sb = new StringBuilder("[");
                for (var row = 0; sb.Length < size; row++)
                    sb.Append(row == 0 ? "" : ",").Append("{\"id\":").Append(rng.Next(100000)).Append(",\"name\":\"crop_").Append(rng.Next(500))
                        .Append("\",\"growSeconds\":").Append(rng.Next(30, 86400)).Append(",\"price\":").Append(rng.Next(1, 999))
                        .Append(",\"season\":\"").Append(Seasons[rng.Next(Seasons.Length)]).Append("\"}");
                return (Encoding.UTF8.GetBytes(sb.Append(']').ToString()), ".json");
            }
            default:
            {
                var b = new byte[size * 3 / 4];
                rng.NextBytes(b);
                return (Encoding.UTF8.GetBytes(Convert.ToBase64String(b)), ".txt");
            }
        }
    }

    private static readonly string[] Seasons = ["spring", "summer", "autumn", "winter"];

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; sleeps between frames only while a bundle read is on the
    /// pool, until one posts its result. The number of frames it took.
    /// </summary>
    /// <remarks>
    /// Each frame advances the manual clock by the real time since the last one, at most a frame step: a frame per
    /// completed read would otherwise run game time thousands of times faster than real time, and the bundle
    /// sweep would close bundles whose asset loads are still queued on the pool.
    /// </remarks>
    internal static int Drive(HeadlessPlayer player, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        var last = limit.Elapsed;
        var frames = 0;
        while (!done())
        {
            var now = limit.Elapsed;
            if (now > TimeSpan.FromSeconds(60)) throw new TimeoutException("asynchronous loads did not finish");
            player.Step((float)Math.Min((now - last).TotalSeconds, player.FrameStep));
            last = now;
            frames++;
            if (!done() && Bundle.PendingReads > 0) Bundle.ReadDone.WaitOne(TimeSpan.FromSeconds(1));
        }
        return frames;
    }

    /// <summary>
    /// The best of <paramref name="runs"/> runs, after warming up for at least a second: a run of newly
    /// compiled code is slower until the runtime has recompiled it optimised, which takes quiet time and repeats.
    /// </summary>
    internal static (TimeSpan time, long check) Best(Func<long> work, int runs = 5)
    {
        var warm = Stopwatch.StartNew();
        var check = 0L;
        for (var i = 0; i < 3 || warm.Elapsed < TimeSpan.FromSeconds(1); i++) check = work();
        var best = TimeSpan.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var w = Stopwatch.StartNew();
            work();
            w.Stop();
            if (w.Elapsed < best) best = w.Elapsed;
        }
        return (best, check);
    }
}
