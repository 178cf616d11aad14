using System.Diagnostics;
using Sunacre.Engine;
using ZrRes;

namespace Sunacre.Bench;

/// <summary>
/// Bundles with dependencies and asset loads through the resource layer against reading the same bytes straight
/// from files; and the bytes the sweep and the per-frame unload step allocate.
/// </summary>
[Bench("res")]
public static class ResBench
{
    private const int Bundles = 200, AssetsPerBundle = 10, SweepBundles = 1000;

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
        var raw = Path.Combine(root, "raw") + "/";
        Directory.CreateDirectory(raw);
        var payload = new byte[4096];
        new Random(7).NextBytes(payload);
        var payloadText = Convert.ToBase64String(payload);

        // 200 bundles of 10 text assets; bundle i depends on i-1 and i-2.
        var infos = new Dictionary<string, ResPathInfo>();
        var deps = new Dictionary<string, AssetBundleInfo>();
        var abNames = new List<string>();
        for (var b = 0; b < Bundles; b++)
        {
            var name = $"bench/b{b:D3}";
            abNames.Add(name);
            var w = new BundleWriter(name + ".ab");
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var asset = $"a{b:D3}_{a}";
                w.AddText(asset, payloadText);
                infos[asset] = new ResPathInfo(asset, ".txt", 0, b);
                File.WriteAllText(raw + asset + ".txt", payloadText);
            }
            w.Write(pack + name + ".ab");
            var d = new List<string>();
            if (b > 0) d.Add($"bench/b{b - 1:D3}.ab");
            if (b > 1) d.Add($"bench/b{b - 2:D3}.ab");
            if (d.Count > 0) deps[name + ".ab"] = new AssetBundleInfo(name + ".ab", [.. d]);
        }
        var config = new ZrResourcePathConfig();
        config.Initialize(["Bench/Res"], abNames, infos, deps);
        new BundleWriter("bench/zrresconfigs.ab").AddRecord(config, "ResourcePathConfig").Write(pack + "bench/zrresconfigs.ab");
        var names = infos.Keys.ToArray();

        // Peer: the same bytes straight from files.
        var peer = Best(() =>
        {
            long n = 0;
            foreach (var a in names) n += File.ReadAllText(raw + a + ".txt").Length;
            return n;
        });

        var player = new HeadlessPlayer(1f / 30f, package, Path.Combine(root, "data"));
        ZrLogic.ZrAppConst.PersistentDataPath = Path.Combine(root, "data", "Android") + "/";
        ZrLogic.ZrAppConst.StreamPath = pack;
        var facade = ZrLogic.ZrResourcesManager.Instance;
        facade.Initialize(true);

        var unload = TimeSpan.Zero;
        var sync = Best(() =>
        {
            long n = 0;
            foreach (var a in names) n += facade.LoadAsset<TextAsset>("Bench", a)!.Text.Length;
            var u = Stopwatch.StartNew();
            facade.UnLoadAll();
            unload = u.Elapsed;
            return n;
        });
        Console.WriteLine($"  (of which closing everything {unload.TotalMilliseconds:F2} ms)");

        var engineOnly = Best(() =>
        {
            long n = 0;
            var open = new List<Bundle>();
            for (var b = 0; b < Bundles; b++)
            {
                var bundle = Bundle.Open(pack + abNames[b] + ".ab")!;
                open.Add(bundle);
                for (var a = 0; a < AssetsPerBundle; a++) n += bundle.LoadAsset<TextAsset>($"a{b:D3}_{a}")!.Text.Length;
            }
            foreach (var bundle in open) bundle.Unload(true);
            return n;
        });

        var asyncTime = Best(() =>
        {
            long n = 0;
            var done = 0;
            foreach (var a in names) facade.LoadAssetAsync<TextAsset>("Bench", a, (_, t) => { n += t?.Text.Length ?? 0; done++; });
            if (!player.RunUntilIo(() => done == names.Length, TimeSpan.FromSeconds(60))) throw new TimeoutException("asynchronous loads did not finish");
            facade.UnLoadAll();
            return n;
        }, runs: 3);

        Console.WriteLine($"res: {Bundles} bundles with dependencies, {names.Length} assets of {payloadText.Length} bytes");
        Console.WriteLine($"  plain file reads        {peer.TotalMilliseconds,9:F2} ms");
        Console.WriteLine($"  framework, synchronous  {sync.TotalMilliseconds,9:F2} ms   ratio {sync / peer:F2} (goal <= 3)");
        Console.WriteLine($"  engine bundles alone    {engineOnly.TotalMilliseconds,9:F2} ms   ratio {engineOnly / peer:F2}");
        Console.WriteLine($"  framework, asynchronous {asyncTime.TotalMilliseconds,9:F2} ms   ratio {asyncTime / peer:F2}");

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
        const int frames = 300;
        for (var i = 0; i < frames; i++)
        {
            if (i % 30 == 0) foreach (var l in all) l.LifeTime = 5;
            player.Step();
        }
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  raw: {sweepBytes} bytes over {sweeps} sweeps, {frameBytes} bytes over {frames} frames");
        Console.WriteLine($"  sweep over {SweepBundles} open bundles: {watch.Elapsed.TotalMilliseconds * 1000 / sweeps:F1} us, {sweepBytes / (double)sweeps:F1} bytes per sweep (goal 0)");
        Console.WriteLine($"  frames with the unload step and the 1 s sweep: {frameBytes / (double)frames:F1} bytes per frame (goal 0)");
        facade.UnLoadAll();
        return sync / peer <= 3 && sweepBytes == 0 && frameBytes == 0 ? 0 : 1;
    }

    private static TimeSpan Best(Func<long> work, int runs = 5)
    {
        work();
        var best = TimeSpan.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var w = Stopwatch.StartNew();
            work();
            w.Stop();
            if (w.Elapsed < best) best = w.Elapsed;
        }
        return best;
    }
}
