using Sunacre.Engine;
using Sunacre.Engine.Ads;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Installs the game's listener of each ad kind on the ad SDK. The nested wrappers take every SDK callback,
/// whatever thread it comes on, and hand it to their inner listener on the main thread, in arrival order,
/// unchanged; a listener a script implements directly (a table) is called on the main thread too.
/// </summary>
public partial class ZrAdManager : ZrSingleton<ZrAdManager>
{
    public void Initialize() { }

    public void SetInterstitialAdListener(IInterstitialListener listener) => InterstitialAd.Instance.SetListener(listener);
    public void SetInterstitialAdListener(object listener) => SetInterstitialAdListener(ZrScriptListener.From<IInterstitialListener>(listener)!);

    public void SetBannerAdListener(IBannerListener listener) => BannerAd.Instance.SetListener(listener);
    public void SetBannerAdListener(object listener) => SetBannerAdListener(ZrScriptListener.From<IBannerListener>(listener)!);

    public void SetRewardedVideoListener(IRewardedVideoListener listener) => RewardedVideoAd.Instance.SetListener(listener);
    public void SetRewardedVideoListener(object listener) => SetRewardedVideoListener(ZrScriptListener.From<IRewardedVideoListener>(listener)!);

    public void SetDownloadAdListener(IDownloadListener listener) => AdDownloadManager.Instance.SetListener(listener);
    public void SetDownloadAdListener(object listener) => SetDownloadAdListener(ZrScriptListener.From<IDownloadListener>(listener)!);

    /// <summary>
    /// Queues one callback for the main thread and returns to the SDK at once. After the app has begun to quit
    /// nothing will drain the queue: the callback is dropped with a line in the log.
    /// </summary>
    internal static void Hand(string callback, Action call)
    {
        if (Application.IsQuitting)
        {
            ZrBaseLogger.LogWarning($"Ad callback {callback} arrived after quit; dropped");
            return;
        }
        ZrThreadManager.Instance.QueueOnMainThread(call);
    }

    /// <summary>Writes the outcome of the ad SDK's start.</summary>
    public class ZrAdSDKInitListener : IAdSdkInitListener
    {
        public void initSuccess() => ZrBaseLogger.Log("Ad SDK initialisation succeeded");
        public void initFail(string message) => ZrBaseLogger.LogError("Ad SDK initialisation failed: " + message);
    }
}
