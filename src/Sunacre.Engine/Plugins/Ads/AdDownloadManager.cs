namespace Sunacre.Engine.Ads;

/// <summary>
/// Downloads of advertised apps, started by a click on a download ad: start, four updates over
/// <see cref="AdSettings.DownloadSeconds"/>, finish and install; a pause of the app pauses it until the app
/// returns; a failing download fails after its first update.
/// </summary>
public sealed class AdDownloadManager
{
    public static AdDownloadManager Instance { get; } = new();
    private const int Steps = 4;
    private const string App = "Desktop Advertised App";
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
        AdSdk.Tell(listener, l => l.onDownloadStart(placementId, info, total, 0, file, App));
        current = (placementId, info, 0);
        Schedule(placementId, info, 1, AdSdk.Settings.DownloadSeconds / Steps);
    }

    /// <summary>One step of the download; while the app is paused the step waits, so the download resumes with it.</summary>
    private void Schedule(string placementId, AdCallbackInfo info, int step, float after) => AdSdk.After(after, () =>
    {
        if (current is not { } d || d.PlacementId != placementId) return;
        if (paused)
        {
            Schedule(placementId, info, step, 0.1f);
            return;
        }
        var total = AdSdk.Settings.DownloadBytes;
        var file = placementId + ".apk";
        var received = total * step / Steps;
        current = d with { Received = received };
        if (AdSdk.Settings.DownloadFails && step == 2)
        {
            current = null;
            AdSdk.Tell(listener, l => l.onDownloadFail(placementId, info, total, received, file, App));
        }
        else if (step < Steps)
        {
            AdSdk.Tell(listener, l => l.onDownloadUpdate(placementId, info, total, received, file, App));
            // One step at a time, so a pause holds the rest back in order.
            Schedule(placementId, info, step + 1, AdSdk.Settings.DownloadSeconds / Steps);
        }
        else
        {
            current = null;
            AdSdk.Tell(listener, l => l.onDownloadFinish(placementId, info, total, file, App));
            AdSdk.Tell(listener, l => l.onInstalled(placementId, info, file, App));
        }
    });

    private (string PlacementId, AdCallbackInfo Info, long Received)? current;
    private bool paused;

    private void OnPaused(bool nowPaused)
    {
        if (current is not { } d) return;
        if (nowPaused && !paused)
        {
            paused = true;
            AdSdk.Tell(listener, l => l.onDownloadPause(d.PlacementId, d.Info, AdSdk.Settings.DownloadBytes, d.Received, d.PlacementId + ".apk", App));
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
