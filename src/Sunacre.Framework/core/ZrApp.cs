using System.Collections;
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

/// <summary>
/// The application's root: the managers' getters, start-up, restart of the script side, and the forwarding of
/// focus, pause and quit to the scripts (Game.OnAppFocus, Game.OnAppPause, Game.OnAppQuit).
/// </summary>
/// <remarks>
/// Start-up rule: with an update bundle in the package every start (and restart) goes through the update
/// screen, whose end calls <see cref="StartUp"/>; without one <see cref="StartUp"/> follows at once.
/// </remarks>
public class ZrApp : ZrComponentSingleton<ZrApp>
{
    public static ZrLogic.ZrResourcesManager ResMgr => ZrLogic.ZrResourcesManager.Instance;
    public static ZrRes.ZrABManager AssetBundleMgr => ZrRes.ZrABManager.Instance;
    public static ZrLuaManager LuaMgr => ZrLuaManager.Instance;
    public static ZrObjectPoolManager ObjectPoolMgr => ZrObjectPoolManager.Instance;
    public static ZrNetworkManager NetWorkMgr => ZrNetworkManager.Instance;
    public static ZrGameManager GameMgr => ZrGameManager.Instance;
    public static ZrThreadManager ThreadMgr => ZrThreadManager.Instance;
    public static ZrVersionManager VersionMgr => ZrVersionManager.Instance;
    public static ZrSoundManager SoundMgr => ZrSoundManager.Instance;
    public static ImageDownloadManager ImageDownloadMgr => ImageDownloadManager.Instance;
    public static ZrSDKManager SDKMgr => ZrSDKManager.Instance;
    public static ZrAdManager AdMgr => ZrAdManager.Instance;
    public static ZrAppleLoginManager AppleLoginMgr => ZrAppleLoginManager.Instance;
    public static ZrCompressManager CompressMgr => ZrCompressManager.Instance;

    /// <summary>
    /// Why the last start-up failed before the main script had run (the resource layer, the environment, the
    /// main script itself): the game never started. Null when it did, or has not tried yet.
    /// </summary>
    public string? StartFailure { get; private set; }

    /// <summary>Creates and initialises, in order, the managers needed before the update.</summary>
    public void Initialize()
    {
        // The script environment is made on a worker while the managers and the update screen come up.
        ZrLuaManager.Prebuild();
        AppleLoginMgr.Initialize();
        AdMgr.Initialize();
        // The thread manager exists before any worker thread or SDK callback can ask for it.
        _ = ZrThreadManager.Instance;
        // The bridge registers its object with the host activity as it is made.
        SDKMgr.Initialize();
        ZrVersionManager.Instance.Initialize();
        try { ZrLogic.ZrResourcesManager.Instance.Initialize(ZrAppConst.bundleMode); }
        catch (Exception e) { StartFailure = e.Message; throw; }
    }

    /// <summary>Starts the script side: environment, main script, Game and Network, network binding, Game.Initialize.</summary>
    public void StartUp()
    {
        // This engine keeps no cache of downloaded bundles, so there is none to clear here.
        var lua = ZrLuaManager.Instance;
        try
        {
            lua.InitLua();
            lua.InitStart();
            StartFailure = null;
        }
        catch (Exception e)
        {
            StartFailure = e.Message;
            throw;
        }
        lua.DoFile("GameCore/Logic/Game");
        lua.DoFile("GameCore/Logic/Network");
        var net = ZrNetworkManager.Instance;
        net.ScriptSide = new ZrLuaNetworkScript(lua);
        net.OnInit();
        lua.CallFunction("Game.Initialize");
    }

    public void InitResMgr() { }

    public void ReStart()
    {
        try { StartCoroutine(Restarting()); }
        catch (Exception e) { ZrBaseLogger.LogError(e.Message + "  StackTrace:" + e.StackTrace); }
    }

    private IEnumerator Restarting()
    {
        ZrLogic.ZrResourcesManager.Instance.UnLoadAll();
        if (ZrNetworkManager.HasInstance) ZrNetworkManager.Instance.ClearLuaCallBack();
        yield return new WaitEndOfFrame();
        ZrLuaManager.Instance.Clear();
        if (ImageDownloadManager.HasInstance) ImageDownloadManager.Instance.Reset();
        BeginUpdate();
    }

    /// <summary>
    /// Hands over to the update screen when the package holds an update bundle (bundle mode); without one
    /// (tests, file mode) starts the scripts directly. The screen's end calls <see cref="StartUp"/>.
    /// </summary>
    internal void BeginUpdate()
    {
        if (ZrUpdate.ZrUpdateManager.HasUpdateBundle()) ZrUpdate.ZrUpdateManager.Instance.StartUp();
        else StartUp();
    }

    public void CallLuaMessage(string msgID, object? data) => ZrUtil.CallMethod("Network", "OnLuaMessage", msgID, data);

    protected override void OnFocus(bool hasFocus) => ZrUtil.CallMethod("Game", "OnAppFocus", hasFocus);

    protected override void OnPause(bool paused) => ZrUtil.CallMethod("Game", "OnAppPause", paused);

    protected override void OnQuit()
    {
        try { ZrUtil.CallMethod("Game", "OnAppQuit"); }
        finally
        {
            if (ZrNetworkManager.HasInstance) ZrNetworkManager.Instance.Clear();
            if (ZrLuaManager.HasInstance) ZrLuaManager.Instance.Clear();
        }
    }
}
