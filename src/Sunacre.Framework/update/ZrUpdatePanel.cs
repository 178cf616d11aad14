/*
 * Drives the start-up update as a chain of callbacks and coroutines. OnStarted either goes
 * straight to Finish or waits out the splash and begins the application check, whose states arrive
 * in OnGameUpdateStateChanged. That handler starts the resource update, whose states arrive in
 * OnResourcesUpdateStateChanged; success there leads through Preloading to Finish, which destroys
 * the screen. A message box gets the step to repeat or continue as its action, so the flow resumes
 * from the player's click. The game index and count stored by one state let later progress states
 * place the bar.
 */
using System.Collections;
using System.Globalization;
using Sunacre.Engine;
using ZrCore;
using ZrUpdate;

namespace ZrLogic;

/// <summary>
/// The update screen and the conductor of the start-up update: splash, application check, resource update of
/// "GameCore", version save, preloading of the global assets, then the hand-over to <c>ZrApp.StartUp</c>.
/// Every decision and failure holds the flow in the message box until the player answers.
/// </summary>
public partial class ZrUpdatePanel : Behaviour
{
    public SceneObject? splash;
    public SceneObject? update;
    /// <summary>
    /// Seconds to wait before the application check begins.
    /// </summary>
    public float splashTime = 2f;
    public ZrUpdateTips? tipsText;
    public ZrUpdateBar? slider;
    public ZrUpdateMsgBox? msgBox;
    public Button? keFuButton;
    /// <summary>
    /// Automatic download retries used so far, from 0 to 3; it returns to 0 when the player is
    /// asked.
    /// </summary>
    public int resUpdateReqCount;
    /// <summary>
    /// Position of the game being updated, counted from 1: ResourceProgress subtracts 1 to find
    /// where its share of the bar begins.
    /// </summary>
    public int mUpdateGameIndex;
    public int mUpdateGameNum;

    /// <summary>The hand-over at the end; tests of the screen alone replace it.</summary>
    internal static Action StartApp = () => ZrApp.Instance.StartUp();

    // Holds the preloaded global assets' uses for the game's lifetime.
    private static ZrGlobalResLoader? globalRes;

    /// <summary>
    /// These are read through properties, not cached, because Publish replaces the static objects.
    /// </summary>
    private static CommonTipsConfig Common => ZrUpdateConfigs.CommonTipsConfig;
    private static UpdateAppTipsConfig AppTips => ZrUpdateConfigs.UpdateAppTipsConfig;
    private static UpdateResTipsConfig ResTips => ZrUpdateConfigs.UpdateResTipsConfig;

    protected override void OnStarted()
    {
        ZrBaseLogger.LogColor("Start================", "FF0000FF", true);
        // Publishes the scene's texts again before anything is shown, so the tips and boxes below
        // use this object's values when it carries a configuration.
        SceneObject.GetComponent<ZrUpdateConfigs>()?.Publish();
        keFuButton?.OnClick.AddListener(() => Application.OpenUrl(ZrUpdateConfigs.UpdateKeFuUrl));
        msgBox?.SceneObject.SetActive(false);
        _ = ZrSDKManager.Instance;
        ZrResourceDownloadManager.Instance.allowDowloadFromWWAN = true;
        // With updating switched off, the screen goes away at once and the application starts
        // without the checks or the preloading.
        if (!ZrAppConst.isUpdate)
        {
            Finish();
            return;
        }
        splash?.SetActive(false);
        update?.SetActive(true);
        StartCoroutine(AfterSplash());
    }

    /// <summary>
    /// Sets the version address after the splash and before the application check is started.
    /// </summary>
    private IEnumerator AfterSplash()
    {
        yield return new WaitSeconds(splashTime);
        ZrSDKManager.Instance.HideSplash();
        ZrUpdateConfigs.GameVersionUrl = ZrAppConst.UpdateUrl;
        BeginUpdateGame();
    }

    /// <summary>
    /// Also the retry action for network and configuration errors, which repeats the application
    /// check from its beginning.
    /// </summary>
    private void BeginUpdateGame()
    {
        ZrBaseLogger.LogColor("===================BeginUpdateGame===================", "FF0000FF", true);
        ZrGameUpdateManager.Instance.BeginUpdateGame(OnGameUpdateStateChanged);
    }

    /// <summary>
    /// The text is the configuration delivered by the application check. Retries pass null, so they
    /// do not reuse that text.
    /// </summary>
    private void BeginUpdateRes(string? text) => ZrUpdateManager.Instance.UpdateResources("GameCore", OnResourcesUpdateStateChanged, text);

    /// <summary>
    /// Shows the single centre button, so the action ignores its argument. Without a message box
    /// the action is never called and the flow waits.
    /// </summary>
    private void Box(string button, string message, Action<int> action) => msgBox?.ShowBox(button, message, action);

    /// <summary>
    /// Maps each state of the application check to a tip, a box or the next step. The finish flag
    /// is only logged; the state alone decides, and states without a case, or with a parameter that
    /// fails its type test, are ignored.
    /// </summary>
    private void OnGameUpdateStateChanged(bool isFinish, GameUpdateState state, object? param)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat("OnGameUpdateStateChanged=======>IsFinish:{0},State:{1}", isFinish, state);
        switch (state)
        {
            case GameUpdateState.DownNetWorkError:
                Box(Common.Retry, AppTips.DownNetWorkError, _ => BeginUpdateGame());
                break;
            case GameUpdateState.DownLoadGameConfigs:
                StepTips(AppTips.DownLoadGameConfigs, Common.Wait1);
                break;
            case GameUpdateState.DownLoadGameConfigsError:
                Box(Common.Retry, AppTips.DownLoadGameConfigsError, _ => BeginUpdateGame());
                break;
            case GameUpdateState.DownLoadGameConfigsFailed:
                Box(Common.Retry, AppTips.DownLoadGameConfigsFailed, _ => BeginUpdateGame());
                break;
            case GameUpdateState.NeedUpdateApp:
                var text = param as string;
                // Decides both the message and what Cancel means: a forced update quits on Cancel,
                // an optional one goes on to the resource update with the same text.
                var forced = ZrAppConfigs.AppConfigs.CompareMiniAllowVersion(Application.Version);
                msgBox?.ShowBox(Common.Cancel, Common.Sure, forced ? AppTips.NeedForceUpdateApp : AppTips.NeedUpdateApp, r =>
                {
                    // The box reports 1 for the right button (Sure) and 0 for the left (Cancel).
                    if (r == 1) ZrGameUpdateManager.Instance.UpdateGame(text);
                    else if (forced) Application.Quit();
                    else BeginUpdateRes(text);
                });
                break;
            case GameUpdateState.DownLoadAPKProgress when param is ZrDownLoadProgress p:
                BarTarget(p.Progress);
                ProgressTips(p.SizeMB, p.TotalSizeMB, p.LoadSpeed);
                break;
            case GameUpdateState.DownLoadAPKFailed:
                Box(Common.Retry, AppTips.DownLoadAPKFailed, _ => ZrGameUpdateManager.Instance.UpdateAndroid(true));
                break;
            case GameUpdateState.DownLoadAPKNetError:
                msgBox?.ShowBox(Common.Cancel, Common.Sure, Format(AppTips.DownLoadAPKNetError, param), r =>
                {
                    if (r != 0) ZrGameUpdateManager.Instance.UpdateAndroid(true);
                    else Application.Quit();
                });
                break;
            case GameUpdateState.DownLoadAPKScuess:
                // The parameter is appended directly to the writable root, so it has to be a path
                // relative to it.
                ZrPackageInstaller.Install(ZrUpdateConfigs.PersistentDataPath + param);
                Application.Quit();
                break;
            case GameUpdateState.Success:
                BeginUpdateRes(param as string);
                break;
        }
    }

    /// <summary>
    /// Handles the resource update the same way: the state selects the case, and the type tests
    /// keep unexpected parameters from reaching the conversions.
    /// </summary>
    private void OnResourcesUpdateStateChanged(bool isFinish, ResourcesUpdateState state, object? param)
    {
        if (ZrBaseLogger.isDebug) ZrBaseLogger.LogFormat("OnResourcesUpdateStateChanged=======>IsFinish:{0},State:{1}", isFinish, state);
        var res = ZrResourcesUpdateManager.Instance;
        switch (state)
        {
            case ResourcesUpdateState.GetGameConfigs:
                StepTips(ResTips.GetGameConfigs, Common.Wait1, Common.Wait2);
                break;
            case ResourcesUpdateState.GetGameConfigsFailed:
                Box(Common.Retry, ResTips.GetGameConfigsFailed, _ => BeginUpdateRes(null));
                break;
            case ResourcesUpdateState.DownLoadVersionFiles:
                StepTips(ResTips.DownLoadVersionFiles, Common.Wait1, Common.Wait2);
                break;
            case ResourcesUpdateState.DownLoadVersionFilesFailed:
                Box(Common.Retry, ResTips.DownLoadVersionFilesFailed, _ => BeginUpdateRes(null));
                break;
            case ResourcesUpdateState.DownLoadFromNoWifi when param is object[] { Length: 2 } v:
                // The first value is a size in bytes. 1,572,864 bytes give 1.5 MB, within the
                // limit of 2, and start at once; 5,242,880 bytes show "5.00" and wait for Sure,
                // unless the second value is above 0.
                var mb = Convert.ToInt64(v[0], CultureInfo.InvariantCulture) / 1024.0 / 1024.0;
                if (mb <= 2.0 || Convert.ToInt32(v[1], CultureInfo.InvariantCulture) > 0) res.BeginDownLoadRes(true);
                else Box(Common.Sure, Format(ResTips.DownLoadFromNoWifi, mb.ToString("F2", CultureInfo.InvariantCulture)), _ => res.BeginDownLoadRes(true));
                break;
            case ResourcesUpdateState.UpdateGameProcess when param is object[] { Length: 2 } v:
                // Kept for ResourceProgress, which needs both numbers to turn one game's progress
                // into a position on the whole bar.
                mUpdateGameIndex = Convert.ToInt32(v[0], CultureInfo.InvariantCulture);
                mUpdateGameNum = Convert.ToInt32(v[1], CultureInfo.InvariantCulture);
                break;
            case ResourcesUpdateState.UpdateResourcesProgress when param is ZrUpdateProgress p:
                ResourceProgress(p);
                break;
            case ResourcesUpdateState.UpdateResourcesFailed:
                // The first three failures restart the download without asking. The fourth finds
                // the count at 3, resets it and shows the box, so a click on Retry allows three
                // more silent attempts.
                if (resUpdateReqCount != 3)
                {
                    resUpdateReqCount++;
                    res.BeginDownLoadRes(true);
                }
                else
                {
                    resUpdateReqCount = 0;
                    Box(Common.Retry, ResTips.UpdateResourcesFailed, _ => res.BeginDownLoadRes(true));
                }
                break;
            case ResourcesUpdateState.NoDiskSpace when param is object[] { Length: 2 } v:
                // Both values arrive in bytes and are shown in MB with two decimals. Retry calls
                // the download again, so the player can free space first.
                var need = Convert.ToInt64(v[0], CultureInfo.InvariantCulture) / 1024.0 / 1024.0;
                var free = Convert.ToInt64(v[1], CultureInfo.InvariantCulture) / 1024.0 / 1024.0;
                Box(Common.Retry, string.Format(CultureInfo.InvariantCulture, Common.NoDiskSpace, need.ToString("F2", CultureInfo.InvariantCulture),
                    free.ToString("F2", CultureInfo.InvariantCulture)), _ => res.BeginDownLoadRes(true));
                break;
            case ResourcesUpdateState.Success:
                // The version is saved before preloading, so an interruption during preloading
                // does not lose it.
                ZrVersionManager.Instance.SaveVersion("GameCore", param is int n ? n : Convert.ToInt32(param, CultureInfo.InvariantCulture));
                FinishWithPreload();
                break;
        }
    }

    /// <summary>
    /// Gives each game an equal share of the bar. Game 2 of 4 at half its bytes gives 1/4 + 0.5/4 =
    /// 0.375. The count is raised to at least 1 to avoid a division by zero.
    /// </summary>
    private void ResourceProgress(ZrUpdateProgress p)
    {
        var i = mUpdateGameIndex;
        var n = Math.Max(1, mUpdateGameNum);
        if (p.Progress <= 0)
        {
            // A game that has fetched nothing yet puts the bar at the start of its share at once;
            // one already finished with no bytes leaves the bar where it is.
            if (!p.IsFinish) BarNow((i - 1) / (float)n);
        }
        else BarTarget((i - 1) / (float)n + p.Progress / n);
        ProgressTips(p.SizeMB, p.TotalSizeMB, p.LoadSpeed);
    }

    private void FinishWithPreload()
    {
        StepTips(Common.UpdateFinish, Common.Wait1);
        BarNow(1);
        StartCoroutine(Preloading());
    }

    /// <summary>
    /// Restarts the bar for the preloading and checks the loader once a frame until it is done.
    /// </summary>
    private IEnumerator Preloading()
    {
        StepTips(Common.PreloadAsset, Common.Wait1);
        BarNow(0);
        var loader = globalRes = new ZrGlobalResLoader();
        loader.LoadGlobalRes(null);
        while (true)
        {
            if (loader.IsLoadFinish)
            {
                // The short wait gives the full bar time to be seen before Finish destroys the
                // screen.
                BarNow(1);
                yield return new WaitSeconds(0.1f);
                Finish();
                yield break;
            }
            BarTarget(loader.Progress);
            yield return null;
        }
    }

    /// <summary>
    /// The order matters: the screen goes first because its template came from the update bundle,
    /// then the bundle is unloaded, and only then does the application start. DestroyImmediate is
    /// used so that the screen is gone before the unload.
    /// </summary>
    private void Finish()
    {
        EngineObject.DestroyImmediate(SceneObject);
        ZrUpdateManager.Instance.UnLoadUpdateAsset();
        StartApp();
    }

    /// <summary>
    /// A pattern with a malformed or unmatched placeholder, such as "{1}" with this single value,
    /// is shown as it stands instead of breaking the flow. A null value is inserted as empty text.
    /// </summary>
    private static string Format(string pattern, object? value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException) { return pattern; }
    }

    /// <summary>The tips line: the first text shown, the following ones typed in a loop, 0.5 s a character.</summary>
    private void StepTips(params string[] parts) => tipsText?.ShowSteps(parts);

    /// <summary>The progress line, shown at once.</summary>
    private void ProgressTips(float sizeMB, float totalMB, float speed) => tipsText?.ShowLine(string.Format(CultureInfo.InvariantCulture,
        Common.DownLoadProgress, sizeMB.ToString("F2", CultureInfo.InvariantCulture), totalMB.ToString("F2", CultureInfo.InvariantCulture),
        speed.ToString("F2", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Lets the bar ease toward the value over the next frames.
    /// </summary>
    private void BarTarget(float value) => slider?.SetTarget(value);

    /// <summary>
    /// Jumps without easing, for the start and end of a stage.
    /// </summary>
    private void BarNow(float value) => slider?.SetNow(value);
}
