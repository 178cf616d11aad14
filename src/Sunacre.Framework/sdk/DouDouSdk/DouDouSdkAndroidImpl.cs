/*
 * Sends the three partner SDK operations to Java static methods, or in the default class writes
 * the log line alone. The Android class finds its Java classes through handles cached in static
 * fields, so its instances share them. Start-up passes the application object, while a launch
 * passes the main activity, the player's uid and the oaid text read from MiitHelper.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace DouDouSdk;

/// <summary>The partner SDK through the Java bridge, opened with the device's advertising id.</summary>
public sealed class DouDouSdkAndroidImpl : IDouDouSdk
{
    private static JavaClass? application, douDouSdk, miitHelper;

    public static JavaObject App => Current(ref application, "com.brightkiln.sunacre2.ZrApplication").GetStatic<JavaObject>("app");
    public static JavaObject Context => ZrSDKManager.MainActivity;
    public static JavaClass DouDouSdk => Current(ref douDouSdk, "com.ddfun.sdk.DdfunSdkManager");
    public static JavaClass MiitHelper => Current(ref miitHelper, "com.brightkiln.sunacre2.MiitHelper");

    /// <summary>
    /// A null handle fails the pattern just as one whose IsCurrent is false does. Either way a new
    /// JavaClass is made and stored through the ref, so the next read reuses it while it stays
    /// current.
    /// </summary>
    private static JavaClass Current(ref JavaClass? handle, string name) =>
        handle is { IsCurrent: true } ? handle : handle = new JavaClass(name);

    public void InitSDK(string appId)
    {
        ZrBaseLogger.Log("DouDouSdkAndroidImpl->InitSDK : " + appId);
        DouDouSdk.CallStatic("init", App, appId);
    }

    public void EnableDebug(bool state)
    {
        ZrBaseLogger.Log("DouDouSdkAndroidImpl->enableDebug : " + (state ? "True" : "False"));
        DouDouSdk.CallStatic("enableDebug", state);
    }

    public void Launch(string uid)
    {
        // Read again at each launch, so a value the Java side sets after InitSDK is still picked
        // up.
        var oaid = MiitHelper.GetStatic<string>("oaid");
        ZrBaseLogger.Log("DouDouSdkAndroidImpl->LaunchOaid : " + oaid);
        ZrBaseLogger.Log("DouDouSdkAndroidImpl->Launch : " + uid + " oaid: " + oaid);
        DouDouSdk.CallStatic("launch", Context, uid, oaid);
    }
}

/// <summary>For builds without the Java SDK: the log lines only.</summary>
public sealed class DouDouSdkDefaultImpl : IDouDouSdk
{
    public void InitSDK(string appId) => ZrBaseLogger.Log("DouDouSdkDefaultImpl->InitSDK : " + appId);
    public void EnableDebug(bool state) => ZrBaseLogger.Log("DouDouSdkDefaultImpl->EnableDebug : " + (state ? "True" : "False"));
    public void Launch(string uid) => ZrBaseLogger.Log("DouDouSdkDefaultImpl->Launch : " + uid);
}
