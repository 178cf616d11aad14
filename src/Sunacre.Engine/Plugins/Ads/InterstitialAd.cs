/*
 * Simulates full-screen ads that need a fresh load for each show. LoadAd marks a placement ready
 * after a delay, and ShowAd spends that mark, opens the overlay and starts a timer for the video's
 * end. The overlay field links the close callback to that timer: closing clears it, and the timer
 * then reports nothing.
 */
namespace Sunacre.Engine.Ads;

/// <summary>
/// Interstitials: load, then show; a video plays for <see cref="AdSettings.VideoSeconds"/>; a click on a
/// download placement starts the advertised app's download (<see cref="AdDownloadManager"/>).
/// </summary>
public sealed class InterstitialAd
{
    public static InterstitialAd Instance { get; } = new();

    /// <summary>
    /// A set, so loading the same placement twice before a show still allows only one show.
    /// </summary>
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private IInterstitialListener? listener;
    private SceneObject? overlay;

    public void SetListener(IInterstitialListener? value) => listener = value;

    public bool IsAdReady(string placementId) => ready.Contains(placementId);

    public void LoadAd(string placementId)
    {
        if (!AdSdk.IsInitialized)
        {
            AdSdk.Tell(listener, l => l.onInterstitialAdLoadFail(placementId, "-1", "the SDK is not initialised"));
            return;
        }
        AdSdk.After(AdSdk.Settings.LoadSeconds, () =>
        {
            if (AdLoads.Filled(placementId))
            {
                ready.Add(placementId);
                AdSdk.Tell(listener, l => l.onInterstitialAdLoad(placementId));
            }
            else AdSdk.Tell(listener, l => l.onInterstitialAdLoadFail(placementId, AdLoads.NoFillCode, AdLoads.NoFill));
        });
    }

    public void ShowAd(string placementId)
    {
        // Remove runs first and both tests and spends the load, so an attempt refused because an
        // overlay is still up uses it too.
        if (!ready.Remove(placementId) || EngineObject.IsAlive(overlay))
        {
            AdSdk.Tell(listener, l => l.onInterstitialAdFailedToShow(placementId));
            return;
        }
        var info = new AdCallbackInfo(placementId, "interstitial");
        AdSdk.Tell(listener, l => l.onInterstitialAdShow(placementId, info));
        AdSdk.Tell(listener, l => l.onInterstitialAdStartPlayingVideo(placementId, info));
        overlay = AdOverlay.Show("AdOverlay", $"Interstitial ({placementId})",
            () =>
            {
                AdSdk.Tell(listener, l => l.onInterstitialAdClick(placementId, info));
                // The placement list is read at click time, and the listener is told of the click
                // before the download starts.
                if (AdSdk.Settings.DownloadPlacements.Contains(placementId)) AdDownloadManager.Instance.Start(placementId, info);
            },
            () =>
            {
                AdOverlay.Close(ref overlay);
                AdSdk.Tell(listener, l => l.onInterstitialAdClose(placementId, info));
            });
        // Kept in a local because the field may be null or hold a later show's overlay when the
        // timer fires.
        var shown = overlay;
        AdSdk.After(AdSdk.Settings.VideoSeconds, () =>
        {
            if (overlay != shown || !EngineObject.IsAlive(shown)) return;
            // Either outcome leaves the overlay up; onInterstitialAdClose comes only from the
            // close callback.
            if (AdSdk.Settings.VideoFails) AdSdk.Tell(listener, l => l.onInterstitialAdFailedToPlayVideo(placementId, "4003", "the video could not be played"));
            else AdSdk.Tell(listener, l => l.onInterstitialAdEndPlayingVideo(placementId, info));
        });
    }

    internal void Reset()
    {
        ready.Clear();
        listener = null;
        overlay = null;
    }
}
