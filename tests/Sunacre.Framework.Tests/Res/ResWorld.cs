using Sunacre.Engine;
using ZrRes;

namespace Sunacre.Framework.Tests.Res;

/// <summary>
/// A fresh headless world with its own package and writable folders, the resource roots pointing at them and
/// a log that a test can read. Bundles are packed into the folders with the engine's writer.
/// </summary>
internal sealed class ResWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "sunacre-res-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessPlayer Player;
    public readonly MemoryLogSink Log = new();

    public ResWorld(IZrBundleBackend? backend = null)
    {
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
        Player = new HeadlessPlayer(1f / 30f, Path.Combine(Root, "package"), Path.Combine(Root, "data"));
        ZrResConfig.PersistentDataPath = DataRoot;
        ZrResConfig.StreamPath = PackageRoot;
        ZrBundleBackend.Current = backend!;
        ZrCore.ZrBaseLogger.isDebug = false;
        Sunacre.Engine.Log.AddSink(Log);
    }

    public string PackageRoot => Path.Combine(Root, "package", "Android") + "/";
    public string DataRoot => Path.Combine(Root, "data", "Android") + "/";

    public ZrABManager Manager => ZrABManager.Instance;

    /// <summary>Packs a bundle of text assets (name = content) at a bundle path below the package or writable root.</summary>
    public string Pack(string bundlePath, IEnumerable<string> assetNames, bool writable = false, string? tag = null)
    {
        var writer = new BundleWriter(bundlePath);
        foreach (var name in assetNames) writer.AddText(name, (tag ?? bundlePath) + ":" + name);
        var file = (writable ? DataRoot : PackageRoot) + bundlePath;
        writer.Write(file);
        return file;
    }

    /// <summary>Packs the path configuration of a game: assets by bundle (without extension), dependencies by bundle path.</summary>
    public ZrResourcePathConfig PackConfig(string game, Dictionary<string, string[]> assetsByBundle,
        Dictionary<string, string[]>? dependencies = null, bool packBundles = true)
    {
        var abNames = assetsByBundle.Keys.ToList();
        var infos = new Dictionary<string, ResPathInfo>();
        foreach (var (bundle, names) in assetsByBundle)
            foreach (var n in names) infos[n] = new ResPathInfo(n, ".txt", 0, abNames.IndexOf(bundle));
        var deps = (dependencies ?? []).ToDictionary(d => d.Key, d => new AssetBundleInfo(d.Key, d.Value));
        var config = new ZrResourcePathConfig();
        config.Initialize([game + "/Res"], abNames, infos, deps);
        new BundleWriter((game + "/zrResConfigs").ToLowerInvariant()).AddRecord(config, "ResourcePathConfig")
            .Write(PackageRoot + (game + "/zrResConfigs").ToLowerInvariant() + ".ab");
        if (packBundles)
            foreach (var (bundle, names) in assetsByBundle) Pack(bundle + ".ab", names);
        return RecordAsset.FromJson<ZrResourcePathConfig>("ResourcePathConfig", config.ToJson());
    }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Text);

    /// <summary>Frames until the condition holds, waiting on the engine's file reads for at most five seconds.</summary>
    public void RunUntil(Func<bool> condition) =>
        Assert.True(Player.RunUntilIo(condition, TimeSpan.FromSeconds(5)), "condition not reached");

    /// <summary>Frames covering <paramref name="sweeps"/> one-second sweeps.</summary>
    public void RunSweeps(int sweeps) => Player.RunFrames(sweeps * 30);

    public void Dispose()
    {
        Sunacre.Engine.Log.RemoveSink(Log);
        ZrBundleBackend.Current = null!;
        ZrCore.ZrBaseLogger.isDebug = false;
        Bundle.UnloadAll(true);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
