/*
 * Screens the game name of each request and passes it to the resource component, which keeps the
 * loaders. A null or empty name is logged by CheckGame and goes no further: loads return null and
 * HaveAsset returns false. Initialize has to run before the first load, because it supplies the
 * roots and the mode that loaders are made with. Calls reach the component through Mgr, which
 * fetches the instance again once the cached one is no longer alive.
 */
using Sunacre.Engine;
using ZrCore;
using ZrRes;

namespace ZrLogic;

/// <summary>The one door for loading and giving back assets by game name and asset name; exported to scripts.</summary>
public sealed class ZrResourcesManager : ZrSingleton<ZrResourcesManager>
{
    public bool isLoading;
    private ZrRes.ZrResourcesManager resMgr;

    public ZrResourcesManager() => resMgr = ZrRes.ZrResourcesManager.Instance;

    // A new world (a restart of the player) replaces the component; follow it.
    private ZrRes.ZrResourcesManager Mgr => EngineObject.IsAlive(resMgr) ? resMgr : resMgr = ZrRes.ZrResourcesManager.Instance;

    public void Initialize(bool isReleaseVer)
    {
        // The roots are static and ZrPathHelper reads them whenever it builds a path. A release
        // loader opens its configuration bundle as soon as it is made, so roots set after the
        // first load would be too late for that game.
        ZrResConfig.PersistentDataPath = ZrAppConst.PersistentDataPath;
        ZrResConfig.StreamPath = ZrAppConst.StreamPath;
        Mgr.Initialize(isReleaseVer);
        ZrBaseLogger.LogColor("================>ResourcesManager.Initialize,isReleaseVer:" + isReleaseVer, ZrColorCode.Red, true);
    }

    public object? LoadAsset(string game, string assetName) => CheckGame(game) ? Mgr.LoadRes(game, assetName) : null;

    public T? LoadAsset<T>(string game, string assetName) where T : class => CheckGame(game) ? Mgr.LoadRes<T>(game, assetName) : null;

    public void LoadAssetAsync(string game, string assetName, Action<string, object?>? action)
    {
        if (CheckGame(game)) Mgr.LoadResAsync(game, assetName, action);
    }

    public void LoadAssetAsync<T>(string game, string assetName, Action<string, T?>? action) where T : class
    {
        if (CheckGame(game)) Mgr.LoadResAsync(game, assetName, action);
    }

    public void UnLoadAsset(string game, string assetName)
    {
        if (CheckGame(game)) Mgr.UnLoadRes(game, assetName);
    }

    public void UnLoadGame(string game)
    {
        if (CheckGame(game)) Mgr.UnLoadGameRes(game);
    }

    public void UnLoadUnUseAssetAndAssetBundle(string game)
    {
        if (CheckGame(game)) Mgr.UnLoadUnUseResAndAssetBundle(game);
    }

    public bool HaveAsset(string game, string asset) => CheckGame(game) && Mgr.HaveRes(game, asset);

    /// <summary>
    /// Takes no game name, so there is nothing to check; the component walks its own list of games.
    /// </summary>
    public void UnLoadAll() => Mgr.UnLoadAll();

    public void Reset() { }

    private static bool CheckGame(string? game)
    {
        if (!string.IsNullOrEmpty(game)) return true;
        Log.Error("CheckGame error:game is empty!");
        return false;
    }
}
