/*
 * Checks which Java calls and log lines the static analytics wrappers produce, using the recording
 * JavaBridge in place of a device. A test initialises a wrapper, performs an operation and
 * compares the recorded calls as text, in order. SdkCalls empties the record as it reads, so its
 * position in a test decides which calls a comparison covers. Further tests cover an unknown Java
 * constant, a wrapper used before initialisation and a missing SDK class.
 */
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class AnalyticsCallTests : SdkWorld
{
    private const string AppLogPkg = "com.bytedance.applog.", Kwai = "com.kwai.monitor.log.", Uroi = "com.bytedance.uroi.sdk.stats.";

    /// <summary>The calls into the SDKs' classes since the last look, as "Class.method(args)".</summary>
    private string[] SdkCalls()
    {
        // The java.util prefix is there for the HashMap calls that carry extra parameters. Calls
        // to other classes, such as the platform's own, are left out of the comparison.
        var calls = JavaBridge.Calls.Where(c => c.Class.StartsWith("com.bytedance", StringComparison.Ordinal) || c.Class.StartsWith("com.kwai", StringComparison.Ordinal) || c.Class.StartsWith("java.util", StringComparison.Ordinal))
            .Select(c => c.Short).ToArray();
        // Clears the whole record, including the calls filtered out above.
        JavaBridge.ClearCalls();
        return calls;
    }

    /// <summary>
    /// Each row holds its operation as a delegate, so it runs only after the test has initialised
    /// the SDK. Null parameters are sent as null with no map built, empty ones as a map without any
    /// put, and filled ones with one put per entry in the order they were added. The log texts,
    /// with spellings such as even_name and discribe, must match what the wrapper writes; some rows
    /// give only a part of the line.
    /// </summary>
    public static TheoryData<string, Action, string[], string> AppLog => new()
    {
        // operation → the Java calls, the log line
        { "OnEventRegister", () => RangersAppLog.RangersAppLog.OnEventRegister("wechat", true),
            ["GameReportHelper.onEventRegister(\"wechat\", true)"], "RangersAppLogAndroidImpl.OnEventRegister:even_name=wechat,state=True" },
        { "OnEventPurchase", () => RangersAppLog.RangersAppLog.OnEventPurchase("gem", "Gems", "g1", 3, "wx", "CNY", false, 600),
            ["GameReportHelper.onEventPurchase(\"gem\", \"Gems\", \"g1\", 3, \"wx\", \"CNY\", false, 600)"],
            "RangersAppLogAndroidImpl.OnEventPurchase:goodsType=gem,goodsName=Gems,goodsId=g1,goodsNum=3,channel=wx,moneyType=CNY,state=False,moneyNum=600" },
        { "SetUserUniqueID", () => RangersAppLog.RangersAppLog.SetUserUniqueID("u9"), ["AppLog.setUserUniqueID(\"u9\")"], "RangersAppLogAndroidImpl.setUserUniqueID:id=u9" },
        { "AdShow, no parameters", () => RangersAppLog.RangersAppLog.AdShow("rewarded", "shop", "p1", null),
            ["WhalerGameHelper.adShow(\"rewarded\", \"shop\", \"p1\", null)"], "RangersAppLogAndroidImpl.AdShow:ad_type=rewarded,ad_position_type=shop,ad_position=p1" },
        { "AdShow, empty parameters", () => RangersAppLog.RangersAppLog.AdShow("rewarded", "shop", "p1", new Dictionary<string, object?>()),
            ["HashMap.<init>()", "WhalerGameHelper.adShow(\"rewarded\", \"shop\", \"p1\", <HashMap>)"], "AdShow:ad_type=rewarded" },
        { "AdButtonClick", () => RangersAppLog.RangersAppLog.AdButtonClick("banner", "top", "p2", new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" }),
            ["HashMap.<init>()", "HashMap.put(\"a\", 1)", "HashMap.put(\"b\", \"x\")", "WhalerGameHelper.adButtonClick(\"banner\", \"top\", \"p2\", <HashMap>)"],
            "RangersAppLogAndroidImpl.AdButtonClick:ad_type=banner,ad_position_type=top,ad_position=p2" },
        { "AdShowEnd", () => RangersAppLog.RangersAppLog.AdShowEnd("rewarded", "shop", "p1", "ok", null),
            ["WhalerGameHelper.adShowEnd(\"rewarded\", \"shop\", \"p1\", \"ok\", null)"], "AdShowEnd:ad_type=rewarded,ad_position_type=shop,ad_position=p1,result=ok" },
        { "GetCoins", () => RangersAppLog.RangersAppLog.GetCoins("gold", "harvest", 40, null),
            ["WhalerGameHelper.getCoins(\"gold\", \"harvest\", 40, null)"], "RangersAppLogAndroidImpl.GetCoins:coin_type=gold,method=harvest,coin_num=40" },
        { "CostCoins", () => RangersAppLog.RangersAppLog.CostCoins("gold", "seed", 5, null),
            ["WhalerGameHelper.costCoins(\"gold\", \"seed\", 5, null)"], "RangersAppLogAndroidImpl.CostCoins:coin_type=gold,method=seed,coin_num=5" },
        { "OnEventQuest", () => RangersAppLog.RangersAppLog.OnEventQuest("q1", "main", "Plant", 2, true, "first"),
            ["GameReportHelper.onEventQuest(\"q1\", \"main\", \"Plant\", 2, true, \"first\")"],
            "RangersAppLogAndroidImpl.OnEventQuest:id=q1,type=main,name=Plant,index=2,state=True,discribe=first" },
        { "OnPause", () => RangersAppLog.RangersAppLog.OnPause(), ["AppLog.onPause(<MainActivity>)"], "RangersAppLogAndroidImpl.OnPause" },
    };

    [Theory, MemberData(nameof(AppLog))]
    public void AppLog_EachOperation_LogsThenCallsTheSdk(string operation, Action call, string[] expected, string line)
    {
        RangersAppLog.RangersAppLog.InitSDK("app1", "taptap");
        // Besides checking the initialisation, this reading empties the record, so the comparison
        // after the operation sees only that operation's calls.
        Assert.Equal(["InitConfig.<init>(\"app1\", \"taptap\")", "InitConfig.setUriConfig(0)", "InitConfig.setEnablePlay(true)", "InitConfig.setAutoStart(true)",
            "AppLog.init(<MainActivity>, <InitConfig>)", "AppLog.onResume(<MainActivity>)"], SdkCalls());
        // Initialisation writes lines of its own; without clearing them the single-match check
        // below would not be limited to the operation.
        Log.Clear();
        call();
        // Comparing by hand allows the operation's name as the failure message.
        Assert.True(expected.SequenceEqual(SdkCalls()), operation);
        Assert.Single(Log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Kuaishou_InitBuildsTheConfig_AndTheAppsBackgroundIsReported()
    {
        KSMonitorSdk.KSMonitorSdk.InitSDK("k1", "Farm", "ch");
        KSMonitorSdk.KSMonitorSdk.OnPay(6.5);
        KSMonitorSdk.KSMonitorSdk.OnGameUpgradeRole(12);
        Player.Step();
        Player.SetPause(true);
        Player.SetPause(false);
        // The first onPageResume stands before onPay, which is called before any frame runs, so
        // InitSDK sends it itself. The last two entries come from the pause and return of the app,
        // without a call by the test.
        Assert.Equal(["TurboConfigBuilder.create(<MainActivity>)", "TurboConfigBuilder.setAppId(\"k1\")",
            "TurboConfigBuilder.setAppName(\"Farm\")", "TurboConfigBuilder.setAppChannel(\"ch\")",
            "TurboConfigBuilder.setEnableDebug(true)", "TurboConfigBuilder.build()", "TurboAgent.init(<TurboConfig>)",
            "TurboAgent.onPageResume()", "TurboAgent.onPay(6.5)", "TurboAgent.onGameUpgradeRole(12)", "TurboAgent.onPagePause()", "TurboAgent.onPageResume()"],
            SdkCalls());
        Assert.Contains("KSMonitorSdkAndroidImpl.InitSDK:appId=k1,appName=Farm,appChannel=ch", Log.Lines);
        Assert.Contains("KSMonitorSdkAndroidImpl.OnPay:purchaseAmount=6.5", Log.Lines);
    }

    [Fact]
    public void Uroi_AdEvent_LooksUpTheFourEnumerations_AndSendsTheRestAsStrings()
    {
        UROIStatsSdk.UROIStatsSdk.InitSDK("u1");
        UROIStatsSdk.UROIStatsSdk.AdEvent("e1", "p9", "ad_click", "gdt", "bidding", "0.35", "gdt", "second", "rewarded");
        // The call objects are kept here, not just their text, because the text shows an
        // enumeration argument only by its type, such as <Operate>, and its constant has to be
        // read from Args.
        var calls = JavaBridge.Calls.Where(c => c.Class.StartsWith(Uroi, StringComparison.Ordinal)).ToArray();
        Assert.Equal(["UROIStatsSdk.init(<MainActivity>, \"u1\")", "UROIStatsSdk.openDebug(true)",
            "Builder.<init>()", "Builder.event_id_cp(\"e1\")", "Builder.ad_placement_id(\"p9\")", "Builder.ad_operate(<Operate>)", "Builder.ad_adn(<ADN>)",
            "Builder.ad_union_type(<UnionType>)", "Builder.ad_price(\"0.35\")", "Builder.statisticssdk_first_channel(<Channel>)",
            "Builder.statisticssdk_second_channel(\"second\")", "Builder.ad_type(\"rewarded\")", "Builder.build()", "UROIStatsSdk.onAdEvent(<UROIAdEvent>)"],
            calls.Select(c => c.Short));
        // The enumerated arguments are the SDK's own constants of those names.
        Assert.Equal(["ad_click", "gdt", "bidding", "gdt"], calls
            .Where(c => c.Method is "ad_operate" or "ad_adn" or "ad_union_type" or "statisticssdk_first_channel")
            .Select(c => ((JavaInstance)c.Args[0]!).Tag));
    }

    [Fact]
    public void Uroi_AdEvent_WithAnUnknownConstant_IsAJavaError_AfterItsLogLine()
    {
        UROIStatsSdk.UROIStatsSdk.InitSDK("u1");
        // Only ad_hover differs in kind from the working event, so the lookup of the operation
        // constant is what fails. The log line is still written, because logging comes before the
        // lookup.
        var e = Assert.Throws<JavaException>(() => UROIStatsSdk.UROIStatsSdk.AdEvent("e1", "p9", "ad_hover", "gdt", "bidding", "0", "gdt", "", "banner"));
        Assert.StartsWith("java.lang.NoSuchFieldError", e.Message);
        Assert.Contains(Log.Lines, l => l.StartsWith("UROIStatsSdkAndroidImpl.AdEvent:event_id_cp=e1", StringComparison.Ordinal));
    }

    [Fact]
    public void BeforeInit_EveryWrapperFailsWithANullReference_AndSendsNothing()
    {
        // These fields are static and outlive a test, so an earlier test may have left them set.
        // Clearing them brings back the state before initialisation in whatever order the tests
        // run.
        RangersAppLog.RangersAppLog.appLog = null;
        KSMonitorSdk.KSMonitorSdk.ksMonitorSdk = null;
        UROIStatsSdk.UROIStatsSdk.uroiStatsSdk = null;
        Assert.Throws<NullReferenceException>(() => RangersAppLog.RangersAppLog.SetUserUniqueID("x"));
        Assert.Throws<NullReferenceException>(() => KSMonitorSdk.KSMonitorSdk.OnRegister());
        Assert.Throws<NullReferenceException>(() => UROIStatsSdk.UROIStatsSdk.AdEvent("", "", "", "", "", "", "", "", ""));
        // The null reference must arise before anything reaches Java, so no partial event is sent.
        Assert.Empty(SdkCalls());
    }

    [Fact]
    public void WithoutTheSdkOnTheDevice_TheCallerGetsTheJavaError()
    {
        // Taking away one class is enough to make the initialisation fail as it would on a device
        // without the SDK.
        JavaBridge.Unregister(AppLogPkg + "AppLog");
        var e = Assert.Throws<JavaException>(() => RangersAppLog.RangersAppLog.InitSDK("a", "b"));
        Assert.StartsWith("java.lang.ClassNotFoundException: com.bytedance.applog.AppLog", e.Message);
        // Apart from lines that begin with Desktop, exactly two are expected: the wrapper's own,
        // written before the Java call, and the error with the same message as the exception.
        Assert.Equal(["RangersAppLogAndroidImpl.Init:app_id=a,channel=b", "Java: " + e.Message], Log.Lines.Where(l => !l.StartsWith("Desktop", StringComparison.Ordinal)));
    }
}
