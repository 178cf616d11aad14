using System.Text;
using Sunacre.Engine;
using ZrCore;

/// <summary>
/// Identifiers of the app and its SDKs, for the scripts to read and write. Secrets (the WeChat secret, the key
/// store password) are empty here: the build's configuration or the settings text supplies them.
/// </summary>
public static class ZrAppEnvironmentDef
{
    public static string APP_PACKAGE_NAME = "com.brightkiln.sunacre2";
    public static string WECHAT_APPID = "wx5c3f9a1e7d2b4086";
    public static string WECHAT_APPSECRET = "";
    public static string WECHAT_LINK = "sunacre";
    public static string BUGLY_IOS_APPID = "";
    public static string BUGLY_ANDROID_APPID = "";
    public static string OPENINSTALL_APPKEY = "";
    public static string KEYSTORE_ALIAS = "sunacre2";
    public static string KEYSTPORE_PASSWORD = "";
    public static string ATSDK_APP_KEY = "3b9e0f2c7a1d4e6b8c5f0a2d9e7b1c4f";
    public static string ATSDK_APP_ID = "a5f3c9e1b7d2046";

    public const string WeChatBridgeSource = "/Plugins/IOS/Wechat/WeChatApiManager.mm";
    private const string AppIdPrefix = "#define WeiXinAppId @";
    private const string SecretPrefix = "#define WeiXinAppSecret @";

    /// <summary>Build time: writes the WeChat id and secret into the iOS bridge source below the data folder.</summary>
    public static void SetSDKAppSetting()
    {
        var path = Application.DataFolder + WeChatBridgeSource;
        if (!File.Exists(path))
        {
            ZrBaseLogger.LogWarning("SetSDKAppSetting: no file " + path);
            return;
        }
        var lines = File.ReadAllLines(path, Encoding.UTF8);
        for (var i = 0; i < lines.Length; i++)
        {
            if (WECHAT_APPID.Length > 0 && lines[i].StartsWith(AppIdPrefix, StringComparison.Ordinal))
                lines[i] = AppIdPrefix + "\"" + WECHAT_APPID + "\"";
            else if (WECHAT_APPSECRET.Length > 0 && lines[i].StartsWith(SecretPrefix, StringComparison.Ordinal))
                lines[i] = SecretPrefix + "\"" + WECHAT_APPSECRET + "\"";
        }
        File.WriteAllLines(path, lines, new UTF8Encoding(false));
    }
}
