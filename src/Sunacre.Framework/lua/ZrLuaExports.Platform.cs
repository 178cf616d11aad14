using Sunacre.Engine;
using Sunacre.Engine.Ads;
using Sunacre.Engine.AppleSignIn;
using Sunacre.Lua.Binding;

namespace ZrLogic;

/// <summary>
/// The platform's classes for scripts: the SDK bridge and its wrappers, the picture compressor, the ad SDK's
/// and the Apple sign-in plugin's API, and the desktop's host dialog (so a script or a tester can answer it).
/// </summary>
[LuaExport(
    typeof(ZrSDKManager), typeof(OnSDKMessageListener), typeof(ZrScriptListener),
    typeof(ZrAdManager), typeof(ZrAdManager.ZrAdSDKInitListener), typeof(ZrAdManager.ZrAdRewardedVideoListener),
    typeof(ZrAdManager.ZrAdBannerListener), typeof(ZrAdManager.ZrAdInterstitialListener), typeof(ZrAdManager.ZrAdDownloadListener),
    typeof(RangersAppLog.RangersAppLog), typeof(KSMonitorSdk.KSMonitorSdk), typeof(UROIStatsSdk.UROIStatsSdk),
    typeof(UROIStatsSdk.EnumADN), typeof(UROIStatsSdk.EnumAdType), typeof(UROIStatsSdk.EnumChannel), typeof(UROIStatsSdk.EnumUnionType),
    typeof(GuardianSDK.GuardianSDK), typeof(GuardianSDK.InitCallback), typeof(GuardianSDK.GetTokenCallback),
    typeof(DouDouSdk.DouDouSdk), typeof(ZrAppleLoginManager), typeof(ZrCompressManager))]
[LuaExport(
    typeof(AdSdk), typeof(AdSettings), typeof(AdCallbackInfo), typeof(RewardedVideoAd), typeof(InterstitialAd), typeof(BannerAd),
    typeof(AdDownloadManager), typeof(IAdSdkInitListener), typeof(IRewardedVideoListener), typeof(IBannerListener),
    typeof(IInterstitialListener), typeof(IDownloadListener),
    typeof(AppleSignInManager), typeof(AppleCredential), typeof(AppleSignInError), typeof(LoginOptions), typeof(PayloadDeserializer),
    typeof(HostDialog), typeof(Clipboard), typeof(JavaCallLog), typeof(HostProfile))]
public static partial class ZrLuaExports;
