using System.Collections;
using Sunacre.Engine;
using ZrCore;

namespace ZrRes;

/// <summary>
/// The record of one bundle: its file, state, the bundles it depends on and those that depend on it, and the
/// assets held from it. A component on a pooled scene object of its own, so it can run its own tasks.
/// Lifecycle: taken for a path (Wait) → Loading → Success or Failed → Release (back in the pool).
/// </summary>
public class ZrABLoader : Behaviour
{
    private string path = "";
    private string fullPath = "";
    private IZrBundle? assetBundle;
    private readonly ABLoaderEvent onLoadFinish = new();
    private readonly List<ZrABLoader> dependenceList = ZrListPool<ZrABLoader>.Get();
    private readonly List<ZrABLoader> referenceList = ZrListPool<ZrABLoader>.Get();
    private readonly List<string> refResDataList = [];
    private bool isLoadFinish;
    private float progress;
    private ZrABLoaderState abLoaderState;
    private bool isGlobal;
    private int leftLife;

    // Bumped on every release, so work started for one use can tell the loader has moved on.
    internal int use;
    internal bool queued;
    private IZrBundleOpening? pendingOpen;

    public ZrABLoaderState AbLoaderState => abLoaderState;
    public bool IsLoadFinish => isLoadFinish;
    public string FullPath => fullPath;
    public string Path => path;
    public float Progress => progress;
    public bool IsGlobal { get => isGlobal; set => isGlobal = value; }
    public int LifeTime { get => leftLife; set => leftLife = value; }

    /// <summary>No asset is held from the bundle and no open bundle depends on it.</summary>
    /// <summary>
    /// No asset held, no open bundle depending on it, and no asset load in flight: a bundle must not be swept
    /// away under a pending load, whose callback would then never come.
    /// </summary>
    public bool IsFree => refResDataList.Count == 0 && referenceList.Count == 0 && pendingLoads == 0;

    private int pendingLoads;

    public IReadOnlyList<ZrABLoader> DependenceList => dependenceList;
    public IReadOnlyList<ZrABLoader> ReferenceList => referenceList;
    public IReadOnlyList<string> RefResDataList => refResDataList;
    internal bool HasBundle => assetBundle is not null;

    public void Initialize(string path, string fullPath)
    {
        this.path = path;
        this.fullPath = fullPath;
        abLoaderState = ZrABLoaderState.Wait;
    }

    public void AddListener(Action<ZrABLoader>? listener)
    {
        if (listener is not null) onLoadFinish.AddListener(listener);
    }

    public void AddDependence(ZrABLoader loader) => dependenceList.Add(loader);
    public void AddRefBundle(ZrABLoader loader) => referenceList.Add(loader);
    public void RemoveRefBundle(ZrABLoader loader) => referenceList.Remove(loader);

    public void AddRefResData(string resName)
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("AddRefResData:{0}--->{1}", resName, path));
        refResDataList.Add(resName);
    }

    public void RemoveRefResData(string resName)
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("RemoveRefResData:{0}--->{1}", resName, path));
        refResDataList.Remove(resName);
    }

    public T? LoadRes<T>(string assetName) where T : class
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#FFFF00>LoadAsset:{0}</color>", assetName));
        return assetBundle?.Load(assetName, typeof(T)) as T;
    }

    /// <summary>Loads over frames as a task of this loader; the callback is never called if the loader is released first.</summary>
    public void LoadResAsyn<T>(string assetName, Action<T?> callback) where T : class
    {
        if (assetBundle is null || !SceneObject.ActiveInHierarchy)
        {
            if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#FFFF00>LoadAssetAsyn:{0}</color>", assetName));
            callback(null);
            return;
        }
        StartCoroutine(LoadResRoutine(assetName, callback));
    }

    private IEnumerator LoadResRoutine<T>(string assetName, Action<T?> callback) where T : class
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#FFFF00>LoadAssetAsyn:{0}</color>", assetName));
        var loading = assetBundle!.LoadAsync(assetName, typeof(T));
        // Counted until it lands; a stopped task is only ever stopped by Release, which zeroes the count.
        pendingLoads++;
        while (!loading.IsDone) yield return null;
        pendingLoads--;
        callback(loading.Asset as T);
    }

    public object[]? LoadAllRes() => assetBundle?.LoadAll(null);

    public T[]? LoadAllRes<T>() where T : class
    {
        if (assetBundle is null) return null;
        var all = assetBundle.LoadAll(typeof(T));
        var result = new T[all.Length];
        for (var i = 0; i < all.Length; i++) result[i] = (T)all[i];
        return result;
    }

    /// <summary>Opens the file at once; the state goes from Wait straight to Success or Failed.</summary>
    public virtual bool LoadAB()
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#00FF00>LoadAssetBundle:{0}</color>", path));
        var bundle = ZrBundleBackend.Current.Open(fullPath, out var error);
        if (bundle is not null)
        {
            assetBundle = bundle;
            LoadOver();
            return true;
        }
        if (ZrBaseLogger.isDebug) Log.Error("同步加载失败:AssetBundle:" + path + (error is null ? "" : " (" + error + ")"));
        LoadFailed();
        return false;
    }

    /// <summary>Opens the file over frames; runs inside the manager's dependency task.</summary>
    public virtual IEnumerator LoadABAsyn()
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#00FF00>LoadAssetBundleAsyn:{0}</color>", path));
        abLoaderState = ZrABLoaderState.Loading;
        var myUse = use;
        var opening = ZrBundleBackend.Current.OpenAsync(fullPath);
        pendingOpen = opening;
        while (!opening.IsDone)
        {
            if (use != myUse) yield break;
            progress = opening.Progress;
            yield return null;
        }
        // Released while the file was opening: Release has already arranged to close what arrives.
        if (use != myUse) yield break;
        pendingOpen = null;
        if (opening.Bundle is { } bundle)
        {
            assetBundle = bundle;
            LoadOver();
        }
        else
        {
            if (ZrBaseLogger.isDebug) Log.Error("异步加载AB失败!,AssetBundle:" + path + (opening.Error is null ? "" : " (" + opening.Error + ")"));
            LoadFailed();
        }
    }

    public void LoadOver() => Finish(ZrABLoaderState.Success);

    public void LoadFailed() => Finish(ZrABLoaderState.Failed);

    private void Finish(ZrABLoaderState state)
    {
        isLoadFinish = true;
        progress = 1f;
        abLoaderState = state;
        onLoadFinish.Invoke(this);
        onLoadFinish.RemoveAllListeners();
    }

    /// <summary>Unlinks from the dependency graph, closes the bundle and empties the loader.</summary>
    public void UnLoad(bool isForce)
    {
        if (ZrBaseLogger.isDebug) Log.Info(string.Format("<color=#FF0000>UnLoadAssetBundle:{0}</color>", path));
        foreach (var dependence in dependenceList) dependence.RemoveRefBundle(this);
        // A bundle closed under its dependents (forced) must not be unlinked again by them later.
        foreach (var dependent in referenceList) dependent.dependenceList.Remove(this);
        if (assetBundle is not null)
        {
            try { assetBundle.Unload(isForce); }
            catch (Exception e) { ZrBaseLogger.LogError("Closing bundle " + path + " failed: " + e.Message); }
        }
        Release();
    }

    /// <summary>Back to the empty state; pending asset loads are abandoned and their callbacks never called.</summary>
    public void Release()
    {
        StopAllCoroutines();
        use++;
        if (pendingOpen is { } opening)
        {
            // Nobody waits for this open any more; close whatever it brings so the file is not left open.
            pendingOpen = null;
            opening.OnDone(static o => o.Bundle?.Unload(true));
        }
        progress = 0f;
        isLoadFinish = false;
        onLoadFinish.RemoveAllListeners();
        abLoaderState = ZrABLoaderState.Release;
        assetBundle = null;
        dependenceList.Clear();
        referenceList.Clear();
        refResDataList.Clear();
        pendingLoads = 0;
        isGlobal = false;
        queued = false;
    }
}
