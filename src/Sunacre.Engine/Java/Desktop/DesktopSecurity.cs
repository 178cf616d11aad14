namespace Sunacre.Engine;

/// <summary>
/// The device security SDK, the partner SDK and the app's own Java classes they need, on the desktop. The
/// security SDK answers on a thread of its own, as the real one does.
/// </summary>
internal static class DesktopSecurity
{
    public const string WatchMan = "com.netease.mobsec.WatchMan";
    public const string AppClass = "com.brightkiln.sunacre2.ZrApplication";
    public const string MiitHelper = "com.brightkiln.sunacre2.MiitHelper";
    public const string Ddfun = "com.ddfun.sdk.DdfunSdkManager";

    /// <summary>The security SDK's own thread.</summary>
    public static readonly SdkThread Thread = new("mobsec");

    public static void Install()
    {
        var initialised = false;
        JavaBridge.Register(new JavaStandIn("com.netease.mobsec.WatchManConf").Constructor(a =>
        {
            a.Expect(0);
            return new JavaInstance("com.netease.mobsec.WatchManConf")
                .Method("setCollectApk", c => { c.Expect(1).Bool(0); })
                .Method("setCollectSensor", c => { c.Expect(1).Bool(0); });
        }));
        JavaBridge.Register(new JavaStandIn(WatchMan)
            .Method("init", a =>
            {
                var callback = a.Expect(4).Proxy(3);
                var product = a.Str(1);
                Thread.Run(() =>
                {
                    initialised = !string.IsNullOrEmpty(product);
                    callback?.Invoke("onResult", initialised ? 200 : 1001, initialised ? "" : "product number missing");
                });
            })
            .Method("getToken", a =>
            {
                var callback = a.Expect(1).Proxy(0);
                Thread.Run(() =>
                {
                    if (initialised) callback?.Invoke("onResult", 200, "", "desktop-" + Guid.NewGuid().ToString("N"));
                    else callback?.Invoke("onResult", 1002, "not initialised", "");
                });
            }));

        JavaBridge.Register(new JavaStandIn(AppClass).Field("app", new JavaInstance(AppClass)));
        JavaBridge.Register(new JavaStandIn(MiitHelper).Field("oaid", () => HostProfile.Oaid));
        var started = false;
        JavaBridge.Register(new JavaStandIn(Ddfun)
            .Method("init", a => { a.Expect(2); started = true; })
            .Method("enableDebug", a => { a.Expect(1).Bool(0); })
            .Method("launch", a =>
            {
                a.Expect(3);
                if (!started) Log.Warning("Desktop partner SDK: launch before init is ignored");
                else Log.Info($"Desktop partner SDK: the task page would open for player {a.Str(1)}");
            }));
    }
}
