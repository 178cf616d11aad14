/*
 * Drives the desktop ad SDK through whole ad sequences and compares the callbacks that come out of
 * the ZrAdManager listener wrappers, in order and with their arguments. The SDK answers on its own
 * thread; the wrappers hand each callback to the main thread, where an AdRecorder proxy appends it
 * to the shared list. A test acts on an ad object, lets time pass with Advance, presses overlay
 * buttons by path, and then reads and empties the list with Heard. Settings such as Fill or
 * VideoFails must be changed before the step they are meant to affect.
 */
using Sunacre.Engine;
using Sunacre.Engine.Ads;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class AdManagerTests : SdkWorld
{
    private readonly List<(string Call, int Thread)> calls = [];
    private readonly ZrAdManager ads = ZrAdManager.Instance;

    /// <summary>
    /// The four listeners write to one list, so the order between kinds of callback, such as a
    /// download inside an interstitial, can be checked too. Settle lets the initialisation's answer
    /// arrive before a test begins.
    /// </summary>
    public AdManagerTests()
    {
        AdSdk.Init("desktop-app", new ZrAdManager.ZrAdSDKInitListener());
        ads.SetRewardedVideoListener(new ZrAdManager.ZrAdRewardedVideoListener(AdRecorder.Create<IRewardedVideoListener>(calls)));
        ads.SetInterstitialAdListener(new ZrAdManager.ZrAdInterstitialListener(AdRecorder.Create<IInterstitialListener>(calls)));
        ads.SetBannerAdListener(new ZrAdManager.ZrAdBannerListener(AdRecorder.Create<IBannerListener>(calls)));
        ads.SetDownloadAdListener(new ZrAdManager.ZrAdDownloadListener(AdRecorder.Create<IDownloadListener>(calls)));
        Settle();
    }

    /// <summary>Runs the player's clock on by <paramref name="seconds"/> in tenths, letting the SDK's thread answer after each.</summary>
    private void Advance(float seconds)
    {
        // Rounding keeps a product such as 0.6 times 10 from being cut to 5 by the cast when the
        // float falls just short of 6. Half a second gives 5 steps of 0.1.
        for (var i = (int)MathF.Round(seconds * 10); i > 0; i--) Settle(1, 0.1f);
        // The last answers of the SDK's thread are drained on the frame after.
        Settle(2, 0.01f);
    }

    private string[] Heard()
    {
        // A callback on any other thread fails the test here, whatever its text. The list is
        // emptied afterwards, so each call returns only what came since the one before.
        Assert.All(calls, c => Assert.Equal(Player.MainThreadId, c.Thread));
        var heard = calls.Select(c => c.Call).ToArray();
        calls.Clear();
        return heard;
    }

    /// <summary>
    /// The object must be on screen: when the path is not found this throws, so a press also proves
    /// that the overlay or banner is up.
    /// </summary>
    private static void Press(string path) => SceneObject.Find(path)!.GetComponent<Button>()!.Press();

    [Fact]
    public void Init_LogsItsOutcome()
    {
        Assert.Contains("Ad SDK initialisation succeeded", Log.Lines);
        AdSdk.Init("", new ZrAdManager.ZrAdSDKInitListener());
        Settle();
        Assert.Contains("Ad SDK initialisation failed: app id is empty", Log.Errors);
    }

    [Fact]
    public void RewardedVideo_WatchedToTheEnd_RewardsThenClosesWithReward()
    {
        RewardedVideoAd.Instance.LoadAd("rv");
        Advance(0.5f);
        Assert.Equal(["onRewardedVideoAdLoaded(rv)"], Heard());

        RewardedVideoAd.Instance.ShowAd("rv");
        Advance(0.2f);
        Press("AdOverlay/Panel/Click");
        // Five seconds run past the end of the video, which is what earns the reward; the
        // early-close test below allows only one second.
        Advance(5f);
        Press("AdOverlay/Panel/Close");
        Advance(0.1f);
        Assert.Equal(["onRewardedVideoAdPlayStart(rv, info)", "onRewardedVideoAdPlayClicked(rv, info)", "onRewardedVideoAdPlayEnd(rv, info)",
            "onReward(rv, info)", "onRewardedVideoAdPlayClosed(rv, true, info)"], Heard());
        Assert.Null(SceneObject.Find("AdOverlay"));
    }

    [Fact]
    public void RewardedVideo_ClosedEarly_ClosesWithoutReward_OneFrameAfterTheSdksCall()
    {
        RewardedVideoAd.Instance.LoadAd("rv");
        Advance(0.5f);
        RewardedVideoAd.Instance.ShowAd("rv");
        Advance(1f);
        // Throws away the load and start callbacks, so that the checks below see only what closing
        // causes.
        Heard();
        Press("AdOverlay/Panel/Close");
        // Once the SDK's thread is idle its call has been made, yet nothing may be heard until a
        // frame runs. This separates the wrapper's wait for the main thread from a slow SDK.
        Assert.True(SdkThread.WaitAllIdle(Bound));
        Assert.Empty(Heard());
        Player.Step();
        Assert.Equal(["onRewardedVideoAdPlayClosed(rv, false, info)"], Heard());
        // Time beyond the video's length shows that no late end or reward follows an early close.
        Advance(5f);
        Assert.Empty(Heard());
    }

    [Fact]
    public void RewardedVideo_Failures_PassTheirCodesAndMessages()
    {
        // Nothing is loaded yet, so this show is the source of the 4002 entry. The three failures
        // have different causes: no ad ready, no fill, and a video that starts and then breaks.
        RewardedVideoAd.Instance.ShowAd("rv");
        AdSdk.Settings.FailingPlacements.Add("bad");
        RewardedVideoAd.Instance.LoadAd("bad");
        Advance(0.5f);
        AdSdk.Settings.VideoFails = true;
        RewardedVideoAd.Instance.LoadAd("rv");
        Advance(0.5f);
        RewardedVideoAd.Instance.ShowAd("rv");
        Advance(5f);
        Assert.Equal(["onRewardedVideoAdPlayFail(rv, 4002, no ad is ready for rv)", "onRewardedVideoAdLoadFail(bad, 4001, no ad to fill the placement)",
            "onRewardedVideoAdLoaded(rv)", "onRewardedVideoAdPlayStart(rv, info)", "onRewardedVideoAdPlayFail(rv, 4003, the video could not be played)"], Heard());
    }

    [Fact]
    public void Interstitial_FullSequence_WithADownloadAdClicked()
    {
        AdSdk.Settings.DownloadPlacements.Add("dl");
        InterstitialAd.Instance.ShowAd("dl");
        InterstitialAd.Instance.LoadAd("dl");
        Advance(0.5f);
        InterstitialAd.Instance.ShowAd("dl");
        Advance(0.1f);
        Press("AdOverlay/Panel/Click");
        Advance(5f);
        Press("AdOverlay/Panel/Close");
        Advance(0.1f);
        // The download is 4194304 bytes and moves 1048576 at a time, so updates come at one, two
        // and three quarters and the fourth step is reported as the finish. It starts with the
        // click and runs beside the video, whose end therefore comes after the installation.
        Assert.Equal(["onInterstitialAdFailedToShow(dl)", "onInterstitialAdLoad(dl)", "onInterstitialAdShow(dl, info)", "onInterstitialAdStartPlayingVideo(dl, info)",
            "onInterstitialAdClick(dl, info)", "onDownloadStart(dl, info, 4194304, 0, dl.apk, Desktop Advertised App)",
            "onDownloadUpdate(dl, info, 4194304, 1048576, dl.apk, Desktop Advertised App)", "onDownloadUpdate(dl, info, 4194304, 2097152, dl.apk, Desktop Advertised App)",
            "onDownloadUpdate(dl, info, 4194304, 3145728, dl.apk, Desktop Advertised App)", "onDownloadFinish(dl, info, 4194304, dl.apk, Desktop Advertised App)",
            "onInstalled(dl, info, dl.apk, Desktop Advertised App)", "onInterstitialAdEndPlayingVideo(dl, info)", "onInterstitialAdClose(dl, info)"], Heard());
    }

    [Fact]
    public void Interstitial_LoadFailure_VideoFailure_DownloadPauseAndFailure()
    {
        AdSdk.Settings.Fill = false;
        InterstitialAd.Instance.LoadAd("i");
        Advance(0.5f);
        AdSdk.Settings.Fill = true;
        AdSdk.Settings.VideoFails = true;
        AdSdk.Settings.DownloadFails = true;
        AdSdk.Settings.DownloadPlacements.Add("i");
        InterstitialAd.Instance.LoadAd("i");
        Advance(0.5f);
        InterstitialAd.Instance.ShowAd("i");
        Press("AdOverlay/Panel/Click");
        // Long enough for the first quarter of the download and no more, so the pause is reported
        // at 1048576 bytes and the failure at the next step, 2097152.
        Advance(0.6f);
        Player.SetPause(true);
        Player.SetPause(false);
        Advance(5f);
        Assert.Equal(["onInterstitialAdLoadFail(i, 4001, no ad to fill the placement)", "onInterstitialAdLoad(i)", "onInterstitialAdShow(i, info)",
            "onInterstitialAdStartPlayingVideo(i, info)", "onInterstitialAdClick(i, info)", "onDownloadStart(i, info, 4194304, 0, i.apk, Desktop Advertised App)",
            "onDownloadUpdate(i, info, 4194304, 1048576, i.apk, Desktop Advertised App)", "onDownloadPause(i, info, 4194304, 1048576, i.apk, Desktop Advertised App)",
            "onDownloadFail(i, info, 4194304, 2097152, i.apk, Desktop Advertised App)", "onInterstitialAdFailedToPlayVideo(i, 4003, the video could not be played)"], Heard());
    }

    [Fact]
    public void DownloadAd_PausedWithTheApp_GoesOnWhenItReturns()
    {
        AdSdk.Settings.DownloadPlacements.Add("dl");
        InterstitialAd.Instance.LoadAd("dl");
        Advance(0.5f);
        InterstitialAd.Instance.ShowAd("dl");
        Press("AdOverlay/Panel/Click");
        Advance(0.6f);
        Player.SetPause(true);
        // The same wait would finish the download if it ran on, since two seconds are enough for
        // the rest after the return.
        Advance(3f);
        Assert.DoesNotContain(Heard(), c => c.StartsWith("onDownloadFinish", StringComparison.Ordinal));
        Player.SetPause(false);
        Advance(2f);
        // The next update is 2097152, so the download goes on from the quarter it had reached and
        // does not start again. Video callbacks are filtered out because they are mixed in
        // between.
        Assert.Equal(["onDownloadUpdate(dl, info, 4194304, 2097152, dl.apk, Desktop Advertised App)",
            "onDownloadUpdate(dl, info, 4194304, 3145728, dl.apk, Desktop Advertised App)", "onDownloadFinish(dl, info, 4194304, dl.apk, Desktop Advertised App)",
            "onInstalled(dl, info, dl.apk, Desktop Advertised App)"], Heard().Where(c => c.StartsWith("onDownload", StringComparison.Ordinal) || c.StartsWith("onInstalled", StringComparison.Ordinal)));
    }

    [Fact]
    public void Banner_LoadShowRefreshClickClose()
    {
        BannerAd.Instance.ShowAd("b");
        BannerAd.Instance.LoadAd("b");
        Advance(0.5f);
        BannerAd.Instance.ShowAd("b");
        // Each wait of 30 seconds brings one refresh: the first is filled and the second is not. A
        // failed refresh leaves the banner up, so it can still be clicked and closed.
        Advance(30f);
        AdSdk.Settings.Fill = false;
        Advance(30f);
        Press("AdBanner/Panel/Click");
        Press("AdBanner/Panel/Close");
        // Another refresh period passes after the close, and the expected list ends with
        // onAdClose, so closing also stops the refreshing.
        Advance(30f);
        Assert.Equal(["onAdLoadFail(b, 4002, no banner is loaded for b)", "onAdLoad(b)", "onAdImpress(b, info)", "onAdAutoRefresh(b, info)",
            "onAdAutoRefreshFail(b, 4001, no ad to fill the placement)", "onAdClick(b, info)", "onAdCloseButtonTapped(b, info)", "onAdClose(b)"], Heard());
    }

    [Fact]
    public void SecondListener_ReplacesTheFirst_OnTheSdksObject()
    {
        // The second list receives the load while the first stays empty: setting a listener
        // replaces the old one and does not add to it.
        var second = new List<(string, int)>();
        ads.SetBannerAdListener(new ZrAdManager.ZrAdBannerListener(AdRecorder.Create<IBannerListener>(second)));
        BannerAd.Instance.LoadAd("b");
        Advance(0.5f);
        Assert.Empty(Heard());
        Assert.Equal(["onAdLoad(b)"], second.Select(c => c.Item1));
    }

    [Fact]
    public void CallbackAfterQuit_IsDroppedWithALine()
    {
        BannerAd.Instance.LoadAd("b");
        Player.Stop();
        // The wrapper is called directly, since a stopped player runs no more frames. The empty
        // list covers both this call and the load still pending when the player stopped.
        new ZrAdManager.ZrAdBannerListener(AdRecorder.Create<IBannerListener>(calls)).onAdLoad("late");
        Assert.Contains("Ad callback onAdLoad arrived after quit; dropped", Log.Warnings);
        Assert.Empty(calls);
    }
}
