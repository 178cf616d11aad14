using ZrCore;

namespace GuardianSDK;

/// <summary>For builds without the Java SDK: logs and answers 200 at once.</summary>
public sealed class GuardianSDKDefaultImpl : IGuardianSDK
{
    public void InitSDK(string productNumber, InitCallback? callBack)
    {
        ZrBaseLogger.LogFormat("GuardianSDKDefaultImpl.InitSDK:productNumber={0}", productNumber);
        callBack?.OnResult(200, "");
    }

    public void GetToken(GetTokenCallback? callBack)
    {
        ZrBaseLogger.Log("GuardianSDKDefaultImpl.GetToken");
        callBack?.OnResult(200, "", "");
    }
}
