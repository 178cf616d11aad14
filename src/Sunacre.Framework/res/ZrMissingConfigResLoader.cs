using ZrCore;

namespace ZrRes;

/// <summary>
/// The loader of a game whose path configuration could not be read: every load answers none. The missing file
/// is named once, when the loader is made, instead of once per asset.
/// </summary>
public sealed class ZrMissingConfigResLoader : ZrResLoader
{
    public ZrMissingConfigResLoader(string configFile, string? reason)
    {
        ConfigFile = configFile;
        Reason = reason ?? "";
    }

    public string ConfigFile { get; }
    public string Reason { get; }

    public override void Initialize(string game)
    {
        base.Initialize(game);
        ZrBaseLogger.LogError("Resource configuration of game \"" + game + "\" is missing: " + ConfigFile
            + (Reason.Length > 0 ? " (" + Reason + ")" : "") + "; every asset of the game loads as none.");
    }

    public override T? LoadRes<T>(string assetName) where T : class => null;
    public override void LoadRes<T>(string assetName, Action<string, T?>? action) where T : class => action?.Invoke(assetName, null);
    public override bool HaveRes(string assetName) => false;
    public override void UnLoadRes(string assetName) { }
    public override void ClearFailedRes() { }
    public override void UnLoadUnUseRes() { }
    public override void UnLoadAllRes() { }
    public override void Update() { }
}
