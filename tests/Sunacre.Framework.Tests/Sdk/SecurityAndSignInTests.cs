/*
 * Exercises the SDK wrappers beside the main manager: the Guardian token service, DouDou, Apple
 * sign-in and the screenshot share. Tests call a wrapper, step frames where the answer comes
 * later, and compare the recorded Java calls, the log lines and what the callbacks received. Much
 * of the checking concerns threads and timing, since host answers must reach the script on the
 * main thread.
 */
using Sunacre.Engine;
using Sunacre.Engine.AppleSignIn;
using Sunacre.Framework.Tests.Util;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class SecurityAndSignInTests : SdkWorld
{
    /// <summary>
    /// Takes both kinds of answer and notes the thread of each. For a token it keeps the length, so
    /// 40 characters show as "40" in the expected text.
    /// </summary>
    private sealed class Results : GuardianSDK.InitCallback, GuardianSDK.GetTokenCallback
    {
        public readonly List<string> Got = [];
        public readonly List<int> Threads = [];
        public void OnResult(int code, string msg) { Got.Add($"init {code} '{msg}'"); Threads.Add(Environment.CurrentManagedThreadId); }
        public void OnResult(int code, string msg, string token) { Got.Add($"token {code} '{msg}' {token.Length}"); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    [Fact]
    public void Guardian_InitThenToken_ReachTheScriptOnTheMainThread_AndTheTokenIsNeverLogged()
    {
        var results = new Results();
        GuardianSDK.GuardianSDK.InitSDK("YD0001", (GuardianSDK.InitCallback)results);
        GuardianSDK.GuardianSDK.GetToken((GuardianSDK.GetTokenCallback)results);
        // Nothing may be delivered inside the calls themselves; the answers come with the frames
        // that Settle runs.
        Assert.Empty(results.Got);
        Settle();

        Assert.Equal(["init 200 ''", "token 200 '' 40"], results.Got);
        Assert.All(results.Threads, t => Assert.Equal(Player.MainThreadId, t));
        // Narrowed to the service's own classes, in call order: three to build the configuration,
        // then init, getToken and the two answers. The token is read from the last recorded call,
        // so the test does not depend on its value.
        var calls = JavaBridge.Calls.Where(c => c.Class.StartsWith("com.netease", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["WatchManConf.<init>()", "WatchManConf.setCollectApk(true)", "WatchManConf.setCollectSensor(true)",
            "WatchMan.init(<MainActivity>, \"YD0001\", <WatchManConf>, <proxy InitCallback>)", "WatchMan.getToken(<proxy GetTokenCallback>)",
            "InitCallback.onResult(200, \"\")", "GetTokenCallback.onResult(200, \"\", \"" + calls[^1].Args[2] + "\")"], calls.Select(c => c.Short));
        // The SDK answered on its own thread; the proxies only logged and queued there.
        Assert.All(calls[^2..], c => Assert.NotEqual(Player.MainThreadId, c.ThreadId));
        var token = (string)calls[^1].Args[2]!;
        Assert.DoesNotContain(Log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.Equal(["GuardianSDKAndroidImpl.InitSDK", "GuardianSDKAndroidImpl.GetToken", "AndroidInitCallback.onResult:code=200,msg=",
            "AndroidGetTokenCallback.onResult:code=200,msg="], Log.Lines.Where(l => l.Contains("Guardian", StringComparison.Ordinal) || l.StartsWith("Android", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The default implementation needs no frame: both callbacks run inside the calls, and the
    /// token is empty, hence the length 0.
    /// </summary>
    [Fact]
    public void Guardian_DefaultImplementation_Answers200BeforeReturning()
    {
        var results = new Results();
        var impl = new GuardianSDK.GuardianSDKDefaultImpl();
        impl.InitSDK("YD0001", results);
        impl.GetToken(results);
        Assert.Equal(["init 200 ''", "token 200 '' 0"], results.Got);
        Assert.Equal(["GuardianSDKDefaultImpl.InitSDK:productNumber=YD0001", "GuardianSDKDefaultImpl.GetToken"], Log.Lines);
    }

    /// <summary>
    /// Two different failures reach the caller. Without an implementation GetToken hits a null
    /// reference; InitSDK gets past the null field and fails at the unregistered Java class.
    /// </summary>
    [Fact]
    public void Guardian_WithoutTheSdk_OrBeforeInit_FailsToTheCaller()
    {
        GuardianSDK.GuardianSDK.guardianSDK = null;
        Assert.Throws<NullReferenceException>(() => GuardianSDK.GuardianSDK.GetToken((GuardianSDK.GetTokenCallback?)null));
        JavaBridge.Unregister("com.netease.mobsec.WatchMan");
        Assert.Throws<JavaException>(() => GuardianSDK.GuardianSDK.InitSDK("YD0001", (GuardianSDK.InitCallback?)null));
    }

    /// <summary>
    /// Init receives the application object while launch receives the activity, followed by the
    /// player and the device's oaid. Both are plain strings, so swapping them would compile and
    /// only this comparison would notice.
    /// </summary>
    [Fact]
    public void DouDou_PassesContextPlayerAndOaidInOrder_AndLogsItsLines()
    {
        HostProfile.Oaid = "oaid-1234";
        DouDouSdk.DouDouSdk.InitSDK("dd-app");
        DouDouSdk.DouDouSdk.EnableDebug(true);
        DouDouSdk.DouDouSdk.Launch("player-7");
        Assert.Equal(["DdfunSdkManager.init(<ZrApplication>, \"dd-app\")", "DdfunSdkManager.enableDebug(true)",
            "DdfunSdkManager.launch(<MainActivity>, \"player-7\", \"oaid-1234\")"],
            JavaBridge.CallsTo("com.ddfun.sdk.DdfunSdkManager").Select(c => c.Short));
        Assert.Equal(["DouDouSdkAndroidImpl->InitSDK : dd-app", "DouDouSdkAndroidImpl->enableDebug : True", "DouDouSdkAndroidImpl->LaunchOaid : oaid-1234",
            "DouDouSdkAndroidImpl->Launch : player-7 oaid: oaid-1234"], Log.Lines.Where(l => l.StartsWith("DouDou", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Initialize must return quietly with a single log line; the failure appears when sign-in is
    /// attempted.
    /// </summary>
    [Fact]
    public void AppleSignIn_OnAPlatformWithoutIt_LogsOnlyItsFirstLine_AndSignInIsANullReference()
    {
        Device.PlatformName = "Android";
        ZrAppleLoginManager.Instance.Initialize();
        Assert.Equal(["ZrAppleLoginManager.Initialize"], Log.Lines);
        Assert.Throws<NullReferenceException>(() => ZrAppleLoginManager.Instance.SignInWithApple(null, null));
    }

    [Fact]
    public void AppleSignIn_OnAnIPhone_AsksForNameAndMail_AndAnswersThroughTheFrame()
    {
        Device.PlatformName = "IPhonePlayer";
        try
        {
            var heard = new List<string>();
            ZrAppleLoginManager.Instance.Initialize();
            ZrAppleLoginManager.Instance.SignInWithApple(c => heard.Add("ok " + c.Email + " " + c.FullName), e => heard.Add("fail " + e.Code));
            // Checked before the second sign-in, while one login has been made.
            Assert.Equal([(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail, (string?)null, (string?)null)], AppleSignInManager.Logins);
            Assert.True(HostDialog.Answer(accept: true));
            // Answering the dialog only queues the result; the callback runs in the next frame.
            Assert.Empty(heard);
            Player.Step();
            // The success callback may be null. Declining the dialog then reports code 1001
            // through the error callback.
            ZrAppleLoginManager.Instance.SignInWithApple(null, e => heard.Add("fail " + e.Code));
            HostDialog.Answer(accept: false);
            Player.Step();
            Assert.Equal(["ok player@privaterelay.example Desktop Player", "fail 1001"], heard);
            Assert.Contains("ZrAppleLoginManager.Initialize success", Log.Lines);
        }
        finally { Device.PlatformName = "Android"; }
    }

    /// <summary>
    /// File numbers run from 0 to 4 and wrap, so the sixth shot overwrites screen_0.jpg.
    /// </summary>
    [Fact]
    public void ShareScreenShot_CyclesFiveFiles_CompressesThem_ThenSharesAsALocalPicture()
    {
        Device.ScreenWidth = 40;
        Device.ScreenHeight = 30;
        // Capturing needs a renderer, here one in memory with the same 40 by 30 size as the
        // device's screen.
        Player.Renderer = new MemoryScreen(40, 30);
        var names = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            Sdk.ShareScreenShot(null, null, 1);
            var shared = i + 1;
            // Waits for the share call, the last step of the chain, so the picture has been
            // written when its name is read.
            Assert.True(Player.RunUntilIo(() => Shares() == shared, Bound, WebRequests.Arrived, 0.05f));
            names.Add(Path.GetFileName(ZrCompressManagerPaths().Last()));
        }
        Assert.Equal(["screen_0.jpg", "screen_1.jpg", "screen_2.jpg", "screen_3.jpg", "screen_4.jpg", "screen_0.jpg"], names);
        Assert.True(File.Exists(ZrAppConst.PersistentDataPath + "/screen_4.jpg"));
        // Distinct folds the six identical shares into one, and shows that no other host call was
        // made.
        Assert.Equal(["ShareToWechat(1, \"Wechat_ShareLocalImgToWX_Success\", \"Wechat_ShareLocalImgToWX_Cancle\")"], HostCalls().Distinct());

        // Headless there is nothing to capture: nothing is compressed and nothing shared.
        Player.Renderer = null;
        // Recorded calls add up, so the six earlier shares would otherwise fail the check below.
        JavaBridge.ClearCalls();
        Sdk.ShareScreenShot(null, null, 1);
        // Forty frames of 0.05 seconds give a share two seconds of game time to appear before its
        // absence counts.
        Player.RunFrames(40, 0.05f);
        Assert.DoesNotContain(HostCalls(), c => c.StartsWith("ShareToWechat", StringComparison.Ordinal));
    }

    private int Shares() => HostCalls().Count(c => c.StartsWith("ShareToWechat", StringComparison.Ordinal));

    /// <summary>
    /// Sorted from oldest to newest write, so the caller's Last() is the latest shot even when an
    /// old name has been reused.
    /// </summary>
    private string[] ZrCompressManagerPaths() =>
        Directory.GetFiles(ZrAppConst.PersistentDataPath, "screen_*.jpg").OrderBy(File.GetLastWriteTimeUtc).ToArray();
}
