/*
 * Maps each game name to its loader and routes requests to it. Loads go through GetResLoader,
 * which makes a missing loader, while queries and unloads only look one up and do nothing for an
 * unknown game. Initialize should come before the first load, since a loader takes the mode when
 * it is made and keeps it.
 */
using Sunacre.Engine;
using ZrCore;

namespace ZrRes;

/// <summary>Keeps one loader per game, made on first use; game names are case-sensitive.</summary>
public sealed class ZrResourcesManager : ZrComponentSingleton<ZrResourcesManager>
{
    private readonly Dictionary<string, ZrResourcesLoader> resLoaders = [];
    private bool isReleaseVer;

    public bool IsReleaseVer => isReleaseVer;

    /// <summary>Stores the mode; in bundle mode starts the bundle sweep.</summary>
    public void Initialize(bool isReleaseVer)
    {
        this.isReleaseVer = isReleaseVer;
        if (isReleaseVer) ZrABManager.Instance.Init();
    }

    public object? LoadRes(string game, string assetName) => GetResLoader(game).LoadAsset(assetName);
    public T? LoadRes<T>(string game, string assetName) where T : class => GetResLoader(game).LoadAsset<T>(assetName);
    public void LoadResAsync(string game, string assetName, Action<string, object?>? action) => GetResLoader(game).LoadAssetAsync(assetName, action);
    public void LoadResAsync<T>(string game, string assetName, Action<string, T?>? action) where T : class => GetResLoader(game).LoadAssetAsync(assetName, action);

    /// <summary>
    /// False for a game that has no loader yet, whatever its configuration lists, since asking does
    /// not make one.
    /// </summary>
    public bool HaveRes(string game, string assetName) => resLoaders.TryGetValue(game, out var loader) && loader.HaveAsset(assetName);

    public void UnLoadRes(string game, string assetName)
    {
        if (resLoaders.TryGetValue(game, out var loader)) loader.UnLoadAsset(assetName);
    }

    public void UnLoadUnUseResAndAssetBundle(string game)
    {
        if (resLoaders.TryGetValue(game, out var loader)) loader.UnLoadUnUseAssetAndAssetBundle();
    }

    public void UnLoadGameRes(string game)
    {
        if (!resLoaders.TryGetValue(game, out var loader)) return;
        loader.UnLoadAll();
        // Dropping the loader means the next load of this game makes a new one, which reads the
        // configuration again and takes the current mode.
        resLoaders.Remove(game);
    }

    public void UnLoadAll()
    {
        // The keys are copied first because UnLoadGameRes removes entries from resLoaders during
        // the loop.
        var games = ZrListPool<string>.Get();
        games.AddRange(resLoaders.Keys);
        foreach (var game in games) UnLoadGameRes(game);
        ZrListPool<string>.Release(games);
        // Comes last, when the loaders have already given up their bundle references.
        ZrABManager.Instance.UnLoadAll();
    }

    public ZrResourcesLoader GetResLoader(string game)
    {
        if (resLoaders.TryGetValue(game, out var loader)) return loader;
        loader = new ZrResourcesLoader(game, isReleaseVer);
        // A loader that found no configuration is kept too, so its error is logged once rather
        // than on each request.
        resLoaders[game] = loader;
        return loader;
    }
}
