/*
 * Simulates videos that pay a reward when watched to the end. A finished load makes a placement
 * ready, ShowAd spends it, and then the overlay's close callback and the video timer compete. They
 * share two locals captured per show: closing first cancels the timer's outcome, while the timer
 * firing first grants the reward and leaves the overlay open until it is closed. AdLoads, below,
 * decides fills for the banner and interstitial classes too.
 */
namespace Sunacre.Engine.Ads;

/// <summary>
/// Rewarded videos: load, then show; the video plays for <see cref="AdSettings.VideoSeconds"/>, after which the
/// reward is granted; closing earlier ends it without reward.
/// </summary>
public sealed class RewardedVideoAd
{
    public static RewardedVideoAd Instance { get; } = new();

    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private IRewardedVideoListener? listener;
    private SceneObject? overlay;

    /// <summary>The one listener; a second replaces the first.</summary>
    public void SetListener(IRewardedVideoListener? value) => listener = value;

    public bool IsAdReady(string placementId) => ready.Contains(placementId);

    public void LoadAd(string placementId)
    {
        if (!AdSdk.IsInitialized)
        {
            AdSdk.Tell(listener, l => l.onRewardedVideoAdLoadFail(placementId, "-1", "the SDK is not initialised"));
            return;
        }
        AdSdk.After(AdSdk.Settings.LoadSeconds, () =>
        {
            if (AdLoads.Filled(placementId))
            {
                ready.Add(placementId);
                AdSdk.Tell(listener, l => l.onRewardedVideoAdLoaded(placementId));
            }
            else AdSdk.Tell(listener, l => l.onRewardedVideoAdLoadFail(placementId, AdLoads.NoFillCode, AdLoads.NoFill));
        });
    }

    public void ShowAd(string placementId)
    {
        // The load is spent even when the second test refuses the show, so another LoadAd is
        // needed before retrying.
        if (!ready.Remove(placementId) || EngineObject.IsAlive(overlay))
        {
            AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayFail(placementId, "4002", "no ad is ready for " + placementId));
            return;
        }
        var info = new AdCallbackInfo(placementId, "rewarded");
        // Read by the close callback when it runs, not when it is created, so it reports the state
        // at closing.
        var rewarded = false;
        var playing = true;
        AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayStart(placementId, info));
        overlay = AdOverlay.Show("AdOverlay", $"Rewarded video ({placementId})\nwatch {AdSdk.Settings.VideoSeconds:0.#} s for the reward",
            () => AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayClicked(placementId, info)),
            () =>
            {
                // Stops the pending timer: with VideoSeconds at 30, closing at 10 reports rewarded
                // as false, and the tick at 30 returns without a reward.
                playing = false;
                AdOverlay.Close(ref overlay);
                AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayClosed(placementId, rewarded, info));
            });
        var shown = overlay;
        AdSdk.After(AdSdk.Settings.VideoSeconds, () =>
        {
            if (!playing || overlay != shown) return;
            if (AdSdk.Settings.VideoFails)
            {
                playing = false;
                // Closed directly rather than through the close callback, so a failed video ends
                // with onRewardedVideoAdPlayFail and no onRewardedVideoAdPlayClosed.
                AdOverlay.Close(ref overlay);
                AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayFail(placementId, "4003", "the video could not be played"));
                return;
            }
            // Set before the listener is told, so a close from here on reports the reward as
            // earned.
            rewarded = true;
            AdSdk.Tell(listener, l => l.onRewardedVideoAdPlayEnd(placementId, info));
            AdSdk.Tell(listener, l => l.onReward(placementId, info));
        });
    }

    internal void Reset()
    {
        ready.Clear();
        listener = null;
        overlay = null;
    }
}

internal static class AdLoads
{
    public const string NoFillCode = "4001";
    public const string NoFill = "no ad to fill the placement";

    /// <summary>
    /// Settings are read at each call, which comes after the load delay or at a banner refresh, so
    /// a change made during the wait counts. A listed placement fails even while Fill is on.
    /// </summary>
    public static bool Filled(string placementId) =>
        AdSdk.Settings.Fill && !AdSdk.Settings.FailingPlacements.Contains(placementId);
}
