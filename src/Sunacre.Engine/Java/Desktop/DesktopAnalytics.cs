namespace Sunacre.Engine;

/// <summary>
/// The analytics and attribution SDKs on the desktop: AppLog, the Kuaishou monitor and UROI. They take what the
/// real ones take (the bridge records it) and send nothing anywhere; a call before the SDK's init is refused as
/// the real SDKs refuse it, with a line in the log.
/// </summary>
internal static class DesktopAnalytics
{
    /// <summary>
    /// Each prefix ends with a dot, so a class name is appended directly.
    /// </summary>
    private const string AppLog = "com.bytedance.applog.";
    private const string Kwai = "com.kwai.monitor.log.";
    private const string Uroi = "com.bytedance.uroi.sdk.stats.";

    public static void Install()
    {
        InstallAppLog();
        InstallKwai();
        InstallUroi();
    }

    private static void InstallAppLog()
    {
        // This local outlives the method because the lambdas below capture it. One init on AppLog
        // therefore opens AppLog, GameReportHelper and WhalerGameHelper together, and nothing sets
        // it back to false.
        var started = false;
        JavaBridge.Register(new JavaStandIn(AppLog + "InitConfig").Constructor(a =>
        {
            a.Expect(2);
            return new JavaInstance(AppLog + "InitConfig")
                .Method("setUriConfig", c => { c.Expect(1).Int(0); })
                .Method("setEnablePlay", c => { c.Expect(1).Bool(0); })
                .Method("setAutoStart", c => { c.Expect(1).Bool(0); });
        }));
        JavaBridge.Register(new JavaStandIn(AppLog + "AppLog")
            .Method("init", a => { a.Expect(2); started = true; })
            .Method("setUserUniqueID", a => Event(started, "AppLog", a.Expect(1)))
            .Method("onResume", a => Event(started, "AppLog", a.Expect(1)))
            .Method("onPause", a => Event(started, "AppLog", a.Expect(1))));
        JavaBridge.Register(new JavaStandIn(AppLog + "GameReportHelper")
            .Method("onEventRegister", a => Event(started, "AppLog", a.Expect(2)))
            .Method("onEventPurchase", a => Event(started, "AppLog", a.Expect(8)))
            .Method("onEventQuest", a => Event(started, "AppLog", a.Expect(6))));
        var whaler = new JavaStandIn(AppLog + "WhalerGameHelper");
        // Each pass has its own method and n, so every lambda keeps its own count: adShowEnd
        // expects 5 arguments, adShow 4.
        foreach (var (method, n) in new[] { ("adButtonClick", 4), ("adShow", 4), ("adShowEnd", 5), ("getCoins", 4), ("costCoins", 4) })
            whaler.Method(method, a => Event(started, "AppLog", a.Expect(n)));
        JavaBridge.Register(whaler);
    }

    private static void InstallKwai()
    {
        var started = false;
        JavaBridge.Register(new JavaStandIn(Kwai + "TurboConfig"));
        JavaBridge.Register(new JavaStandIn(Kwai + "TurboConfig$TurboConfigBuilder").Method("create", a =>
        {
            a.Expect(1);
            var builder = new JavaInstance(Kwai + "TurboConfig$TurboConfigBuilder");
            // Setters ignore their arguments and return the same builder, so chained calls keep
            // working; build then yields a config carrying none of the values.
            foreach (var setter in new[] { "setAppId", "setAppName", "setAppChannel", "setEnableDebug" })
                builder.Method(setter, _ => builder);
            builder.Method("build", _ => new JavaInstance(Kwai + "TurboConfig"));
            return builder;
        }));
        var agent = new JavaStandIn(Kwai + "TurboAgent").Method("init", a => { a.Expect(1); started = true; });
        foreach (var m in new[] { "onAppActive", "onRegister", "onPageResume", "onPagePause", "onWatchAppAd", "onGameWatchRewardVideo", "onNextDayStay" })
            agent.Method(m, a => Event(started, "TurboAgent", a.Expect(0)));
        // The number read by Double(0) is discarded; the read comes before the started test, so it
        // happens even ahead of init.
        agent.Method("onPay", a => { a.Expect(1).Double(0); Event(started, "TurboAgent", a); });
        agent.Method("onGameUpgradeRole", a => { a.Expect(1).Int(0); Event(started, "TurboAgent", a); });
        JavaBridge.Register(agent);
    }

    private static void InstallUroi()
    {
        // Only onAdEvent consults this flag; openDebug and the ad event builder work before init
        // too.
        var started = false;
        JavaBridge.Register(new JavaStandIn(Uroi + "UROIStatsSdk")
            .Method("init", a => { a.Expect(2); started = true; })
            .Method("openDebug", a => { a.Expect(1).Bool(0); })
            .Method("onAdEvent", a => Event(started, "UROIStatsSdk", a.Expect(1))));
        Enum("Operate", "ad_show", "ad_click");
        Enum("ADN", "facebook", "admob", "gdt", "bytedance_pangle", "baidu", "tanx", "quick_worker", "other");
        Enum("UnionType", "bidding", "waterfall_floor", "waterfall_target", "weekly_avg_cpm", "unknown_price");
        Enum("Channel", "gdt", "baidu", "bytedance_local", "bytedance_pangle", "app_store", "other");
        const string builderClass = Uroi + "sdk.ad.event.UROIAdEvent$Builder";
        JavaBridge.Register(new JavaStandIn(builderClass).Constructor(a =>
        {
            a.Expect(0);
            var builder = new JavaInstance(builderClass);
            // Unlike the Kwai builder's setters, these check for exactly one argument before
            // returning the builder.
            foreach (var setter in new[] { "event_id_cp", "ad_placement_id", "ad_operate", "ad_adn", "ad_union_type", "ad_price",
                         "statisticssdk_first_channel", "statisticssdk_second_channel", "ad_type" })
                builder.Method(setter, b => { b.Expect(1); return builder; });
            builder.Method("build", _ => new JavaInstance(Uroi + "sdk.ad.event.UROIAdEvent"));
            return builder;
        }));
    }

    /// <summary>A Java enumeration: one static field per constant, each an object of the enumeration's class.</summary>
    private static void Enum(string name, params string[] constants)
    {
        // The $ is Java's binary-name separator for a nested class, so "Operate" ends as
        // UROIAdEnum$Operate.
        var className = Uroi + "sdk.ad.enums.UROIAdEnum$" + name;
        var standIn = new JavaStandIn(className);
        // Tag holds the constant's name, which tells apart instances that share one class name,
        // such as ad_show and ad_click.
        foreach (var c in constants) standIn.Field(c, new JavaInstance(className) { Tag = c });
        JavaBridge.Register(standIn);
    }

    /// <summary>
    /// The flag is passed by value when the handler runs, so it reflects any init made by then.
    /// args is not read here; callers run Expect while building this argument, so the count check
    /// precedes the warning. Each early call logs again.
    /// </summary>
    private static void Event(bool started, string sdk, JavaArgs args)
    {
        if (!started) Log.Warning($"Desktop {sdk}: an event before init is dropped, as the SDK drops it");
    }
}
