namespace DouDouSdk;

public interface IDouDouSdk
{
    void InitSDK(string appId);
    void EnableDebug(bool state);
    void Launch(string uid);
}

/// <summary>The partner SDK of promoted-app tasks: start with an app id, then open it for a player.</summary>
public static class DouDouSdk
{
    public static IDouDouSdk? douDouSdk;

    public static void InitSDK(string appId)
    {
        douDouSdk = new DouDouSdkAndroidImpl();
        douDouSdk.InitSDK(appId);
    }

    /// <summary>Before <see cref="InitSDK"/> these are null-reference errors.</summary>
    public static void EnableDebug(bool state) => douDouSdk!.EnableDebug(state);

    public static void Launch(string uid) => douDouSdk!.Launch(uid);
}
