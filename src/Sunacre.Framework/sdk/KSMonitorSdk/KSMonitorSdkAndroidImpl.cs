/*
 * Implements the monitor contract twice: through Java static calls, and as log lines alone. On the
 * Java side InitSDK builds a TurboConfig with a chain of builder calls and hands it to TurboAgent,
 * which then takes the events. Events without arguments go through the private Call helper, while
 * OnPay and OnGameUpgradeRole make their own call because they carry a value. The Java class
 * handles are static fields, shared by the instances and reached through ZrJava.Class.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace KSMonitorSdk;

/// <summary>The monitor through the Java bridge: static calls of TurboAgent after the line of each.</summary>
public sealed class KSMonitorSdkAndroidImpl : IKSMonitorSdk
{
    private static JavaClass? turboAgent, turboConfig, turboConfigBuilder;

    public static JavaObject Context => ZrSDKManager.MainActivity;
    /// <summary>
    /// The cache field goes by ref so that ZrJava.Class can store a handle in it; use the property,
    /// as the field itself is null until then.
    /// </summary>
    public static JavaClass TurboAgent => ZrJava.Class(ref turboAgent, "com.kwai.monitor.log.TurboAgent");
    public static JavaClass TurboConfig => ZrJava.Class(ref turboConfig, "com.kwai.monitor.log.TurboConfig");
    /// <summary>
    /// The dollar sign is Java's runtime spelling for a nested class: TurboConfigBuilder inside
    /// TurboConfig. A dot in its place would not be found.
    /// </summary>
    public static JavaClass TurboConfigBuilder => ZrJava.Class(ref turboConfigBuilder, "com.kwai.monitor.log.TurboConfig$TurboConfigBuilder");

    /// <summary>
    /// Joined to format strings as well as plain lines, so it must hold no braces, which LogFormat
    /// would read as placeholders.
    /// </summary>
    private const string Name = "KSMonitorSdkAndroidImpl.";

    public void InitSDK(string appId, string appName, string appChannel)
    {
        ZrBaseLogger.LogFormat(Name + "InitSDK:appId={0},appName={1},appChannel={2}", appId, appName, appChannel);
        // Every builder step returns a Java object, and each is held in its own using. They are
        // released in reverse order when the method ends, also on an exception, so config is still
        // alive during the init call below.
        using var builder = TurboConfigBuilder.CallStatic<JavaObject>("create", Context);
        using var withId = builder.Call<JavaObject>("setAppId", appId);
        using var withName = withId.Call<JavaObject>("setAppName", appName);
        using var withChannel = withName.Call<JavaObject>("setAppChannel", appChannel);
        using var withDebug = withChannel.Call<JavaObject>("setEnableDebug", true);
        using var config = withDebug.Call<JavaObject>("build");
        TurboAgent.CallStatic("init", config);
    }

    public void OnAppActive() => Call("OnAppActive", "onAppActive");

    public void OnPay(double purchaseAmount)
    {
        ZrBaseLogger.LogFormat(Name + "OnPay:purchaseAmount={0}", purchaseAmount);
        TurboAgent.CallStatic("onPay", purchaseAmount);
    }

    public void OnRegister() => Call("OnRegister", "onRegister");
    public void OnPageResume() => Call("OnPageResume", "onPageResume");
    public void OnPagePause() => Call("OnPagePause", "onPagePause");

    public void OnGameUpgradeRole(int level)
    {
        ZrBaseLogger.LogFormat(Name + "OnGameUpgradeRole:level={0}", level);
        TurboAgent.CallStatic("onGameUpgradeRole", level);
    }

    public void OnWatchAppAd() => Call("OnWatchAppAd", "onWatchAppAd");
    public void OnGameWatchRewardVideo() => Call("OnGameWatchRewardVideo", "onGameWatchRewardVideo");
    public void OnNextDayStay() => Call("OnNextDayStay", "onNextDayStay");

    /// <summary>
    /// Takes two names because the log follows the C# spelling and Java its own: OnPageResume logs
    /// "KSMonitorSdkAndroidImpl.OnPageResume" and then calls onPageResume.
    /// </summary>
    private static void Call(string name, string javaMethod)
    {
        ZrBaseLogger.Log(Name + name);
        TurboAgent.CallStatic(javaMethod);
    }
}

/// <summary>For builds without the Java SDK: the log line of each call.</summary>
public sealed class KSMonitorSdkDefaultImpl : IKSMonitorSdk
{
    private const string Name = "KSMonitorSdkDefaultImpl.";

    /// <summary>
    /// The third value is labelled channel here but appChannel in the Android line, which matters
    /// when searching logs of both.
    /// </summary>
    public void InitSDK(string appId, string appName, string appChannel) =>
        ZrBaseLogger.LogFormat(Name + "InitSDK:appId={0},appName={1},channel={2}", appId, appName, appChannel);
    public void OnAppActive() => ZrBaseLogger.Log(Name + "OnAppActive");
    public void OnPay(double purchaseAmount) => ZrBaseLogger.LogFormat(Name + "OnPay:purchaseAmount={0}", purchaseAmount);
    public void OnRegister() => ZrBaseLogger.Log(Name + "OnRegister");
    public void OnPageResume() => ZrBaseLogger.Log(Name + "OnPageResume");
    public void OnPagePause() => ZrBaseLogger.Log(Name + "OnPagePause");
    public void OnGameUpgradeRole(int level) => ZrBaseLogger.LogFormat(Name + "OnGameUpgradeRole:level={0}", level);
    public void OnWatchAppAd() => ZrBaseLogger.Log(Name + "OnWatchAppAd");
    public void OnGameWatchRewardVideo() => ZrBaseLogger.Log(Name + "OnGameWatchRewardVideo");
    public void OnNextDayStay() => ZrBaseLogger.Log(Name + "OnNextDayStay");
}
