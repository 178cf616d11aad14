/*
 * Follows answers travelling from the host back to the script: login, shares, downloads, album
 * saves, launch data and the region reply. Most tests register a callback through the manager, let
 * a dialog or a named host message answer, step a frame so the answer is delivered, and compare
 * what was heard. They pin down which callbacks are used up by one answer and which stay, and that
 * malformed replies are logged and not passed on.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class SdkManagerReplyTests : SdkWorld
{
    private readonly List<string> heard = [];

    /// <summary>
    /// Sends a message to the manager by object and method name, as the host does, then steps one
    /// frame so that it has been delivered when the caller asserts.
    /// </summary>
    private void Reply(string method, string? text)
    {
        HostMessages.Send("ZrLogic.ZrSDKManager", method, text);
        Player.Step();
    }

    /// <summary>
    /// The second request replaces the first one's callback, so a single accepted dialog reaches
    /// "second" alone. The status arrives here as the text "7" and further down as the bare number
    /// 1; both forms are read.
    /// </summary>
    [Fact]
    public void Login_AcceptedInTheDialog_StoresTheProfile_AndCallsTheLatestCallbackOnce()
    {
        HostProfile.WeChatProfile = """{"access_token":"tok","openid":"oid","language":"zh_CN","country":"CN","city":"Hangzhou","province":"Zhejiang","status":"7"}""";
        try
        {
            Sdk.Wechat_Authorize(new Action<int>(s => heard.Add("first " + s)));
            // The thread id goes into the text so that the comparison also proves delivery on the
            // main thread.
            Sdk.Wechat_Authorize(new Action<int>(s => heard.Add($"second {s} on {Environment.CurrentManagedThreadId}")));
            Assert.True(HostDialog.Answer(accept: true));
            Player.Step();

            Assert.Equal([$"second 7 on {Player.MainThreadId}"], heard);
            Assert.Equal(("tok", "oid", "zh_CN", "CN", "Zhejiang", "Hangzhou"),
                (ZrAppConst.WeChat_AccessToken, ZrAppConst.WeChat_OpenID, ZrAppConst.WeChat_Language, ZrAppConst.WeChat_Country, ZrAppConst.WeChat_Province, ZrAppConst.WeChat_City));
            // Searches for the bare letters "tok", so even a harmless log line containing the word
            // "token" would fail here.
            Assert.DoesNotContain(Log.Lines, l => l.Contains("tok", StringComparison.Ordinal));

            // A second success after the callback was used stores again but calls nothing.
            Reply("onAuthorize_Success", """{"access_token":"tok2","status":1}""");
            Assert.Single(heard);
            Assert.Equal("tok2", ZrAppConst.WeChat_AccessToken);
        }
        finally { HostProfile.WeChatProfile = null; }
    }

    /// <summary>
    /// A cancelled login reports status -1 with the host's text. That uses up the callback, so the
    /// later "again" reply is not heard. The callback here takes two arguments, where the other
    /// login tests use one.
    /// </summary>
    [Fact]
    public void Login_Cancelled_CallsWithMinusOneAndTheText_ThenNothingMore()
    {
        Sdk.Wechat_Authorize(new Action<int, string>((s, m) => heard.Add($"{s} {m}")));
        Assert.True(HostDialog.Answer(accept: false));
        Player.Step();
        Reply("onAuthorize_Cancle", "again");
        Assert.Equal(["-1 cancel"], heard);
    }

    /// <summary>
    /// A null reply and an empty object end in the same line. The last two rows are valid JSON
    /// objects with a bad field: a token that is not a string and a status that is not a number.
    /// </summary>
    public static TheoryData<string?, string> BadReplies => new()
    {
        // reply text → the line logged
        { null, "authorization data arrived" },
        { "{not json", "not JSON" },
        { "{}", "authorization data arrived" },
        { "[1, 2]", "not a JSON object" },
        { """{"access_token": 5}""", "is not a string" },
        { """{"status": "many"}""", "FormatException" },
    };

    /// <summary>
    /// The login callback must be given up only once a reply has been read completely; if a bad
    /// reply used it up, the good one sent afterwards would go unheard.
    /// </summary>
    [Theory, MemberData(nameof(BadReplies))]
    public void Login_MalformedReply_CallsNothing_LogsWhy_AndLeavesTheLoginPending(string? reply, string line)
    {
        Sdk.Wechat_Authorize(new Action<int>(s => heard.Add("status " + s)));
        Reply("onAuthorize_Success", reply);
        Assert.Empty(heard);
        Assert.Contains(Log.Lines, l => l.Contains(line, StringComparison.Ordinal));
        // Still pending: a good reply afterwards reaches it.
        Reply("onAuthorize_Success", """{"status": 3}""");
        Assert.Equal(["status 3"], heard);
    }

    /// <summary>
    /// Share callbacks, unlike the login's, survive being called: one dialog answer and two later
    /// messages give ok, no, ok.
    /// </summary>
    [Fact]
    public void Shares_KeepTheirCallbacks_ForEveryLaterAnswer_AndTheWebShareLogsItsLines()
    {
        Sdk.Wechat_ShareWebUrlToWX("T", "D", "https://u", "", 0, new Action(() => heard.Add("ok")), new Action(() => heard.Add("no")));
        Assert.True(HostDialog.Answer(accept: true));
        Player.Step();
        Reply("Wechat_ShareWebUrlToWX_Cancle", "x");
        Reply("Wechat_ShareWebUrlToWX_Success", "x");
        Assert.Equal(["ok", "no", "ok"], heard);
        Assert.Equal(["玩家分享成功", "玩家分享取消", "玩家分享成功"], Log.Errors.Where(e => e.StartsWith('玩')));

        // A later share replaces both callbacks; the local-picture replies write no line.
        Sdk.Wechat_ShareTextToWX("hi", 1, new Action(() => heard.Add("text ok")), null);
        // The new share has a null cancel callback, so this answer adds nothing. Had the old one
        // survived, another "no" would be heard.
        Assert.True(HostDialog.Answer(accept: false));
        Player.Step();
        Reply("Wechat_ShareLocalImgToWX_Success", "x");
        Assert.Equal(["ok", "no", "ok", "text ok"], heard);
    }

    /// <summary>
    /// Two separate misses, an unknown object and a known object without such a method; each must
    /// give one warning and no exception.
    /// </summary>
    [Fact]
    public void HostMessage_ToAnUnknownObjectOrMethod_IsOneWarning()
    {
        HostMessages.Send("Nobody", "onAuthorize_Success", "{}");
        HostMessages.Send("ZrLogic.ZrSDKManager", "NoSuchReply", "{}");
        Player.Step();
        Assert.Equal(2, Log.Warnings.Count(w => w.Contains("dropped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two messages end in different places: OnMessage goes to the registered listener and the
    /// log, ReceiveUrlGameData into the static gameData.
    /// </summary>
    [Fact]
    public void GameData_AndGenericMessages_ReachTheScriptSide()
    {
        var listener = new Listener();
        Sdk.SetMessageListener(listener);
        Reply("OnMessage", """{"gift": 3}""");
        Reply("ReceiveUrlGameData", "room=9");
        Assert.Equal(["""{"gift": 3}"""], listener.Got);
        Assert.Equal("room=9", ZrAppConst.gameData);
        Assert.Contains("AddMessageListener", Log.Lines);
        Assert.Contains("OnMessage:{\"gift\": 3}", Log.Lines);
    }

    private sealed class Listener : OnSDKMessageListener
    {
        public readonly List<string> Got = [];
        public void OnMessage(string json) => Got.Add(json);
    }

    /// <summary>
    /// Reports two progress steps, then succeeds if its outcome is null or fails with the text
    /// given. A string variable that holds null is wrapped into a one-element array; a literal null
    /// would become the array itself and break the indexing.
    /// </summary>
    private sealed class FakeDownloader(params string?[] outcome) : IPackageDownloader
    {
        public string? Download(string url, string destination, Action<long, long> progress)
        {
            progress(50, 100);
            progress(100, 100);
            // The file is written on success alone, into a folder that must exist already; the
            // test creates it.
            if (outcome[0] is null) File.WriteAllText(destination, "apk");
            return outcome[0];
        }
    }

    /// <summary>
    /// Progress is heard in both cases. A failure adds "error" after it and leaves the install list
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("HTTP 404")]
    public void DownloadApk_ReportsProgressOrError_AndRecordsTheInstall(string? failure)
    {
        // The downloader is static, so the previous one is kept and put back for later tests.
        var before = DesktopHostActivity.PackageDownloader;
        DesktopHostActivity.PackageDownloader = new FakeDownloader(failure);
        Directory.CreateDirectory(Path.Combine(Folder, "Android", "apks"));
        try
        {
            Sdk.DownloadApk("https://dl.example/farm-2.apk", p => heard.Add(p), () => heard.Add("error"));
            Settle();
            var destination = Path.Combine(Folder, "Android", "apks", "farm-2.apk");
            Assert.Equal(failure is null ? ["50|100", "100|100"] : ["50|100", "100|100", "error"], heard);
            Assert.Equal(failure is null ? [destination] : [], Activity.Installs);
        }
        finally { DesktopHostActivity.PackageDownloader = before; }
    }

    /// <summary>
    /// The name with "../" would land one level above the album: it must report failure and write
    /// no file, yet a scan is still requested. The save callback stays registered, which is why the
    /// later message is heard too.
    /// </summary>
    [Fact]
    public void SaveTextureToAlbum_WritesThePngInTheAlbum_AndAsksForAScanEitherWay()
    {
        var texture = new Texture("shot", 2, 2);
        Sdk.SaveTextureToAlbum(texture, "farm.png", new Action<string>(heard.Add));
        Sdk.SaveTextureToAlbum(texture, "../escape.png", new Action<string>(heard.Add));
        Reply("SaveImageToPhotosAlumCallBack", "later");

        Assert.Equal(["保存图片成功", "保存图片失败", "later"], heard);
        Assert.True(File.Exists(Path.Combine(Application.ExternalStorageFolder, "DCIM", "VaDodEz", "farm.png")));
        Assert.False(File.Exists(Path.Combine(Application.ExternalStorageFolder, "DCIM", "escape.png")));
        var scans = JavaBridge.CallsTo("android.media.MediaScannerConnection").Where(c => c.Method == "scanFile").ToArray();
        Assert.Equal(2, scans.Length);
        Assert.Equal($"scanFile(<MainActivity>, [\"{ZrSDKManager.AlbumFolder}/farm.png\"], null, null)", scans[0].Signature);
    }

    [Fact]
    public void InstallParams_FromTheProfile_ArriveAsLaunchLinkData_FromTheHostsThread()
    {
        HostProfile.InstallParams = "invite=abc";
        try
        {
            Sdk.GetInstallParams("https://x", 1000);
            // The answer comes from another thread, so frames are stepped until it shows, not a
            // fixed number of times.
            Until(() => ZrAppConst.gameData == "invite=abc", "the install parameters");
        }
        finally { HostProfile.InstallParams = null; }
    }

    /// <summary>
    /// Success returns the region with an empty error, failure a null region with the kind. The
    /// checks run in order: code, which may be "0" or 0, then data, then region. A missing code and
    /// text that is not JSON both count as "Code Error".
    /// </summary>
    [Theory]
    [InlineData("""{"code":"0","data":{"region":"浙江"}}""", "浙江", "")]
    [InlineData("""{"code":0,"data":{"region":"CN"}}""", "CN", "")]
    [InlineData("""{"code":1,"data":{"region":"CN"}}""", null, "Code Error")]
    [InlineData("""{"data":{"region":"CN"}}""", null, "Code Error")]
    [InlineData("""{"code":"0"}""", null, "Data Error")]
    [InlineData("""{"code":"0","data":null}""", null, "Data Error")]
    [InlineData("""{"code":"0","data":{"city":"x"}}""", null, "Region Error")]
    [InlineData("<html>", null, "Code Error")]
    public void RegionReply_IsReadOrReportedByItsError(string json, string? region, string error)
    {
        Assert.Equal((region, error), ZrSDKManager.ReadRegion(json));
    }
}
