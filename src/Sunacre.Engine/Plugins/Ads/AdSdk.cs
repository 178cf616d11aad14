namespace Sunacre.Engine.Ads;

/// <summary>
/// The advertising mediation SDK on the desktop. Its timing follows the player's clock (loads, videos and
/// refreshes take <see cref="Settings"/>' seconds); its screens are overlays drawn in the window; its callbacks
/// come on the SDK's own thread, as on a phone.
/// </summary>
public static class AdSdk
{
    /// <summary>The SDK's thread, on which every listener is called.</summary>
    public static readonly SdkThread Thread = new("ad-sdk");

    private static AdSdkRunner? runner;

    public static AdSettings Settings { get; set; } = new();
    public static bool IsInitialized => EngineObject.IsAlive(runner);
    public static string? AppId { get; private set; }

    /// <summary>Starts the SDK; the listener hears the outcome on the SDK's thread. An empty app id fails.</summary>
    public static void Init(string appId, IAdSdkInitListener? listener)
    {
        if (string.IsNullOrEmpty(appId))
        {
            Thread.Run(() => listener?.initFail("app id is empty"));
            return;
        }
        AppId = appId;
        if (!IsInitialized)
        {
            var host = new SceneObject("AdSdk");
            host.KeepAcrossScenes();
            runner = host.AddComponent<AdSdkRunner>();
        }
        Thread.Run(() => listener?.initSuccess());
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of the player's clock.</summary>
    internal static void After(float seconds, Action action)
    {
        if (IsInitialized) runner!.After(seconds, action);
    }

    /// <summary>Calls the listener on the SDK's thread.</summary>
    internal static void Tell<T>(T? listener, Action<T> call) where T : class
    {
        if (listener is not null) Thread.Run(() => call(listener));
    }

    internal static event Action<bool>? Paused;
    internal static void RaisePaused(bool paused) => Paused?.Invoke(paused);

    internal static void Reset()
    {
        runner = null;
        Settings = new AdSettings();
        Paused = null;
        RewardedVideoAd.Instance.Reset();
        InterstitialAd.Instance.Reset();
        BannerAd.Instance.Reset();
        AdDownloadManager.Instance.Reset();
    }
}

/// <summary>The SDK's clock on the main thread: actions due at a time of the unscaled clock, in order.</summary>
internal sealed class AdSdkRunner : Behaviour
{
    private readonly List<(double Due, long Order, Action Action)> timed = [];
    private long order;

    public void After(float seconds, Action action) => timed.Add((Time.UnscaledTime + seconds, order++, action));

    protected internal override void OnFrame()
    {
        var now = Time.UnscaledTime + 1e-6;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < timed.Count; i++)
                if (timed[i].Due <= now && (next < 0 || (timed[i].Due, timed[i].Order).CompareTo((timed[next].Due, timed[next].Order)) < 0)) next = i;
            if (next < 0) return;
            var action = timed[next].Action;
            timed.RemoveAt(next);
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Ad SDK"); }
        }
    }

    protected internal override void OnPause(bool paused) => AdSdk.RaisePaused(paused);
}
