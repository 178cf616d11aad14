/*
 * Plays the start-up update as a player meets it, through the screen's texts, message boxes and
 * buttons. Each test prepares a ScreenWorld, calls Boot, waits for a line or a box, presses a
 * button and then waits for either Started, the hand-over to the game, or
 * Application.QuitRequested. The expected texts are the exact ones on screen, so a change of
 * wording or number format breaks these tests. A box that should not appear needs no check of its
 * own: it would block the run, and the wait for the end would fail.
 */
using Sunacre.Engine;
using ZrLogic;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class UpdateScreenTests : IDisposable
{
    private readonly ScreenWorld s = new();

    public void Dispose() => s.Dispose();

    private static CommonTipsConfig Common => ZrUpdateConfigs.CommonTipsConfig;

    [Fact]
    public void FirstStart_SplashThenCheckDownloadSaveAndHandOver()
    {
        var v2 = new Dictionary<string, byte[]>(s.V1) { ["lua.ab"] = ScreenWorld.Bytes(2, 60_000) };
        s.Server.Publish(2, v2);
        // 60,000 bytes are 0.057 MB, shown as 0.06.
        s.Answer("1.0.0", "1.0.0", 2);
        // The file's body waits until the screen shows its progress line.
        s.Host.Inject(s.Server.VersionPath(2) + "gamecore/lua.ab", new Fault(FaultKind.Hold));
        s.Boot();
        s.World.Player.Step();
        Assert.NotNull(s.Panel);
        // The splash time passes on the player's clock before anything is asked.
        s.World.Player.RunFrames(50);
        // Fifty frames are still within the splash, so the log must be empty although an update is
        // on offer.
        Assert.Empty(s.Host.Requests);

        s.RunUntil(() => s.Tips.StartsWith("下载进度:0.00/0.06MB ,下载速度:"), "progress line");
        s.Host.Release();
        s.RunUntil(() => s.Started, "hand-over");

        Assert.Null(s.Panel);
        Assert.Equal(2, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
        Assert.Equal(v2["lua.ab"], File.ReadAllBytes(s.World.DataRoot + "gamecore/lua.ab"));
        Assert.Contains(s.TipLines, l => l.StartsWith("正在获取版本信息"));
        Assert.Contains(s.TipLines, l => l.StartsWith("校验资源文件中"));
        Assert.Contains(s.TipLines, l => l.StartsWith(Common.PreloadAsset));
        // The screen's own bundle must be closed after the hand-over, not just its panel removed.
        Assert.DoesNotContain(Bundle.OpenBundles, b => b.FilePath.EndsWith("zrupdate.ab"));
    }

    [Fact]
    public void UpdatingSwitchedOff_ScreenEndsAtOnce()
    {
        // Switched off after the world's constructor turned it on and before Boot. Two frames are
        // enough, so the splash time is not waited out either.
        ZrAppConst.isUpdate = false;
        s.Boot();
        s.World.Player.RunFrames(2);
        Assert.True(s.Started);
        Assert.Empty(s.Host.Requests);
        Assert.Null(s.Panel);
    }

    /// <summary>
    /// The installed version is 1.0.0 and 1.0.2 is offered. A minimum of 1.0.0 still allows the
    /// installed one, so refusing is possible; a minimum of 1.0.1 does not. The resource version
    /// stays at 1, so the refused optional case has nothing to download.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 0, false, "当前有新版本可以更新,尽享更好的游戏体验!")]   // optional, refused: the resource update goes on
    [InlineData("1.0.1", 0, true, "您当前游戏版本过低,请安装最新版本修复问题!")]   // forced, refused: the app quits
    [InlineData("", 0, true, "您当前游戏版本过低,请安装最新版本修复问题!")]        // no minimum: every offer is forced
    public void NewerPackage_AskedAndRefused(string min, int button, bool quits, string message)
    {
        s.Answer("1.0.2", min, 1);
        s.Boot();
        s.UntilBox(message);
        (button == 0 ? s.Box.buttonL! : s.Box.buttonR!).Press();
        if (quits)
        {
            s.RunUntil(() => Application.QuitRequested, "quit");
            Assert.False(s.Started);
        }
        else s.RunUntil(() => s.Started, "resource update and hand-over");
    }

    [Fact]
    public void NewerPackage_Accepted_DownloadedAndHandedToTheInstaller()
    {
        var apk = ScreenWorld.Bytes(9, 80_000);
        s.Host.Put("apks/Sunacre.apk", apk);
        s.Answer("1.0.2", "1.0.0", 1, s.Host.BaseUrl + "apks/Sunacre.apk", apk.Length);
        // The list is static and may hold packages from earlier tests, which would upset the exact
        // comparison below.
        ZrPackageInstaller.HandedOver.Clear();
        s.Boot();
        s.UntilBox("当前有新版本可以更新,尽享更好的游戏体验!");
        s.Box.buttonR!.Press();
        // The action follows the click by 0.2 seconds of the player's clock.
        s.World.Player.Step(0.1f);
        Assert.DoesNotContain(s.Host.Requests, r => r.Path.EndsWith(".apk"));
        s.RunUntil(() => Application.QuitRequested, "install and quit");
        Assert.Equal([s.World.DataRoot + "apks/Sunacre.apk"], ZrPackageInstaller.HandedOver);
        Assert.Equal(apk, File.ReadAllBytes(s.World.DataRoot + "apks/Sunacre.apk"));
    }

    /// <summary>
    /// 2 MB is 2,097,152 bytes. Another 10,486 bytes is the smallest addition that reaches 0.01 MB
    /// (10,485.76 bytes), so the box shows 2.01MB. lua.ab is the only changed file, so its size is
    /// the whole download.
    /// </summary>
    [Theory]
    [InlineData(2 * 1024 * 1024, false)]        // exactly 2.00 MB: no question
    [InlineData(2 * 1024 * 1024 + 10_486, true)] // 2.01 MB: asked first
    public void CarrierNetwork_AsksAboveTwoMegabytes(int size, bool asks)
    {
        s.Server.Publish(2, new Dictionary<string, byte[]>(s.V1) { ["lua.ab"] = ScreenWorld.Bytes(3, size) });
        s.Answer("1.0.0", "1.0.0", 2);
        Application.OverrideReachability(NetworkReachability.Carrier);
        s.Boot();
        if (asks)
        {
            s.UntilBox("检测到资源更新2.01MB,当前非wifi环境,点击确定开始更新!");
            Assert.DoesNotContain(s.Host.Requests, r => r.Path.EndsWith("lua.ab"));
            s.Box.buttonC!.Press();
        }
        s.RunUntil(() => s.Started, "hand-over");
        Assert.Equal(2, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
    }

    [Fact]
    public void FailedDownloads_RetriedSilentlyThrice_ThenTheBox_ThenRetry()
    {
        s.Server.Publish(2, new Dictionary<string, byte[]>(s.V1) { ["lua.ab"] = ScreenWorld.Bytes(4, 20_000) });
        s.Answer("1.0.0", "1.0.0", 2);
        // Four faults use up the first attempt and the three silent retries, which is why the box
        // comes after exactly four requests. The fifth, made by the button, finds no fault left
        // and succeeds.
        s.Host.Inject(s.Server.VersionPath(2) + "gamecore/lua.ab", new Fault(FaultKind.Answer500, Times: 4));
        s.Boot();
        s.UntilBox("下载资源文件失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。");
        Assert.Equal(4, s.Host.RequestsOf(s.Server.VersionPath(2) + "gamecore/lua.ab").Count());
        s.Box.buttonC!.Press();
        s.RunUntil(() => s.Started, "hand-over");
    }

    [Fact]
    public void ConfigurationHostDown_BoxWithRetry_UntilItAnswers()
    {
        // A single fault is enough to bring up the box, so the version request is not retried
        // silently as file downloads are; a silent retry would have succeeded and shown no box.
        s.Host.Inject("version/check", new Fault(FaultKind.Answer500, Times: 1));
        s.Boot();
        s.UntilBox("下载游戏版本信息失败,可能因为您的网络状况不佳,请检查网络连接后再次尝试。");
        Assert.Equal("重试", s.Box.buttonCText!.Content);
        s.Box.buttonC!.Press();
        s.RunUntil(() => s.Started, "hand-over");
    }

    [Fact]
    public void NoDiskSpace_BoxWithTheSizeNeeded_RetryGoesOn()
    {
        s.Server.Publish(2, new Dictionary<string, byte[]>(s.V1) { ["lua.ab"] = ScreenWorld.Bytes(5, 20_000) });
        s.Answer("1.0.0", "1.0.0", 2);
        // 5 MB free. The 20,000 bytes of lua.ab are 0.02 MB, and the rest of the 16.02MB in the
        // message is the margin the disk check adds, so the space is too small despite exceeding
        // the file.
        ZrResourcesUpdateManager.FreeSpace = _ => 5L << 20;
        s.Boot();
        s.RunUntil(() => s.Panel is not null && s.Box.Message.StartsWith("存储空间不足"), "disk box");
        Assert.Contains("16.02MB", s.Box.Message.Replace("\n", ""));
        // Space is freed before the button is pressed, so that the retry finds enough and the
        // update can reach the hand-over.
        ZrResourcesUpdateManager.FreeSpace = _ => long.MaxValue;
        s.Box.buttonC!.Press();
        s.RunUntil(() => s.Started, "hand-over");
    }
}
