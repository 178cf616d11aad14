/*
 * Simulates banner ads: LoadAd waits, then asks AdLoads whether the placement fills, and ShowAd
 * puts up an overlay for a placement that did. One banner is tracked at a time in a field that
 * showing, hiding and the refresh timer share. A load must have finished before ShowAd, otherwise
 * the listener gets onAdLoadFail with 4002.
 */
namespace Sunacre.Engine.Ads;

/// <summary>Banners: load, show (an impression), refreshed every <see cref="AdSettings.RefreshSeconds"/> while shown.</summary>
public sealed class BannerAd
{
    public static BannerAd Instance { get; } = new();

    /// <summary>
    /// Showing does not remove a placement, so one successful load serves repeated shows until
    /// Reset.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private IBannerListener? listener;
    private SceneObject? banner;
    private string? shownPlacement;

    public void SetListener(IBannerListener? value) => listener = value;

    public void LoadAd(string placementId)
    {
        if (!AdSdk.IsInitialized)
        {
            AdSdk.Tell(listener, l => l.onAdLoadFail(placementId, "-1", "the SDK is not initialised"));
            return;
        }
        // The listener field is read when the delay ends, so a listener set in the meantime
        // receives the result.
        AdSdk.After(AdSdk.Settings.LoadSeconds, () =>
        {
            if (AdLoads.Filled(placementId))
            {
                loaded.Add(placementId);
                AdSdk.Tell(listener, l => l.onAdLoad(placementId));
            }
            else AdSdk.Tell(listener, l => l.onAdLoadFail(placementId, AdLoads.NoFillCode, AdLoads.NoFill));
        });
    }

    public void ShowAd(string placementId)
    {
        if (!loaded.Contains(placementId))
        {
            AdSdk.Tell(listener, l => l.onAdLoadFail(placementId, "4002", "no banner is loaded for " + placementId));
            return;
        }
        // Takes down the previous banner without a close callback; its refresh chain ends at its
        // next tick.
        HideAd();
        var info = new AdCallbackInfo(placementId, "banner");
        shownPlacement = placementId;
        banner = AdOverlay.Show("AdBanner", $"Banner ({placementId})",
            () => AdSdk.Tell(listener, l => l.onAdClick(placementId, info)),
            () =>
            {
                HideAd();
                AdSdk.Tell(listener, l => l.onAdCloseButtonTapped(placementId, info));
                AdSdk.Tell(listener, l => l.onAdClose(placementId));
            });
        AdSdk.Tell(listener, l => l.onAdImpress(placementId, info));
        Refresh(banner, placementId);
    }

    /// <summary>Takes the banner off the screen without a callback, as the SDK's hide does.</summary>
    public void HideAd()
    {
        AdOverlay.Close(ref banner);
        shownPlacement = null;
    }

    private void Refresh(SceneObject shown, string placementId) => AdSdk.After(AdSdk.Settings.RefreshSeconds, () =>
    {
        // Comparing with the captured banner ends the chain once that banner is hidden or
        // replaced; without this, showing twice would leave two chains reporting.
        if (banner != shown || !EngineObject.IsAlive(shown)) return;
        if (AdLoads.Filled(placementId)) AdSdk.Tell(listener, l => l.onAdAutoRefresh(placementId, new AdCallbackInfo(placementId, "banner")));
        else AdSdk.Tell(listener, l => l.onAdAutoRefreshFail(placementId, AdLoads.NoFillCode, AdLoads.NoFill));
        // Rearmed after a failed fill as well, so one no-fill does not stop later refreshes.
        Refresh(shown, placementId);
    });

    internal void Reset()
    {
        loaded.Clear();
        listener = null;
        banner = null;
        shownPlacement = null;
    }
}
