namespace Sunacre.Engine.Ads;

/// <summary>
/// Downloads of advertised apps, started by a click on a download ad: start, four updates over
/// <see cref="AdSettings.DownloadSeconds"/>, finish and install; a pause of the app pauses it; a failing
/// download fails after its first update.
/// </summary>
public sealed class AdDownloadManager
{
    public static AdDownloadManager Instance { get; } = new();
    private const int Steps = 4;
    private IDownloadListener? listener;
    private bool subscribed;

    public void SetListener(IDownloadListener? value) => listener = value;

    internal void Start(string placementId, AdCallbackInfo info)
    {
        if (!subscribed)
        {
            subscribed = true;
            AdSdk.Paused += OnPaused;
        }
        var total = AdSdk.Settings.DownloadBytes;
        var file = placementId + ".apk";
        const string app = "Desktop Advertised App";
        AdSdk.Tell(listener, l => l.onDownloadStart(placementId, info, total, 0, file, app));
        current = (placementId, info, 0);
        for (var i = 1; i <= Steps; i++)
        {
            var step = i;
            AdSdk.After(AdSdk.Settings.DownloadSeconds * step / Steps, () =>
            {
                if (current is not { } d || d.PlacementId != placementId || paused) return;
                var received = total * step / Steps;
                current = d with { Received = received };
                if (AdSdk.Settings.DownloadFails && step == 2)
                {
                    current = null;
                    AdSdk.Tell(listener, l => l.onDownloadFail(placementId, info, total, received, file, app));
                }
                else if (step < Steps) AdSdk.Tell(listener, l => l.onDownloadUpdate(placementId, info, total, received, file, app));
                else
                {
                    current = null;
                    AdSdk.Tell(listener, l => l.onDownloadFinish(placementId, info, total, file, app));
                    AdSdk.Tell(listener, l => l.onInstalled(placementId, info, file, app));
                }
            });
        }
    }

    private (string PlacementId, AdCallbackInfo Info, long Received)? current;
    private bool paused;

    private void OnPaused(bool nowPaused)
    {
        if (current is not { } d) return;
        if (nowPaused && !paused)
        {
            paused = true;
            AdSdk.Tell(listener, l => l.onDownloadPause(d.PlacementId, d.Info, AdSdk.Settings.DownloadBytes, d.Received, d.PlacementId + ".apk", "Desktop Advertised App"));
        }
        else if (!nowPaused) paused = false;
    }

    internal void Reset()
    {
        listener = null;
        current = null;
        paused = false;
        subscribed = false;
    }
}
