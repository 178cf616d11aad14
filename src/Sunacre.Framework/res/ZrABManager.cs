using System.Collections;
using System.Runtime.CompilerServices;
using Sunacre.Engine;
using ZrCore;

namespace ZrRes;

/// <summary>
/// The single owner of all open bundles. One loader per bundle path, shared by every user; a bundle opens with
/// its dependencies (at once or over frames); free bundles close after five one-second sweeps, at most one per
/// frame. Main thread only.
/// </summary>
public sealed class ZrABManager : ZrComponentSingleton<ZrABManager>
{
    private const int Life = 5;

    private readonly Dictionary<string, ZrABLoader> abLoaderDic = [];
    private readonly Dictionary<string, ZrABLoader> failedDic = [];
    // Entries carry the loader's use at queueing time, so an entry left behind by a closed loader is dropped.
    private readonly Queue<(ZrABLoader loader, int use)> unLoadList = new();
    private ZrSimplePool abLoaderPool = null!;
    private SceneObject ab_normal = null!, ab_release = null!, ab_failed = null!;
    private readonly List<Coroutine> loadTasks = [];
    private Coroutine? sweep;
    private Action? sweepAction;

    /// <summary>Open or opening bundles by lower-case path.</summary>
    public IReadOnlyDictionary<string, ZrABLoader> Loaders => abLoaderDic;
    public IReadOnlyDictionary<string, ZrABLoader> FailedLoaders => failedDic;
    public int UnloadQueueCount => unLoadList.Count;

    protected override void OnCreated()
    {
        ab_normal = Child("ab_normal");
        ab_release = Child("ab_release");
        ab_failed = Child("ab_failed");
        var template = Child("ABLoader");
        template.AddComponent<ZrABLoader>();
        template.SetActive(false);
        abLoaderPool = new ZrSimplePool(template)
        {
            OnGetOne = o => o.Transform.SetParent(ab_normal.Transform),
            OnCollectOne = o => o.Transform.SetParent(ab_release.Transform),
        };
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform);
        return o;
    }

    /// <summary>Starts the sweep: "UpdateABs" every 1 s, the first time 1 s from now.</summary>
    public void Init()
    {
        if (sweep is { IsDone: false }) sweep.Stop();
        sweepAction ??= UpdateABs;
        sweep = StartRepeating(sweepAction, 1f, 1f);
    }

    protected override void OnFrame() => UnLoadAB();

    /// <summary>Opens the bundle and its dependencies at once (the bundle first), or returns its loader.</summary>
    public ZrABLoader LoadAB(string path, ZrResourcePathConfig? resPathConfig)
    {
        path = path.ToLowerInvariant();
        if (failedDic.TryGetValue(path, out var failed)) return failed;
        if (!abLoaderDic.TryGetValue(path, out var loader))
        {
            loader = GetABLoader(path);
            if (string.IsNullOrEmpty(loader.FullPath))
            {
                failedDic[path] = loader;
                loader.LoadFailed();
                loader.Transform.SetParent(ab_failed.Transform);
            }
            else
            {
                abLoaderDic[path] = loader;
                var dependences = Dependencies(resPathConfig, path);
                if (FailOnCycle(loader, resPathConfig, dependences)) { }
                else
                {
                    loader.LoadAB();
                    foreach (var name in dependences)
                    {
                        var dependence = LoadAB(name, resPathConfig);
                        dependence.AddRefBundle(loader);
                        loader.AddDependence(dependence);
                    }
                }
            }
        }
        loader.LifeTime = Life;
        return loader;
    }

    /// <summary>Starts an open over frames, or joins one; <paramref name="action"/> runs once the loader has finished.</summary>
    public ZrABLoader LoadABAsyn(string path, Action<ZrABLoader>? action, ZrResourcePathConfig? resPathConfig)
    {
        path = path.ToLowerInvariant();
        if (failedDic.TryGetValue(path, out var failed))
        {
            action?.Invoke(failed);
            return failed;
        }
        if (abLoaderDic.TryGetValue(path, out var loader))
        {
            if (action is not null)
            {
                if (loader.IsLoadFinish) action(loader);
                else loader.AddListener(action);
            }
        }
        else
        {
            loader = GetABLoader(path);
            loader.AddListener(action);
            if (string.IsNullOrEmpty(loader.FullPath))
            {
                failedDic[path] = loader;
                loader.LoadFailed();
                return loader;
            }
            abLoaderDic[path] = loader;
            var dependences = Dependencies(resPathConfig, path);
            if (!FailOnCycle(loader, resPathConfig, dependences))
            {
                var task = StartCoroutine(LoadABAsyn(loader, dependences, resPathConfig));
                if (!task.IsDone)
                {
                    if (loadTasks.Count >= 64) loadTasks.RemoveAll(static t => t.IsDone);
                    loadTasks.Add(task);
                }
            }
        }
        loader.LifeTime = Life;
        return loader;
    }

    /// <summary>Requests every dependency in this frame, waits for all to finish, then opens the bundle itself.</summary>
    private IEnumerator LoadABAsyn(ZrABLoader loader, string[] dependences, ZrResourcePathConfig? resPathConfig)
    {
        var use = loader.use;
        var waiting = ZrListPool<ZrABLoader>.Get();
        var uses = ZrListPool<int>.Get();
        foreach (var name in dependences)
        {
            var dependence = LoadABAsyn(name, null, resPathConfig);
            dependence.AddRefBundle(loader);
            loader.AddDependence(dependence);
            waiting.Add(dependence);
            uses.Add(dependence.use);
        }
        for (var i = 0; i < waiting.Count;)
        {
            // A dependency closed meanwhile counts as finished.
            if (!waiting[i].IsLoadFinish && waiting[i].use == uses[i]) yield return null;
            else i++;
        }
        ZrListPool<ZrABLoader>.Release(waiting);
        ZrListPool<int>.Release(uses);
        if (loader.use != use || loader.IsLoadFinish) yield break;
        yield return loader.LoadABAsyn();
    }

    private static string[] Dependencies(ZrResourcePathConfig? config, string path) =>
        config?.GetAssetBundleDependencies(path) ?? ZrResourcePathConfig.EmptyStrArray;

    /// <summary>A bundle on a dependency cycle could never finish; it fails at once with the cycle named.</summary>
    private static bool FailOnCycle(ZrABLoader loader, ZrResourcePathConfig? config, string[] dependences)
    {
        if (config is null || dependences.Length == 0 || !OnCycles(config).Contains(loader.Path)) return false;
        ZrBaseLogger.LogError("Cyclic bundle dependency, not opened: " + FindCycle(config, loader.Path, dependences));
        loader.LoadFailed();
        return true;
    }

    private static readonly ConditionalWeakTable<ZrResourcePathConfig, HashSet<string>> cyclic = new();

    /// <summary>The bundles of a configuration that lie on a dependency cycle, found once per configuration.</summary>
    internal static HashSet<string> OnCycles(ZrResourcePathConfig config) => cyclic.GetValue(config, static c =>
    {
        // Strongly connected components in one pass: a component of two or more bundles, or a bundle that
        // names itself, is a cycle.
        var result = new HashSet<string>();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        foreach (var row in c.assetBundleList) Visit(row.assetBundleName.ToLowerInvariant());
        return result;

        void Visit(string v)
        {
            if (index.ContainsKey(v)) return;
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            var self = false;
            foreach (var raw in c.GetAssetBundleDependencies(v))
            {
                var w = raw.ToLowerInvariant();
                if (w == v) self = true;
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            if (component.Count > 1 || self) result.UnionWith(component);
        }
    });

    /// <summary>The dependency path from <paramref name="start"/> back to itself, as text, or null.</summary>
    internal static string? FindCycle(ZrResourcePathConfig config, string start, string[] dependences)
    {
        var visited = new HashSet<string>();
        var trail = new List<string> { start };
        return Walk(dependences) ? string.Join(" -> ", trail) : null;

        bool Walk(string[] next)
        {
            foreach (var raw in next)
            {
                var name = raw.ToLowerInvariant();
                trail.Add(name);
                if (name == start) return true;
                if (visited.Add(name) && Walk(config.GetAssetBundleDependencies(name))) return true;
                trail.RemoveAt(trail.Count - 1);
            }
            return false;
        }
    }

    /// <summary>Closes one bundle at once and returns its loader to the pool.</summary>
    public void UnLoadAB(string path, bool isForce)
    {
        if (!abLoaderDic.Remove(path, out var loader)) return;
        loader.UnLoad(isForce);
        abLoaderPool.CollectOne(loader.SceneObject, false);
    }

    /// <summary>The per-frame step: closes at most one queued bundle that is still free and out of life.</summary>
    private void UnLoadAB()
    {
        while (unLoadList.Count > 0)
        {
            var (loader, use) = unLoadList.Dequeue();
            if (loader.use != use) continue;
            loader.queued = false;
            if (loader.IsFree && loader.LifeTime < 1
                && abLoaderDic.TryGetValue(loader.Path, out var current) && current == loader)
            {
                UnLoadAB(loader.Path, true);
                return;
            }
        }
    }

    /// <summary>The sweep: a finished, free, non-global bundle loses one life; at none left it is queued.</summary>
    public void UpdateABs()
    {
        var snapshot = ZrListPool<ZrABLoader>.Get();
        foreach (var loader in abLoaderDic.Values) snapshot.Add(loader);
        foreach (var loader in snapshot)
        {
            if (!loader.IsLoadFinish || loader.IsGlobal || !loader.IsFree) continue;
            loader.LifeTime--;
            if (loader.LifeTime <= 0) Enqueue(loader);
        }
        ZrListPool<ZrABLoader>.Release(snapshot);
    }

    private void Enqueue(ZrABLoader loader)
    {
        if (loader.queued) return;
        loader.queued = true;
        unLoadList.Enqueue((loader, loader.use));
    }

    /// <summary>Queues every free bundle for closing now, without waiting for its life to run out.</summary>
    public void UnLoadUnUseABs()
    {
        var snapshot = ZrListPool<ZrABLoader>.Get();
        foreach (var loader in abLoaderDic.Values) snapshot.Add(loader);
        foreach (var loader in snapshot)
        {
            if (!loader.IsLoadFinish || loader.IsGlobal || !loader.IsFree) continue;
            loader.LifeTime = 0;
            Enqueue(loader);
        }
        ZrListPool<ZrABLoader>.Release(snapshot);
    }

    /// <summary>Abandons every running open (its listeners are never called) and closes every bundle.</summary>
    public void UnLoadAll()
    {
        foreach (var task in loadTasks) task.Stop();
        loadTasks.Clear();
        var snapshot = ZrListPool<ZrABLoader>.Get();
        foreach (var loader in abLoaderDic.Values) snapshot.Add(loader);
        foreach (var loader in snapshot) UnLoadAB(loader.Path, true);
        ZrListPool<ZrABLoader>.Release(snapshot);
        unLoadList.Clear();
    }

    /// <summary>Closes and returns every loader whose full path could not be formed.</summary>
    public void ClearFailedDic()
    {
        var snapshot = ZrListPool<ZrABLoader>.Get();
        foreach (var loader in failedDic.Values) snapshot.Add(loader);
        foreach (var loader in snapshot)
        {
            loader.UnLoad(true);
            abLoaderPool.CollectOne(loader.SceneObject, false);
        }
        ZrListPool<ZrABLoader>.Release(snapshot);
        failedDic.Clear();
    }

    /// <summary>Takes a loader for a path from the pool, active, in state Wait.</summary>
    private ZrABLoader GetABLoader(string path)
    {
        var fullPath = ZrPathHelper.GetFullPath(path);
        var obj = abLoaderPool.GetOne(true);
        obj.Name = path;
        var loader = obj.GetComponent<ZrABLoader>()!;
        loader.Initialize(path, fullPath);
        return loader;
    }
}
