/*
 * Checks that each operation of the SDK manager turns into the right call on the host activity,
 * and that answers read back from the host are interpreted correctly. The table-driven test
 * compares recorded call signatures; the others set up the simulated device or its files, call the
 * manager and inspect results, logs and launches. SdkWorld clears the recorded calls after
 * start-up, so a test sees what it caused itself.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>
/// HostProfile is static and outlives a test, so tests here that change it restore it in a finally
/// block.
/// </summary>
public sealed class SdkManagerHostCallTests : SdkWorld
{
    /// <summary>
    /// The reply methods named to the host by the picture, text, music and video shares. The web
    /// share has a pair of its own, so its rows spell the names out.
    /// </summary>
    private const string Img = "\"Wechat_ShareLocalImgToWX_Success\", \"Wechat_ShareLocalImgToWX_Cancle\"";

    /// <summary>
    /// Expected signatures put strings in quotes and leave numbers bare. The two web share rows
    /// differ in the picture: "/p.png" is passed on as it is, while an empty path becomes the
    /// default picture below the writable root.
    /// </summary>
    public static TheoryData<string, Action<ZrSDKManager>, string> Operations => new()
    {
        // operation → the host method and what passed ({data} is the writable root)
        { "Init", m => m.Init("Bridge"), "initSDK(\"Bridge\")" },
        { "HideSplash", m => m.HideSplash(), "HideSplash()" },
        { "GetInstallParams", m => m.GetInstallParams("https://x/i", 3000L), "GetInstallParams(\"https://x/i\", 3000)" },
        { "WeChat_OpenWXApp", m => m.WeChat_OpenWXApp(), "OpenWXApp()" },
        { "CleanWXCache", m => m.CleanWXCache(), "cleanWXCache()" },
        { "InstallApk", m => m.InstallApk("/d/a.apk"), "InstallApk(\"/d/a.apk\")" },
        { "CopText2Clipboard", m => m.CopText2Clipboard("seed code"), "CopyTextToClipboard(\"seed code\")" },
        { "GetTextFromClipboard", m => m.GetTextFromClipboard(), "GetTextFromClip()" },
        { "GetApkInfo", m => m.GetApkInfo("/d/a.apk"), "GetApkInfo(\"/d/a.apk\")" },
        { "GetAppName", m => m.GetAppName("com.example.farm"), "GetAppName(\"com.example.farm\")" },
        { "GetInstallAppList", m => m.GetInstallAppList(), "GetInstallAppList()" },
        { "GetIMSI", m => m.GetIMSI(), "GetIMSI()" },
        { "GetWifiInfo", m => m.GetWifiInfo(), "getWifiState()" },
        { "Wechat_Authorize", m => m.Wechat_Authorize(null), "onClickWXLogin(\"onAuthorize_Success\", \"onAuthorize_Cancle\")" },
        { "DownloadApk", m => m.DownloadApk("not a url", null, null), "downAndInstallApk(\"not a url\", \"onDownLoadUpdate\", \"onDownLoadError\")" },
        { "Wechat_ShareWebUrlToWX", m => m.Wechat_ShareWebUrlToWX("T", "D", "https://u", "/p.png", 1, null, null),
            "ShareWebUrlToWX(\"T\", \"D\", \"https://u\", \"/p.png\", 1, \"Wechat_ShareWebUrlToWX_Success\", \"Wechat_ShareWebUrlToWX_Cancle\")" },
        { "Wechat_ShareWebUrlToWX, no picture", m => m.Wechat_ShareWebUrlToWX("T", "D", "https://u", "", 0, null, null),
            "ShareWebUrlToWX(\"T\", \"D\", \"https://u\", \"{data}Resources/share_img.png\", 0, \"Wechat_ShareWebUrlToWX_Success\", \"Wechat_ShareWebUrlToWX_Cancle\")" },
        { "Wechat_ShareLocalImageToWX", m => m.Wechat_ShareLocalImageToWX("/p.png", 1, null, null), "ShareToWechat(1, " + Img + ")" },
        { "Wechat_ShareTextToWX", m => m.Wechat_ShareTextToWX("hi", 0, null, null), "ShareTextToWX(\"hi\", 0, " + Img + ")" },
        { "Wechat_ShareMusicUrlToWX", m => m.Wechat_ShareMusicUrlToWX("T", "D", "https://m", "/p.png", 1, null, null),
            "ShareMusicUrl(\"T\", \"D\", \"https://m\", \"/p.png\", 1, " + Img + ")" },
        { "Wechat_ShareVideoUrlToWX", m => m.Wechat_ShareVideoUrlToWX("T", "D", "https://v", "/p.png", 1, null, null),
            "ShareVideoUrl(\"T\", \"D\", \"https://v\", \"/p.png\", 1, " + Img + ")" },
    };

    [Theory, MemberData(nameof(Operations))]
    public void Operation_CallsItsHostMethod_WithWhatTheGamePassed(string operation, Action<ZrSDKManager> call, string expected)
    {
        call(Sdk);
        // The sequences must match in full, so an extra host call fails as surely as a wrong one.
        // The data path ends in a slash, which is why the table can write {data}Resources without
        // one.
        Assert.True(new[] { expected.Replace("{data}", ZrAppConst.PersistentDataPath) }.SequenceEqual(HostCalls()), $"{operation}: {string.Join("; ", HostCalls())}");
        // The calls must come from the main thread. The check above has already shown that there
        // is a call to test, as an empty list would pass here.
        Assert.All(JavaBridge.CallsTo(DesktopHostActivity.ActivityClass), c => Assert.Equal(Player.MainThreadId, c.ThreadId));
    }

    [Fact]
    public void Creation_RegistersTheManagersObjectWithTheHost_AndHideSplashLogsItsErrorLine()
    {
        Assert.Equal("ZrLogic.ZrSDKManager", Activity.ReplyTarget);
        Sdk.HideSplash();
        // The line is expected among the errors even though the call succeeds.
        Assert.Contains("HideSplash Init SDKManager::::", Log.Errors);
    }

    /// <summary>
    /// The part before the bar decides: "1|-95" grades 1 while "weak|-95" grades 0 with the same
    /// second number. Levels 4, 3 and 1 give grades 3, 2 and 1, each with its own log line; text
    /// that can't be read, or is empty, gives 0 and logs none.
    /// </summary>
    [Theory]
    [InlineData("4|-40", 3, "信号很好")]
    [InlineData("3|-70", 2, "信号一般")]
    [InlineData("1|-95", 1, "信号很弱")]
    [InlineData("weak|-95", 0, null)]
    [InlineData("", 0, null)]
    public void GetWifiInfo_GradesTheHostsLevel(string state, int grade, string? line)
    {
        HostProfile.WifiState = state;
        try
        {
            Assert.Equal(grade, Sdk.GetWifiInfo());
            // Picks out the grade lines by their shared first character, so other logging does not
            // disturb the comparison.
            Assert.Equal(line is null ? [] : [line], Log.Lines.Where(l => l.StartsWith('信')));
        }
        finally { HostProfile.WifiState = "4|-55"; }
    }

    [Fact]
    public void Clipboard_RoundTripsThroughTheHost_AndImsiComesFromTheProfile()
    {
        Sdk.CopText2Clipboard("农场 code 42");
        Assert.Equal("农场 code 42", Sdk.GetTextFromClipboard());
        // Reading the engine's clipboard directly shows that the text really got there and was not
        // just echoed by the manager.
        Assert.Equal("农场 code 42", Clipboard.Text);
        Assert.Equal(HostProfile.Imsi, Sdk.GetIMSI());
    }

    /// <summary>
    /// Covers three outcomes: a launchable app answers true, an installed app without a launcher
    /// entry answers false, and an unknown package with a null callback must not throw.
    /// </summary>
    [Fact]
    public void OpenPackage_StartsOnlyAppsWithALauncherEntry_AndReleasesItsHandles()
    {
        HostProfile.Apps.Add(new InstalledApp("Farm", "com.example.farm"));
        HostProfile.Apps.Add(new InstalledApp("Widget", "com.example.widget", Launchable: false));
        try
        {
            var heard = new List<bool>();
            // Taken before the three calls and compared after them, so a Java handle left open on
            // the success path or either failure path shows up as a higher count.
            var open = JavaBridge.OpenHandles;
            Sdk.OpenPackage("com.example.farm", heard.Add);
            Sdk.OpenPackage("com.example.widget", heard.Add);
            Sdk.OpenPackage("com.example.none", null);
            Assert.Equal([true, false], heard);
            Assert.Equal(["com.example.farm"], Activity.Launched);
            Assert.Equal(open, JavaBridge.OpenHandles);
        }
        finally { HostProfile.Apps.RemoveAll(a => a.PackageName.StartsWith("com.example.", StringComparison.Ordinal)); }
    }

    [Fact]
    public void GetAllApk_ListsLabelAndPackage_OfEveryAppButTheSystemOnes()
    {
        HostProfile.Apps.Add(new InstalledApp("Farm", "com.example.farm"));
        try
        {
            var apps = Sdk.GetAllApk();
            Assert.Contains("Farm|com.example.farm", apps);
            Assert.DoesNotContain(apps, a => a.EndsWith("|com.android.settings", StringComparison.Ordinal));
            // With the player class gone, a newly made manager must answer an empty list instead
            // of throwing.
            JavaBridge.Unregister(JavaBridge.PlayerClass);
            Assert.Empty(new ZrSDKManager().GetAllApk());
        }
        finally { HostProfile.Apps.RemoveAll(a => a.PackageName == "com.example.farm"); }
    }

    /// <summary>
    /// Entries have the form name|length, so the 12-byte file gives "new.apk|12". The search goes
    /// into subfolders, drops their names from the entry and skips files that are not packages.
    /// </summary>
    [Fact]
    public void GetLocalApks_DescribesEveryPackageFileBelowTheWritableFolder()
    {
        Directory.CreateDirectory(ZrAppConst.PersistentDataPath + "apks/old");
        File.WriteAllBytes(ZrAppConst.PersistentDataPath + "apks/new.apk", new byte[12]);
        File.WriteAllBytes(ZrAppConst.PersistentDataPath + "apks/old/old.apk", new byte[3]);
        File.WriteAllBytes(ZrAppConst.PersistentDataPath + "apks/notes.txt", new byte[3]);
        // Sorted because the file system promises no order.
        Assert.Equal(["new.apk|12", "old.apk|3"], Sdk.GetLocalApks().Order());
    }
}
