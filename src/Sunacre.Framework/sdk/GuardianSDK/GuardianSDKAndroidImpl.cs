using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace GuardianSDK;

/// <summary>
/// The security SDK through the Java bridge. Its callbacks come on the SDK's threads: they only log and queue,
/// and the script's result object runs on the main thread, in the order the results came.
/// </summary>
public sealed class GuardianSDKAndroidImpl : IGuardianSDK
{
    private static JavaClass? watchMan;

    public static JavaObject Context => ZrSDKManager.MainActivity;
    public static JavaClass WatchMan => watchMan is { IsCurrent: true } ? watchMan : watchMan = new JavaClass("com.netease.mobsec.WatchMan");

    public void InitSDK(string productNumber, InitCallback? callBack)
    {
        ZrBaseLogger.Log("GuardianSDKAndroidImpl.InitSDK");
        using var conf = new JavaObject("com.netease.mobsec.WatchManConf");
        conf.Call("setCollectApk", true);
        conf.Call("setCollectSensor", true);
        WatchMan.CallStatic("init", Context, productNumber, conf, new AndroidInitCallback(callBack));
    }

    public void GetToken(GetTokenCallback? callBack)
    {
        ZrBaseLogger.Log("GuardianSDKAndroidImpl.GetToken");
        WatchMan.CallStatic("getToken", new AndroidGetTokenCallback(callBack));
    }

    public sealed class AndroidInitCallback(InitCallback? callBack) : JavaProxy("com.netease.mobsec.InitCallback")
    {
        public InitCallback? callBack = callBack;

        public void onResult(int code, string msg)
        {
            ZrBaseLogger.LogFormat("AndroidInitCallback.onResult:code={0},msg={1}", code, msg);
            ZrThreadManager.Instance.QueueOnMainThread(() => callBack?.OnResult(code, msg));
        }
    }

    public sealed class AndroidGetTokenCallback(GetTokenCallback? callBack) : JavaProxy("com.netease.mobsec.GetTokenCallback")
    {
        public GetTokenCallback? callBack = callBack;

        public void onResult(int code, string msg, string token)
        {
            // The token is the device's credential: it never goes to the log.
            ZrBaseLogger.LogFormat("AndroidGetTokenCallback.onResult:code={0},msg={1}", code, msg);
            ZrThreadManager.Instance.QueueOnMainThread(() => callBack?.OnResult(code, msg, token));
        }
    }
}
