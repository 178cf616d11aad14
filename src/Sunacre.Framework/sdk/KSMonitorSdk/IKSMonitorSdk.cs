/*
 * Sets the contract shared by the Java-backed monitor and the log-only one, so KSMonitorSdk can
 * forward to either.
 */
namespace KSMonitorSdk;

public interface IKSMonitorSdk
{
    void InitSDK(string appId, string appName, string appChannel);
    void OnAppActive();
    void OnPay(double purchaseAmount);
    void OnRegister();
    void OnPageResume();
    void OnPagePause();
    void OnGameUpgradeRole(int level);
    void OnWatchAppAd();
    void OnGameWatchRewardVideo();
    void OnNextDayStay();
}
