/*
 * Defines what passes between the desktop ad SDK and the game: listener interfaces for the game to
 * implement, the info object handed to their callbacks, and the settings that steer the simulated
 * outcomes. AdSdk.Tell makes the calls through AdSdk.Thread, so an implementation must not count
 * on being on the main thread. AdDownloadManager reads the settings again at each step, so a
 * change can reach a download already running. AdSdk.Reset replaces the settings with a new
 * object, so a kept reference to the old one stops having effect.
 */
namespace Sunacre.Engine.Ads;

/// <summary>The outcome of <see cref="AdSdk.Init"/>.</summary>
public interface IAdSdkInitListener
{
    /// <summary>
    /// Sent for each Init with a non-empty app id, including a repeated call that finds the SDK
    /// already running.
    /// </summary>
    void initSuccess();
    /// <summary>
    /// Sent when the app id is null or empty; Init then returns before it changes AppId or creates
    /// the runner.
    /// </summary>
    void initFail(string message);
}

public interface IRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdLoadFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayFail(string placementId, string code, string message);
    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo);
    void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo);
    void onReward(string placementId, AdCallbackInfo callbackInfo);
}

public interface IBannerListener
{
    void onAdLoad(string placementId);
    void onAdLoadFail(string placementId, string code, string message);
    void onAdImpress(string placementId, AdCallbackInfo callbackInfo);
    void onAdClick(string placementId, AdCallbackInfo callbackInfo);
    void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo);
    void onAdAutoRefreshFail(string placementId, string code, string message);
    void onAdClose(string placementId);
    void onAdCloseButtonTapped(string placementId, AdCallbackInfo callbackInfo);
}

public interface IInterstitialListener
{
    void onInterstitialAdLoad(string placementId);
    void onInterstitialAdLoadFail(string placementId, string code, string message);
    void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdFailedToShow(string placementId);
    void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo);
    void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message);
}

/// <summary>
/// One download runs as start with 0 bytes, an update after each of steps 1 to 3, then finish and
/// installed at step 4. A failing one runs as start, one update, fail.
/// </summary>
public interface IDownloadListener
{
    void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    /// <summary>
    /// Sent once per pause with the bytes received so far. No call marks the resume; the next
    /// step's call shows that the download went on.
    /// </summary>
    void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName);
    /// <summary>
    /// Comes at step 2 of 4, so currBytes is half the total: 2097152 of the default 4194304.
    /// </summary>
    void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName);
    void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName);
}

/// <summary>What the SDK tells of the ad behind a callback; the game passes it on without looking inside.</summary>
public sealed class AdCallbackInfo(string placementId, string adKind)
{
    public string PlacementId { get; } = placementId;
    public string AdKind { get; } = adKind;
    public string NetworkName { get; } = "desktop";
    public double Ecpm { get; } = 1.0;
    /// <summary>
    /// The first 12 of a new GUID's 32 hex digits, drawn once per instance, so callbacks given the
    /// same object report the same id.
    /// </summary>
    public string ShowId { get; } = Guid.NewGuid().ToString("N")[..12];

    public override string ToString() => $"{AdKind} {PlacementId} via {NetworkName}";
}

/// <summary>How the desktop's ads behave, so every outcome can be tried.</summary>
public sealed class AdSettings
{
    /// <summary>Whether loads find an ad; false: every load and refresh fails with "no fill".</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Placements whose loads always fail.</summary>
    public HashSet<string> FailingPlacements { get; } = new(StringComparer.Ordinal);
    /// <summary>Placements whose interstitial is a download ad: a click starts the app's download.</summary>
    public HashSet<string> DownloadPlacements { get; } = new(StringComparer.Ordinal);
    public bool VideoFails { get; set; }
    /// <summary>
    /// Checked when step 2 comes due, so setting it during the first step still fails the running
    /// download, and setting it later does not.
    /// </summary>
    public bool DownloadFails { get; set; }
    public float LoadSeconds { get; set; } = 0.5f;
    public float VideoSeconds { get; set; } = 5f;
    public float RefreshSeconds { get; set; } = 30f;
    /// <summary>
    /// Split evenly over four steps, so 2 gives a step each 0.5 seconds; time spent paused comes on
    /// top.
    /// </summary>
    public float DownloadSeconds { get; set; } = 2f;
    /// <summary>
    /// Progress is total * step / 4 in long arithmetic, multiplied first so that the last step
    /// gives the exact total.
    /// </summary>
    public long DownloadBytes { get; set; } = 4 * 1024 * 1024;
}
