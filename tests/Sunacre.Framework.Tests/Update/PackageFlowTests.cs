/*
 * Drives the package half of the game update: asking the configuration host which app version is
 * current, then downloading and verifying a new package. A test puts an answer or a file on the
 * FaultHost and starts ZrGameUpdateManager, and Until steps the UpdateWorld's frames until the
 * manager's callback reports a state worth stopping at. The reports gather in states, where the
 * tests check their order and parameters. Application.Version and ZrAppConfigs.AppConfigs are
 * static, so Dispose puts them back for whatever test runs next.
 */
using Sunacre.Engine;
using ZrCore;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class PackageFlowTests : IDisposable
{
    private readonly UpdateWorld world = new();
    private readonly FaultHost host = new();
    private readonly List<(bool Finish, GameUpdateState State, object? Param)> states = [];
    /// <summary>
    /// Longer than the 70,000 bytes after which the retry test drops the connection, so a cut
    /// download leaves a remainder to fetch.
    /// </summary>
    private readonly byte[] apk = new byte[150_000];

    public PackageFlowTests()
    {
        new Random(3).NextBytes(apk);
        Application.Version = "1.0.5";
        ZrUpdateConfigs.GameVersionUrl = host.BaseUrl + "version/check";
    }

    public void Dispose()
    {
        Application.Version = "1.0.0";
        ZrAppConfigs.AppConfigs = new ZrAppConfigs();
        host.Dispose();
        world.Dispose();
    }

    private GameUpdateState Check(params GameUpdateState[] stopAt)
    {
        states.Clear();
        ZrGameUpdateManager.Instance.BeginUpdateGame((f, s, p) => states.Add((f, s, p)));
        return Until(stopAt);
    }

    /// <summary>
    /// Looks only at states reported after the call, so a test can wait for the same state twice
    /// without the earlier report ending the second wait. With no stopAt, only a report flagged
    /// Finish ends it.
    /// </summary>
    private GameUpdateState Until(params GameUpdateState[] stopAt)
    {
        var from = states.Count;
        world.RunUntil(() => states.Skip(from).Any(s => s.Finish || stopAt.Contains(s.State)));
        return states.Skip(from).First(s => s.Finish || stopAt.Contains(s.State)).State;
    }

    /// <summary>
    /// appInfo goes in as raw JSON, not as a quoted string, so a case can give it the wrong type,
    /// such as an array.
    /// </summary>
    private static string Answer(string appInfo) =>
        """{"status":"ok","message":"","data":{"appInfo":""" + appInfo + ""","Android_updateInfo":{"name":"GameCore","version":3}}}""";

    public static TheoryData<string, GameUpdateState> Answers => new()
    {
        { Answer("""{"androidversion":"1.0.5","androidminiallowversion":"1.0.0"}"""), GameUpdateState.Success },
        { Answer("""{"androidversion":"1.0.6","androidminiallowversion":"1.0.0"}"""), GameUpdateState.NeedUpdateApp },
        { Answer("""{"androidversion":1.6,"androidminiallowversion":"1.0.0"}"""), GameUpdateState.Success },   // a number reads as empty: "0"
        { Answer("""{"androidversion":"1.0.6","version":"1.0.6"}"""), GameUpdateState.DownLoadGameConfigsError },
        { Answer("""{"androidversion":"1.0.6","apkSize":"big"}"""), GameUpdateState.DownLoadGameConfigsError },
        { Answer("[]"), GameUpdateState.DownLoadGameConfigsError },
        { """{"status":"error","message":"no"}""", GameUpdateState.DownLoadGameConfigsError },
        { """{"status":"ok","data":{}}""", GameUpdateState.DownLoadGameConfigsError },
        { "not json", GameUpdateState.DownLoadGameConfigsError },
        { "", GameUpdateState.DownLoadGameConfigsError },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_GivesItsState(string answer, GameUpdateState expected)
    {
        host.Put("version/check", System.Text.Encoding.UTF8.GetBytes(answer));
        Assert.Equal(expected, Check(GameUpdateState.NeedUpdateApp));
        Assert.Equal([GameUpdateState.DownLoadGameConfigs, expected], states.Select(s => s.State));
        // For a usable answer the last report carries the Android_updateInfo object as JSON text,
        // the same form the resource update takes as its ext argument.
        if (expected is GameUpdateState.Success or GameUpdateState.NeedUpdateApp)
            Assert.Equal("""{"name":"GameCore","version":3}""", states[^1].Param);
    }

    [Fact]
    public void TransportFailureAndNoNetwork()
    {
        host.Put("version/check", [1]);
        // The fault makes the request itself fail, which gives DownLoadGameConfigsFailed; an
        // answer that arrives but cannot be used gives DownLoadGameConfigsError instead.
        host.Inject("version/check", new Fault(FaultKind.Answer500));
        Assert.Equal(GameUpdateState.DownLoadGameConfigsFailed, Check());
        Application.OverrideReachability(NetworkReachability.None);
        Assert.Equal(GameUpdateState.DownNetWorkError, Check(GameUpdateState.DownNetWorkError));
        // Check empties the list first, so a single entry means the run stopped before it reported
        // DownLoadGameConfigs.
        Assert.Single(states);
    }

    /// <summary>
    /// A URL that ends in a file name keeps that name for the saved copy, capitals included; a URL
    /// that ends in a slash has game.apk added to it.
    /// </summary>
    [Theory]
    [InlineData("apks-here/Game.APK", "Game.APK")]
    [InlineData("apks-here/", "game.apk")]
    public void PackageDownload_ByFileOrFolderUrl_Verified(string path, string name)
    {
        host.Put("apks-here/" + name, apk);
        ZrAppConfigs.AppConfigs = new ZrAppConfigs { androidURL = host.BaseUrl + path, apkSize = apk.Length, apkCrc = ZrFileToCRC32.GetCRC32(apk) };
        states.Clear();
        var mgr = ZrGameUpdateManager.Instance;
        // The progress record is the download's own, reused once it ends: its size is read on delivery.
        mgr.gameUpdateCallBack = (f, s, p) => states.Add((f, s, p is ZrDownLoadProgress d ? d.Size : p));
        mgr.UpdateAndroid(false);
        Assert.Equal(GameUpdateState.DownLoadAPKScuess, Until());
        Assert.Equal("apks/" + name, states[^1].Param);
        Assert.Equal(apk, File.ReadAllBytes(world.DataRoot + "apks/" + name));
        Assert.Equal((long)apk.Length, states.Last(s => s.State == GameUpdateState.DownLoadAPKProgress).Param);
    }

    [Fact]
    public void PackageDownload_CarrierAsksFirst_BadChecksumFails_RetryResumes()
    {
        host.Put("game.apk", apk);
        // 3 MB plus 2,000 bytes is 3,147,728 bytes, or 3.0019 MB, which the question shows as
        // 3.00. The figure comes from the configuration, since the hosted file has only 150,000
        // bytes.
        ZrAppConfigs.AppConfigs = new ZrAppConfigs { androidURL = host.BaseUrl, apkSize = 3 * 1024 * 1024 + 2_000, apkCrc = "1" };
        var mgr = ZrGameUpdateManager.Instance;
        mgr.gameUpdateCallBack = (f, s, p) => states.Add((f, s, p));
        Application.OverrideReachability(NetworkReachability.Carrier);
        mgr.UpdateAndroid(false);
        Assert.Equal(GameUpdateState.DownLoadAPKNetError, Until(GameUpdateState.DownLoadAPKNetError));
        Assert.Equal("3.00", states[^1].Param);

        Application.OverrideReachability(null);
        ZrAppConfigs.AppConfigs = new ZrAppConfigs { androidURL = host.BaseUrl, apkSize = apk.Length, apkCrc = "1" };
        mgr.UpdateAndroid(true);
        // The size is right this time but the file's CRC is not the configured "1", so the
        // checksum alone fails the attempt.
        Assert.Equal(GameUpdateState.DownLoadAPKFailed, Until(GameUpdateState.DownLoadAPKFailed));

        ZrAppConfigs.AppConfigs = new ZrAppConfigs { androidURL = host.BaseUrl, apkSize = apk.Length, apkCrc = ZrFileToCRC32.GetCRC32(apk) };
        // Cutting the transfer after 70,000 of 150,000 bytes leaves a part on disk. The next
        // UpdateAndroid must ask for a range that starts beyond zero, and the joined file must
        // still match the checksum.
        host.Inject("game.apk", new Fault(FaultKind.DropAt, 70_000));
        mgr.UpdateAndroid(true);
        Assert.Equal(GameUpdateState.DownLoadAPKFailed, Until(GameUpdateState.DownLoadAPKFailed));
        mgr.UpdateAndroid(true);
        Assert.Equal(GameUpdateState.DownLoadAPKScuess, Until());
        Assert.True(host.RequestsOf("game.apk").Last().RangeFrom > 0);
        Assert.Equal(apk, File.ReadAllBytes(world.DataRoot + "apks/game.apk"));
    }
}
