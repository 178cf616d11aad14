namespace Sunacre.Engine;

/// <summary>
/// An open bundle file: a ZIP with bundle.json and one entry per asset. Opening never throws: a missing,
/// truncated or foreign file gives no bundle and an error text. A file is open at most once; so is a bundle
/// name. Loaded assets are cached per entry until <see cref="Unload"/>. Main thread, except the reads and
/// decoding that asynchronous operations do on the pool.
/// </summary>
public sealed partial class Bundle : EngineObject
{
    private static readonly Dictionary<string, object> openByPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bundle> openByName = new(StringComparer.Ordinal);
    private static Player? world;
    private static int pendingReads;
    private static readonly AutoResetEvent readDone = new(false);

    private readonly BundleFile file;
    private readonly List<BundleAssetInfo> assets;
    private readonly BundleFile.Entry[] entries;
    private readonly Dictionary<string, List<int>> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, Asset> loaded = [];
    private readonly HashSet<int> making = [];
    private readonly string key;

    private Bundle(string key, string path, BundleFile file, string name, List<BundleAssetInfo> assets, BundleFile.Entry[] entries)
    {
        this.key = key;
        FilePath = path;
        this.file = file;
        Name = name;
        this.assets = assets;
        this.entries = entries;
        for (var i = 0; i < assets.Count; i++)
        {
            if (!byName.TryGetValue(assets[i].Name, out var list)) byName[assets[i].Name] = list = [];
            list.Add(i);
        }
        atlasOf = FindAtlases(assets, byName);
    }

    public string FilePath { get; }
    public IReadOnlyList<BundleAssetInfo> Assets => assets;
    public bool IsOpen => !IsDestroyed;

    /// <summary>Every bundle open in this world.</summary>
    public static IReadOnlyCollection<Bundle> OpenBundles { get { SyncWorld(); return openByName.Values; } }

    /// <summary>Opens and loads running on the pool whose result has not yet been posted to the main thread.</summary>
    public static int PendingReads => Volatile.Read(ref pendingReads);

    /// <summary>Set each time an asynchronous open or load posts its result; a frame loop can sleep on it while <see cref="PendingReads"/> is above 0.</summary>
    public static WaitHandle ReadDone => readDone;

    /// <summary>Runs <paramref name="read"/> on the pool and hands <paramref name="done"/> to the main thread (at once without a player).</summary>
    private static void OnPool(Player? player, Action read, Action done)
    {
        Interlocked.Increment(ref pendingReads);
        Task.Run(() =>
        {
            try { read(); }
            finally
            {
                // Posted before the count drops, so a loop that sees no pending read finds every result queued.
                if (player is null) done(); else player.Post(done);
                Interlocked.Decrement(ref pendingReads);
                readDone.Set();
            }
        });
    }

    public string[] GetAllAssetNames() => assets.Select(a => a.Name).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
    public bool Contains(string name) => byName.ContainsKey(name);

    // ---- opening -------------------------------------------------------------------------------------

    public static Bundle? Open(string path) => Open(path, out _);

    /// <summary>Opens synchronously; null and <paramref name="error"/> when the file is not an openable bundle.</summary>
    public static Bundle? Open(string path, out string? error)
    {
        SyncWorld();
        if (!Reserve(path, out var key, out error)) return Fail(path, error);
        var (file, name, assets, entries) = ReadFile(path, null, out error);
        if (error is not null) { openByPath.Remove(key); return Fail(path, error); }
        var bundle = Register(key, path, file!, name!, assets!, entries!, out error);
        return bundle ?? Fail(path, error);
    }

    /// <summary>Opens on the pool; completion (and the bundle or error) arrives on the main thread.</summary>
    public static BundleOpenOperation OpenAsync(string path)
    {
        SyncWorld();
        var op = new BundleOpenOperation(path);
        if (!Reserve(path, out var key, out var error))
        {
            Log.Warning("Bundle open failed: " + error);
            op.Complete(null, error);
            return op;
        }
        var player = Player.Current;
        BundleFile? file = null;
        string? name = null, err = null;
        List<BundleAssetInfo>? assets = null;
        BundleFile.Entry[]? entries = null;
        OnPool(player, () => (file, name, assets, entries) = ReadFile(path, op, out err), () =>
        {
            if (world != player || !openByPath.ContainsKey(key))
            {
                // The world was reset while the file was read: nothing may register into the new one.
                file?.Dispose();
                op.Complete(null, "the bundle open was abandoned");
                return;
            }
            Bundle? b = null;
            if (err is null) b = Register(key, path, file!, name!, assets!, entries!, out err);
            else openByPath.Remove(key);
            if (b is null) Log.Warning("Bundle open failed: " + err);
            op.Complete(b, err);
        });
        return op;
    }

    private static Bundle? Fail(string path, string? error)
    {
        Log.Warning("Bundle open failed: " + error);
        return null;
    }

    private static bool Reserve(string path, out string key, out string? error)
    {
        key = "";
        error = null;
        if (string.IsNullOrEmpty(path)) { error = "no bundle path given"; return false; }
        try { key = Path.GetFullPath(path); }
        catch (Exception e) { error = $"bad bundle path '{path}': {e.Message}"; return false; }
        if (openByPath.TryGetValue(key, out var holder))
        {
            error = holder is Bundle b
                ? $"the file is already open as bundle '{b.Name}'; unload it before opening it again: {path}"
                : $"the file is already being opened: {path}";
            return false;
        }
        openByPath[key] = key;
        return true;
    }

    private static Bundle? Register(string key, string path, BundleFile file, string name, List<BundleAssetInfo> assets, BundleFile.Entry[] entries, out string? error)
    {
        if (openByName.TryGetValue(name, out var other))
        {
            file.Dispose();
            openByPath.Remove(key);
            error = $"another bundle named '{name}' is already open from {other.FilePath}: {path}";
            return null;
        }
        var b = new Bundle(key, path, file, name, assets, entries);
        openByPath[key] = b;
        openByName[name] = b;
        error = null;
        return b;
    }

    private static (BundleFile?, string?, List<BundleAssetInfo>?, BundleFile.Entry[]?) ReadFile(string path, BundleOpenOperation? op, out string? error)
    {
        error = null;
        BundleFile? file = null;
        try
        {
            file = BundleFile.Open(path);
            op?.SetProgress(0.5f);
            var (name, assets, entries) = BundleManifest.Read(file, path);
            op?.SetProgress(0.9f);
            return (file, name, assets, entries);
        }
        catch (NotRegularFileException e) { error = e.Message; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException
                                  || e is IOException or UnauthorizedAccessException && !File.Exists(path))
        {
            error = "bundle file not found: " + path;
        }
        catch (BundleException e) { error = e.Message; }
        catch (InvalidDataException e) { error = $"damaged or not a bundle ({e.Message}): {path}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"bundle file could not be read ({e.Message}): {path}";
        }
        catch (Exception e) { error = $"bundle could not be opened ({e.GetType().Name}: {e.Message}): {path}"; }
        file?.Dispose();
        return default;
    }

    /// <summary>A new player is a new world: bundles of the old one are closed, as its scenes are.</summary>
    private static void SyncWorld()
    {
        if (world == Player.Current) return;
        world = Player.Current;
        foreach (var b in openByName.Values.ToArray()) b.Unload(true);
        openByPath.Clear();
        openByName.Clear();
    }

    // ---- loading -------------------------------------------------------------------------------------

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name answering <paramref name="type"/>, or null (and a logged reason).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!Usable(name, type, out var index)) return null;
        if (loaded.TryGetValue(index, out var cached)) return Project(index, cached, type);
        var info = assets[index];
        if (LoadedAtlas(index) is not null) return Finish(index, null, type, out _);
        byte[] bytes;
        try { bytes = ReadEntry(index); }
        catch (Exception e) { return LoadFailed(info, e.Message); }
        var prepared = AssetKinds.Prepare(info.Kind, bytes, out var error, fontPinned: true);
        return prepared is null ? LoadFailed(info, error ?? "unreadable") : Finish(index, prepared, type, out _);
    }

    /// <summary>Loads on the pool; the asset is made and cached on the main thread.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        var op = new AssetLoadOperation(name);
        if (!Usable(name, type, out var index)) { op.Complete(null, $"no asset '{name}' of type {type.Name} in bundle '{Name}'"); return op; }
        if (loaded.TryGetValue(index, out var cached)) { op.Complete(Project(index, cached, type), null); return op; }
        if (LoadedAtlas(index) is not null) { var made = Finish(index, null, type, out var merr); op.Complete(made, merr); return op; }
        var info = assets[index];
        var player = Player.Current;
        object? prepared = null;
        string? error = null;
        OnPool(player, () =>
        {
            try { prepared = AssetKinds.Prepare(info.Kind, ReadEntry(index), out error, fontPinned: true); }
            catch (Exception e) { error = e.Message; }
            op.SetProgress(0.9f);
        }, () =>
        {
            if (IsDestroyed) { op.Complete(null, $"bundle '{Name}' was unloaded before '{name}' loaded"); return; }
            if (loaded.TryGetValue(index, out var already)) { op.Complete(Project(index, already, type), null); return; }
            if (prepared is null) { LoadFailed(info, error ?? "unreadable"); op.Complete(null, error); return; }
            var asset = Finish(index, prepared, type, out var ferr);
            op.Complete(asset, ferr);
        });
        return op;
    }

    /// <summary>Every asset, each as its own type (templates as <see cref="Template"/>), in bundle.json order.</summary>
    public EngineObject[] LoadAll() => LoadAll(typeof(EngineObject));

    public T[] LoadAll<T>() where T : EngineObject => LoadAll(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAll(Type type)
    {
        if (IsDestroyed) return [];
        var result = new List<EngineObject>();
        for (var i = 0; i < assets.Count; i++)
        {
            if (!AssetKinds.Answers(assets[i].Kind, assets[i].Metadata, type)) continue;
            var natural = type == typeof(EngineObject) || type == typeof(object) ? typeof(Asset) : type;
            if (loaded.TryGetValue(i, out var cached)) { if (Project(i, cached, natural) is { } p) result.Add(p); continue; }
            var info = assets[i];
            if (LoadedAtlas(i) is not null) { if (Finish(i, null, natural, out _) is { } s) result.Add(s); continue; }
            try
            {
                var prepared = AssetKinds.Prepare(info.Kind, ReadEntry(i), out var error, fontPinned: true);
                if (prepared is null) { LoadFailed(info, error ?? "unreadable"); continue; }
                if (Finish(i, prepared, natural, out _) is { } a) result.Add(a);
            }
            catch (Exception e) { LoadFailed(info, e.Message); }
        }
        return result.ToArray();
    }

    private bool Usable(string name, Type type, out int index)
    {
        index = -1;
        if (IsDestroyed) { Log.Warning($"Bundle '{Name}' is unloaded; cannot load '{name}'."); return false; }
        if (name is null || !byName.TryGetValue(name, out var candidates)) return false;
        foreach (var i in candidates)
            if (AssetKinds.Answers(assets[i].Kind, assets[i].Metadata, type)) { index = i; return true; }
        return false;
    }

    private byte[] ReadEntry(int index)
    {
        // A pool read that races Unload fails on the closed file; its completion then reports the unload.
        if (IsDestroyed) throw new InvalidOperationException("bundle unloaded");
        // A font's parser keeps pointers into its bytes: read them onto the pinned heap once, not copied there after.
        return file.Read(entries[index], pinned: assets[index].Kind == AssetKinds.Font);
    }

    private EngineObject? Finish(int index, object? prepared, Type type, out string? error)
    {
        var info = assets[index];
        error = null;
        // A template that names itself, or two that name each other, would otherwise recurse without end.
        if (!making.Add(index))
        {
            error = $"asset '{info.Name}' refers to itself while loading";
            Log.Warning($"Bundle '{Name}': {error}; the reference is left empty.");
            return null;
        }
        Asset asset;
        try { asset = atlasOf[index] >= 0 ? AtlasSprite(index, prepared) : AssetKinds.Create(info.Kind, info.Name, info.Metadata, prepared!, type, ResolveReference); }
        catch (Exception e)
        {
            error = e.Message;
            LoadFailed(info, e.Message);
            return null;
        }
        finally { making.Remove(index); }
        asset.Bundle = this;
        loaded[index] = asset;
        return Project(index, asset, type);
    }

    /// <summary>Assets that templates refer to: this bundle first, then every other open bundle.</summary>
    private EngineObject? ResolveReference(string name, Type type)
    {
        if (Contains(name) && LoadAsset(name, type) is { } own) return own;
        foreach (var b in openByName.Values)
            if (b != this && b.Contains(name) && b.LoadAsset(name, type) is { } found) return found;
        return null;
    }

    private EngineObject? LoadFailed(BundleAssetInfo info, string reason)
    {
        Log.Error($"Bundle '{Name}': asset '{info.Name}' ({info.Kind}) could not be loaded: {reason}");
        return null;
    }

    internal void Forget(Asset asset)
    {
        foreach (var (i, a) in loaded)
            if (a == asset) { loaded.Remove(i); return; }
    }

    internal IEnumerable<Asset> LoadedAssets => loaded.Values;

    // ---- closing -------------------------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyLoadedAssets"/> every asset loaded from it is destroyed;
    /// without, they stay usable and become orphans that <see cref="Assets.UnloadUnused"/> may collect.
    /// </summary>
    public void Unload(bool destroyLoadedAssets)
    {
        if (IsDestroyed || unloading && !inDestroy) return;
        unloading = true;
        var cached = loaded.Values.ToList();
        loaded.Clear();
        foreach (var a in cached)
        {
            a.Bundle = null;
            if (destroyLoadedAssets) DestroyImmediate(a);
            else Engine.Assets.AddOrphan(a);
        }
        DestroyNow();
        file.Dispose();
        if (openByPath.TryGetValue(key, out var holder) && holder == this) openByPath.Remove(key);
        if (openByName.TryGetValue(Name, out var named) && named == this) openByName.Remove(Name);
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAll(bool destroyLoadedAssets)
    {
        SyncWorld();
        foreach (var b in openByName.Values.ToArray()) b.Unload(destroyLoadedAssets);
    }

    private protected override void OnDestroying()
    {
        // Destroy(bundle) closes it the way Unload(false) does.
        if (unloading) return;
        inDestroy = true;
        unloading = true;
        Unload(false);
    }

    private bool unloading, inDestroy;
}
