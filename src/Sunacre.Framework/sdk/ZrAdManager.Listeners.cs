/*
 * Carries ad callbacks over to the main thread through one wrapper class each for rewarded video,
 * banner, interstitial and download listeners. Every callback becomes a closure over the wrapper
 * and the arguments; Hand queues it, or drops it once the app is quitting. The wrappers hold no
 * state but the inner listener, so nothing is filtered, merged or remembered between callbacks.
 * The Set methods of ZrAdManager install what they are given without wrapping it, so a caller
 * builds the wrapper first and passes that.
 */
using Sunacre.Engine.Ads;

namespace ZrLogic;

public partial class ZrAdManager
{
    /// <summary>
    /// The SDK's call returns before the inner listener has run, so an exception from the inner
    /// listener surfaces where the queue is drained, not inside the SDK's callback.
    /// </summary>
    public class ZrAdRewardedVideoListener : IRewardedVideoListener
    {
        /// <summary>
        /// Read when the queued closure runs, not when the callback arrives; as it is readonly,
        /// both moments see the same object. It must not be null, because each forwarded call
        /// dereferences it.
        /// </summary>
        public readonly IRewardedVideoListener listener;

        public ZrAdRewardedVideoListener(IRewardedVideoListener listener) => this.listener = listener;
        /// <summary>
        /// Overloads are picked by the argument's declared type: a variable typed object comes here
        /// even when it holds an IRewardedVideoListener, and From turns it into the interface. The
        /// ! only quiets the compiler and checks nothing at run time.
        /// </summary>
        public ZrAdRewardedVideoListener(object listener) : this(ZrScriptListener.From<IRewardedVideoListener>(listener)!) { }

        public void onRewardedVideoAdLoaded(string placementId) => Hand(nameof(onRewardedVideoAdLoaded), () => listener.onRewardedVideoAdLoaded(placementId));
        /// <summary>
        /// The code and message pass through as received; no reload is started here, so any retry
        /// is up to the inner listener.
        /// </summary>
        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => Hand(nameof(onRewardedVideoAdLoadFail), () => listener.onRewardedVideoAdLoadFail(placementId, code, message));
        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onRewardedVideoAdPlayStart), () => listener.onRewardedVideoAdPlayStart(placementId, callbackInfo));
        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onRewardedVideoAdPlayEnd), () => listener.onRewardedVideoAdPlayEnd(placementId, callbackInfo));
        public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => Hand(nameof(onRewardedVideoAdPlayFail), () => listener.onRewardedVideoAdPlayFail(placementId, code, message));
        /// <summary>
        /// isReward is captured with the call and is not compared with onReward. When the SDK sends
        /// both, the inner listener hears both, so one that credits the player in each would credit
        /// twice.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) => Hand(nameof(onRewardedVideoAdPlayClosed), () => listener.onRewardedVideoAdPlayClosed(placementId, isReward, callbackInfo));
        public void onRewardedVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onRewardedVideoAdPlayClicked), () => listener.onRewardedVideoAdPlayClicked(placementId, callbackInfo));
        /// <summary>
        /// Queued on its own, so its place before or after the closed callback is simply the order
        /// in which the SDK raised them.
        /// </summary>
        public void onReward(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onReward), () => listener.onReward(placementId, callbackInfo));
    }

    /// <summary>
    /// The names passed to Hand appear only in the warning for a dropped callback; nameof keeps
    /// that text in step when a method is renamed.
    /// </summary>
    public class ZrAdBannerListener : IBannerListener
    {
        public readonly IBannerListener listener;

        public ZrAdBannerListener(IBannerListener listener) => this.listener = listener;
        /// <summary>
        /// Must delegate to the typed constructor, as the field takes only the interface. The
        /// conversion happens once, here, and not on each callback.
        /// </summary>
        public ZrAdBannerListener(object listener) : this(ZrScriptListener.From<IBannerListener>(listener)!) { }

        public void onAdLoad(string placementId) => Hand(nameof(onAdLoad), () => listener.onAdLoad(placementId));
        public void onAdLoadFail(string placementId, string code, string message) => Hand(nameof(onAdLoadFail), () => listener.onAdLoadFail(placementId, code, message));
        public void onAdImpress(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onAdImpress), () => listener.onAdImpress(placementId, callbackInfo));
        public void onAdClick(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onAdClick), () => listener.onAdClick(placementId, callbackInfo));
        /// <summary>
        /// A refresh is reported apart from onAdLoad: this wrapper does not raise the one for the
        /// other, so a listener that counts fills has to handle both.
        /// </summary>
        public void onAdAutoRefresh(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onAdAutoRefresh), () => listener.onAdAutoRefresh(placementId, callbackInfo));
        public void onAdAutoRefreshFail(string placementId, string code, string message) => Hand(nameof(onAdAutoRefreshFail), () => listener.onAdAutoRefreshFail(placementId, code, message));
        public void onAdClose(string placementId) => Hand(nameof(onAdClose), () => listener.onAdClose(placementId));
        /// <summary>
        /// The tap and onAdClose are forwarded independently. A tap does not produce a close here;
        /// the inner listener gets a close only if the SDK sends one.
        /// </summary>
        public void onAdCloseButtonTapped(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onAdCloseButtonTapped), () => listener.onAdCloseButtonTapped(placementId, callbackInfo));
    }

    /// <summary>
    /// Show, video and close events are passed on without checking their sequence, so the inner
    /// listener must cope with whatever order the SDK uses.
    /// </summary>
    public class ZrAdInterstitialListener : IInterstitialListener
    {
        public readonly IInterstitialListener listener;

        public ZrAdInterstitialListener(IInterstitialListener listener) => this.listener = listener;
        /// <summary>
        /// A script's object is converted before it is stored, so the callbacks below need no case
        /// of their own for scripts.
        /// </summary>
        public ZrAdInterstitialListener(object listener) : this(ZrScriptListener.From<IInterstitialListener>(listener)!) { }

        public void onInterstitialAdLoad(string placementId) => Hand(nameof(onInterstitialAdLoad), () => listener.onInterstitialAdLoad(placementId));
        public void onInterstitialAdLoadFail(string placementId, string code, string message) => Hand(nameof(onInterstitialAdLoadFail), () => listener.onInterstitialAdLoadFail(placementId, code, message));
        public void onInterstitialAdShow(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onInterstitialAdShow), () => listener.onInterstitialAdShow(placementId, callbackInfo));
        /// <summary>
        /// Carries the placement alone: unlike the load and video failures, there is no code or
        /// message to pass on.
        /// </summary>
        public void onInterstitialAdFailedToShow(string placementId) => Hand(nameof(onInterstitialAdFailedToShow), () => listener.onInterstitialAdFailedToShow(placementId));
        public void onInterstitialAdClose(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onInterstitialAdClose), () => listener.onInterstitialAdClose(placementId, callbackInfo));
        public void onInterstitialAdClick(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onInterstitialAdClick), () => listener.onInterstitialAdClick(placementId, callbackInfo));
        public void onInterstitialAdStartPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onInterstitialAdStartPlayingVideo), () => listener.onInterstitialAdStartPlayingVideo(placementId, callbackInfo));
        public void onInterstitialAdEndPlayingVideo(string placementId, AdCallbackInfo callbackInfo) => Hand(nameof(onInterstitialAdEndPlayingVideo), () => listener.onInterstitialAdEndPlayingVideo(placementId, callbackInfo));
        /// <summary>
        /// Concerns the video only and says nothing of closing; the close arrives, if at all,
        /// through onInterstitialAdClose.
        /// </summary>
        public void onInterstitialAdFailedToPlayVideo(string placementId, string code, string message) => Hand(nameof(onInterstitialAdFailedToPlayVideo), () => listener.onInterstitialAdFailedToPlayVideo(placementId, code, message));
    }

    /// <summary>
    /// Byte counts and names are captured as each callback arrives, so a late delivery still shows
    /// the figures of that moment and not the newest ones.
    /// </summary>
    public class ZrAdDownloadListener : IDownloadListener
    {
        public readonly IDownloadListener listener;

        public ZrAdDownloadListener(IDownloadListener listener) => this.listener = listener;
        public ZrAdDownloadListener(object listener) : this(ZrScriptListener.From<IDownloadListener>(listener)!) { }

        public void onDownloadStart(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Hand(nameof(onDownloadStart), () => listener.onDownloadStart(placementId, callbackInfo, totalBytes, currBytes, fileName, appName));
        /// <summary>
        /// Each update takes its own place in the queue. Three updates that arrive before the queue
        /// is drained give three calls, the oldest first, so the inner handler should stay cheap.
        /// </summary>
        public void onDownloadUpdate(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Hand(nameof(onDownloadUpdate), () => listener.onDownloadUpdate(placementId, callbackInfo, totalBytes, currBytes, fileName, appName));
        public void onDownloadPause(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Hand(nameof(onDownloadPause), () => listener.onDownloadPause(placementId, callbackInfo, totalBytes, currBytes, fileName, appName));
        /// <summary>
        /// Has no currBytes, unlike the other download states; a progress display has to take
        /// totalBytes as the final figure.
        /// </summary>
        public void onDownloadFinish(string placementId, AdCallbackInfo callbackInfo, long totalBytes, string fileName, string appName) =>
            Hand(nameof(onDownloadFinish), () => listener.onDownloadFinish(placementId, callbackInfo, totalBytes, fileName, appName));
        public void onDownloadFail(string placementId, AdCallbackInfo callbackInfo, long totalBytes, long currBytes, string fileName, string appName) =>
            Hand(nameof(onDownloadFail), () => listener.onDownloadFail(placementId, callbackInfo, totalBytes, currBytes, fileName, appName));
        /// <summary>
        /// Carries no sizes, so the download is matched by placement, fileName or appName.
        /// </summary>
        public void onInstalled(string placementId, AdCallbackInfo callbackInfo, string fileName, string appName) =>
            Hand(nameof(onInstalled), () => listener.onInstalled(placementId, callbackInfo, fileName, appName));
    }
}
