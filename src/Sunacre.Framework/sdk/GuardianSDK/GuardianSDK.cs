using ZrLogic;

namespace GuardianSDK;

/// <summary>The device security SDK: start it with a product number, then ask for the device's token.</summary>
public static class GuardianSDK
{
    public static IGuardianSDK? guardianSDK;

    public static void InitSDK(string productNumber, InitCallback? callBack)
    {
        guardianSDK = new GuardianSDKAndroidImpl();
        guardianSDK.InitSDK(productNumber, callBack);
    }

    /// <summary>For scripts: the callback is a table with an OnResult function.</summary>
    public static void InitSDK(string productNumber, object? callBack) =>
        InitSDK(productNumber, ZrScriptListener.From<InitCallback>(callBack));

    /// <summary>Before <see cref="InitSDK(string, InitCallback)"/> this is a null-reference error, as nothing is there to ask.</summary>
    public static void GetToken(GetTokenCallback? callBack) => guardianSDK!.GetToken(callBack);

    public static void GetToken(object? callBack) => GetToken(ZrScriptListener.From<GetTokenCallback>(callBack));
}
