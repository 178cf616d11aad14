/*
 * Chooses the loader for one game at construction and then only forwards calls to it. Release mode
 * tries the bundle loader first and falls back to one that answers none when the path
 * configuration can't be read; otherwise the development loader is used. The choice is not
 * revisited, so a changed mode or a repaired configuration takes effect only in a new instance.
 */
namespace ZrRes;

/// <summary>The per-game loader the facade keeps: makes the loader of the current mode and forwards to it.</summary>
public sealed class ZrResourcesLoader
{
    private string game = "";
    private ZrResLoader resLoader = null!;
    private bool isReleaseVer;

    public ZrResourcesLoader(string game, bool isReleaseVer) => InitResLoader(game, isReleaseVer);

    public string Game => game;
    public ZrResLoader ResLoader => resLoader;

    private void InitResLoader(string game, bool isReleaseVer)
    {
        this.game = game;
        this.isReleaseVer = isReleaseVer;
        if (this.isReleaseVer)
        {
            var runtime = new ZrRuntimeResLoader();
            // Reads the configuration at once, so ResPathConfig tells right away whether the
            // loader is usable. The early return on success skips the shared Initialize below,
            // which would open the configuration bundle a second time.
            runtime.Initialize(game);
            if (runtime.ResPathConfig is not null) { resLoader = runtime; return; }
            resLoader = new ZrMissingConfigResLoader(runtime.ConfigFile, runtime.ConfigError);
        }
        else resLoader = new ZrDevResLoader();
        resLoader.Initialize(game);
    }

    public T? LoadAsset<T>(string assetName) where T : class => resLoader.LoadRes<T>(assetName);
    public object? LoadAsset(string assetName) => resLoader.LoadRes<object>(assetName);
    public void LoadAssetAsync<T>(string assetName, Action<string, T?>? callBack) where T : class => resLoader.LoadRes(assetName, callBack);
    public void LoadAssetAsync(string assetName, Action<string, object?>? callBack) => resLoader.LoadRes(assetName, callBack);
    public bool HaveAsset(string assetName) => resLoader.HaveRes(assetName);
    public void UnLoadAsset(string assetName) => resLoader.UnLoadRes(assetName);
    public void UnLoadAll() => resLoader.UnLoadAllRes();
    public void UnLoadUnUseAssetAndAssetBundle() => resLoader.UnLoadUnUseRes();
    /// <summary>
    /// Does the same work as UnLoadUnUseAssetAndAssetBundle.
    /// </summary>
    public void ClearMemory() => resLoader.UnLoadUnUseRes();
    public void ClearFailedMap() => resLoader.ClearFailedRes();
    public void Update() => resLoader.Update();
}
