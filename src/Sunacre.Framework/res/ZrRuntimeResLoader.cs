/*
 * Turns asset names into counted records, one per name in use. A load looks up the bundle name,
 * gets a bundle loader from ZrABManager, loads the asset and stores both in a pooled ZrResData,
 * which then holds a reference on the bundle. ZrResMap has the pending and finished records, and
 * ZrResFailedMap the names whose asynchronous load failed. Each counted load needs one UnLoadRes;
 * the last one drops the bundle reference and returns the record to the pool. InitResPathConfig
 * must succeed first, as without a configuration no name can be resolved.
 */
using Sunacre.Engine;
using ZrCore;

namespace ZrRes;

/// <summary>
/// The bundle-mode loader of one game: finds an asset's bundle in the game's path configuration, has
/// <see cref="ZrABManager"/> open it, loads the asset and counts its users. A record whose count falls to 0
/// while its load is pending goes back to the pool at once; the late completion is then ignored.
/// </summary>
public class ZrRuntimeResLoader : ZrResLoader
{
    private const string ConfigAssetName = "ResourcePathConfig";

    /// <summary>
    /// Static, so the loaders of all games share it, and a record given back by one game may next
    /// serve another. Release wipes the record for that reason.
    /// </summary>
    internal static readonly ZrObjectPool<ZrResData> ZrResDataPool = new(null, static r => r.Release());

    private readonly Dictionary<string, ZrResData> ZrResMap = [];
    /// <summary>
    /// A name in here is answered with none at once, without another attempt, until the map is
    /// cleared.
    /// </summary>
    private readonly Dictionary<string, ZrResData> ZrResFailedMap = [];

    /// <summary>The configuration bundle's file, and why it gave no configuration (null when it did).</summary>
    internal string ConfigFile { get; private set; } = "";
    internal string? ConfigError { get; private set; }

    internal IReadOnlyDictionary<string, ZrResData> Records => ZrResMap;
    internal IReadOnlyDictionary<string, ZrResData> FailedRecords => ZrResFailedMap;

    public override void Initialize(string game)
    {
        base.Initialize(game);
        InitResPathConfig();
    }

    /// <summary>Reads the game's path configuration from its own bundle, opened and closed outside the manager.</summary>
    public void InitResPathConfig()
    {
        // For game "GameCore" and the default extension this gives "gamecore/zrresconfigs.ab". The
        // name is lowered before the extension is added, so ABExtName keeps its own case.
        var bundlePath = string.Format("{0}/zrResConfigs", game).ToLowerInvariant() + ZrResConfig.ABExtName;
        ConfigFile = ZrPathHelper.GetFullPath(bundlePath);
        var bundle = ZrBundleBackend.Current.Open(ConfigFile, out var error);
        if (bundle is null)
        {
            ConfigError = error ?? "the bundle did not open";
            return;
        }
        try
        {
            // A missing asset, one of another type and an exception all leave ResPathConfig null
            // with ConfigError set. ZrResourcesLoader tests that null to pick the fallback loader.
            ResPathConfig = bundle.Load(ConfigAssetName, typeof(ZrResourcePathConfig)) as ZrResourcePathConfig;
            if (ResPathConfig is null) ConfigError = "no asset \"" + ConfigAssetName + "\" in it";
        }
        catch (Exception e) { ConfigError = e.Message; }
        finally { bundle.Unload(true); }
    }

    public override T? LoadRes<T>(string assetName) where T : class
    {
        if (ZrResFailedMap.ContainsKey(assetName)) return null;
        if (ZrResMap.TryGetValue(assetName, out var known))
        {
            // Repeated loads share one record and only raise its count: three loads of a name need
            // three UnLoadRes calls before it goes.
            known.RefCount++;
            return known.Asset as T;
        }
        var bundleName = ResPathConfig?.GetAssetBundleName(assetName) ?? "";
        // Empty when there is no configuration or it does not list the name. No record is made, so
        // there is no use to give back.
        if (bundleName.Length == 0)
        {
            if (ZrBaseLogger.isDebug) Log.Error(string.Format("没有找到包含资源{0}的AssetBundle！", assetName));
            return null;
        }
        var loader = ZrABManager.Instance.LoadAB(bundleName, ResPathConfig);
        var record = ZrResDataPool.Get();
        record.Name = assetName;
        record.RefCount++;
        ZrResMap[assetName] = record;
        var asset = loader.LoadRes<T>(assetName);
        // Registers the asset name on the bundle loader, so the record now holds a reference that
        // UnLoad later removes.
        record.LoadSuccess(loader, asset);
        return asset;
    }

    public override void LoadRes<T>(string assetName, Action<string, T?>? action) where T : class
    {
        if (ZrResFailedMap.ContainsKey(assetName))
        {
            action?.Invoke(assetName, null);
            return;
        }
        if (ZrResMap.TryGetValue(assetName, out var known))
        {
            known.RefCount++;
            // A finished record calls back inside this call; a pending one queues the callback
            // until its load ends. The lambda reads Asset only when it runs, so it sees the loaded
            // asset, or null after a failure.
            if (known.IsFinish) action?.Invoke(assetName, known.Asset as T);
            else if (action is not null) known.AddListener(() => action(assetName, known.Asset as T));
            return;
        }
        var bundleName = ResPathConfig?.GetAssetBundleName(assetName) ?? "";
        if (bundleName.Length == 0)
        {
            if (ZrBaseLogger.isDebug) Log.Error(string.Format("没有找到包含资源{0}的AssetBundle！", assetName));
            action?.Invoke(assetName, null);
            return;
        }
        var record = ZrResDataPool.Get();
        record.Name = assetName;
        record.RefCount++;
        if (action is not null) record.AddListener(() => action(assetName, record.Asset as T));
        // The record is mapped and its callback queued before the bundle is requested, so later
        // requests for the name join this load instead of starting another.
        ZrResMap[assetName] = record;
        // Remembers which use of the pooled record this load belongs to. If use is 3 here and the
        // record is released, it becomes 4, and both completions below see 4 != 3 and stop, even
        // when the record already serves another asset.
        var use = record.use;
        ZrABManager.Instance.LoadABAsyn(bundleName, loader =>
        {
            if (record.use != use) return; // given back while the bundle opened
            if (loader.AbLoaderState == ZrABLoaderState.Failed)
            {
                if (ZrBaseLogger.isDebug) Log.Error(string.Format("异步加载资源失败:{0}", assetName));
                OnLoadFailed(record, loader);
                return;
            }
            loader.LoadResAsyn<T>(assetName, asset =>
            {
                if (record.use != use) return; // given back while the asset loaded
                if (asset is not null) record.LoadSuccess(loader, asset);
                else
                {
                    OnLoadFailed(record, loader);
                    if (ZrBaseLogger.isDebug) Log.Error(string.Format("异步加载资源失败:{0}", assetName));
                }
            });
        }, ResPathConfig);
    }

    public void OnLoadFailed(ZrResData resData, ZrABLoader loader)
    {
        // Removes the entry only if it is this very record, so a newer record under the same name
        // stays.
        if (ZrResMap.TryGetValue(resData.Name, out var inMap) && inMap == resData) ZrResMap.Remove(resData.Name);
        ZrResFailedMap.TryAdd(resData.Name, resData);
        // Runs the callbacks, so it comes after both maps are updated: a callback that asks for
        // the same name again finds it among the failures and gets none at once.
        resData.LoadFailed(loader);
    }

    /// <summary>
    /// Answers from the configuration alone; nothing is opened or loaded.
    /// </summary>
    public override bool HaveRes(string assetName) => !string.IsNullOrEmpty(ResPathConfig?.GetAssetBundleName(assetName));

    public override void UnLoadRes(string assetName)
    {
        // Names that failed or were never loaded are not in ZrResMap, so giving them back has no
        // effect.
        if (!ZrResMap.TryGetValue(assetName, out var record)) return;
        record.RefCount--;
        if (record.RefCount > 0) return;
        ZrResMap.Remove(assetName);
        // UnLoad must precede the pool release, which clears the Name, Loader and Asset it works
        // with. If the load is still pending, the release also drops the queued callbacks
        // uncalled.
        record.UnLoad();
        ZrResDataPool.Release(record);
    }

    public override void ClearFailedRes()
    {
        // Returns the records to the pool and, with the map emptied, lets the names be tried
        // again. The manager's own failures are cleared as well, so that an earlier bundle failure
        // is forgotten too.
        foreach (var record in ZrResFailedMap.Values) ZrResDataPool.Release(record);
        ZrResFailedMap.Clear();
        ZrABManager.Instance.ClearFailedDic();
    }

    public override void UnLoadUnUseRes()
    {
        // Collected first, because removing entries while walking ZrResMap is not something to
        // rely on.
        var snapshot = ZrListPool<ZrResData>.Get();
        foreach (var record in ZrResMap.Values)
            if (record.IsFinish && record.RefCount == 0) snapshot.Add(record);
        foreach (var record in snapshot)
        {
            ZrResMap.Remove(record.Name);
            record.UnLoad();
            ZrResDataPool.Release(record);
        }
        ZrListPool<ZrResData>.Release(snapshot);
        ZrResFailedMap.Clear();
        ZrABManager.Instance.UnLoadUnUseABs();
    }

    public override void UnLoadAllRes()
    {
        var snapshot = ZrListPool<ZrResData>.Get();
        // Takes every record whatever its count, pending ones included. Their release bumps use,
        // so completions that arrive later are ignored.
        foreach (var record in ZrResMap.Values) snapshot.Add(record);
        ZrResMap.Clear();
        foreach (var record in snapshot)
        {
            record.UnLoad();
            ZrResDataPool.Release(record);
        }
        ZrListPool<ZrResData>.Release(snapshot);
        ZrResFailedMap.Clear();
        // Swept after the records have dropped their references, so bundles that only they held
        // can count as unused.
        ZrABManager.Instance.UnLoadUnUseABs();
    }

    public override void Update() { }

    /// <summary>One asset name in use: its asset, its count of unmatched loads and its bundle.</summary>
    public sealed class ZrResData
    {
        private readonly List<Action> OnLoadFinish = [];
        /// <summary>
        /// True from a successful load until UnLoad or Release. A failed load never adds a bundle
        /// reference, so it has none to remove.
        /// </summary>
        private bool holdsBundle;
        /// <summary>
        /// The bundle loader's own use number at the time of the load; UnLoad compares it to tell
        /// whether the loader has been reused since.
        /// </summary>
        private int loaderUse;
        // Bumped on every release, so a completion for an earlier use leaves the record alone.
        internal int use;

        public string Name { get; set; } = "";
        public object? Asset { get; set; }
        public int RefCount { get; set; }
        public bool IsFinish { get; set; }
        public ZrABLoader? Loader { get; set; }

        internal void AddListener(Action listener) => OnLoadFinish.Add(listener);

        public void LoadSuccess(ZrABLoader loader, object? asset)
        {
            Loader = loader;
            loaderUse = loader.use;
            Asset = asset;
            IsFinish = true;
            loader.AddRefResData(Name);
            holdsBundle = true;
            // Comes last because callbacks read Asset and may load or give back the same name,
            // which relies on IsFinish and the bundle reference being in place.
            CallListeners();
        }

        public void LoadFailed(ZrABLoader loader)
        {
            IsFinish = true;
            Loader = loader;
            loaderUse = loader.use;
            // Asset is still null here, so the waiting callbacks receive none.
            CallListeners();
        }

        private void CallListeners()
        {
            var n = OnLoadFinish.Count;
            // A callback may release this record, which empties the list. With three queued, if
            // the first brings the count to 0, Count becomes 0 and the loop ends at i = 1 instead
            // of reading past the end.
            for (var i = 0; i < n && i < OnLoadFinish.Count; i++)
            {
                // An exception is logged and kept inside the loop, so the remaining callbacks
                // still run.
                try { OnLoadFinish[i](); }
                catch (Exception e) { ZrBaseLogger.LogError("Load callback of " + Name + " failed: " + e.Message + "\n  StackTrace:\n" + e.StackTrace); }
            }
            OnLoadFinish.Clear();
        }

        /// <summary>Gives up the bundle reference and, unless it is a template, the asset itself.</summary>
        public void UnLoad()
        {
            // A loader closed and reused since holds nothing of this record.
            if (holdsBundle && Loader is not null && Loader.use == loaderUse) Loader.RemoveRefResData(Name);
            // Cleared so that a second UnLoad can't remove the reference twice.
            holdsBundle = false;
            if (Asset is not null && !ZrBundleBackend.Current.IsTemplate(Asset)) ZrBundleBackend.Current.UnloadAsset(Asset);
        }

        public void Release()
        {
            // Ends this use: completions still holding the old number no longer match. The other
            // resets leave nothing of the old asset for the next name.
            use++;
            Asset = null;
            RefCount = 0;
            Loader = null;
            IsFinish = false;
            Name = "";
            holdsBundle = false;
            OnLoadFinish.Clear();
        }
    }
}
