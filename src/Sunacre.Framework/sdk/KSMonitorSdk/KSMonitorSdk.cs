/*
 * Gives scripts static entry points that forward to the implementation held in ksMonitorSdk.
 * InitSDK creates the scene object, sets the field, starts the SDK and reports a first resume, in
 * that order. From then on the lifecycle component turns pause changes into OnPause and OnResume,
 * which reach the implementation as OnPagePause and OnPageResume.
 */
using Sunacre.Engine;

namespace KSMonitorSdk;

/// <summary>The Kuaishou monitor SDK for the scripts; every operation before <see cref="InitSDK"/> is a null-reference error.</summary>
public static class KSMonitorSdk
{
    public static IKSMonitorSdk? ksMonitorSdk;

    public static void InitSDK(string appId, string appName, string appChannel)
    {
        new SceneObject("KSMonitorSdk").AddComponent<KSMonitorSdkAndroidLifeCycleCallBack>();
        ksMonitorSdk = new KSMonitorSdkAndroidImpl();
        ksMonitorSdk.InitSDK(appId, appName, appChannel);
        // Comes after init, so the monitor already has its app id when the first page event
        // arrives.
        ksMonitorSdk.OnPageResume();
    }

    public static void OnAppActive() => ksMonitorSdk!.OnAppActive();
    public static void OnPay(double purchaseAmount) => ksMonitorSdk!.OnPay(purchaseAmount);
    public static void OnRegister() => ksMonitorSdk!.OnRegister();
    public static void OnResume() => ksMonitorSdk!.OnPageResume();
    public static void OnPause() => ksMonitorSdk!.OnPagePause();
    public static void OnGameUpgradeRole(int level) => ksMonitorSdk!.OnGameUpgradeRole(level);
    public static void OnWatchAppAd() => ksMonitorSdk!.OnWatchAppAd();
    public static void OnGameWatchRewardVideo() => ksMonitorSdk!.OnGameWatchRewardVideo();
    public static void OnNextDayStay() => ksMonitorSdk!.OnNextDayStay();
}

/// <summary>Reports the app's background and foreground to the monitor; kept across scenes.</summary>
public sealed class KSMonitorSdkAndroidLifeCycleCallBack : Behaviour
{
    /// <summary>
    /// Otherwise the object would go away with its scene and later pauses would no longer be
    /// reported.
    /// </summary>
    protected override void OnCreated() => SceneObject.KeepAcrossScenes();

    protected override void OnPause(bool paused)
    {
        if (paused) KSMonitorSdk.OnPause();
        else KSMonitorSdk.OnResume();
    }
}
