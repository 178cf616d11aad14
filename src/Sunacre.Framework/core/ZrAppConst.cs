using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Folder roots, switches, URLs and constants of the application. Start-up fills the switches and URLs from the
/// settings; scripts may read and write every field. The two folder roots are read from the engine once, on
/// first use.
/// </summary>
public static class ZrAppConst
{
    public const string Platform = "GameCore";

    /// <summary>The key shared with the servers when no setting supplies one.</summary>
    public const string DefaultAppKey = "Sn4c-Frm2Kiln#Shr8dK3y!";

    public static string ClientPlatform = "default";
    public static string ChannelTag = "";
    public static string GameLuaSearchPath = "ManagedResources/{0}/Lua";

    public static bool bundleMode;
    public static bool isUpdate;
    public static bool isGuide;
    public static bool isAD;
    public static int serverFlag;
    public static string? UpdateUrl;

    /// <summary>
    /// The application's signing key. Not a constant: start-up replaces it from the settings ("AppKey"), so the
    /// value shipped here is only the default.
    /// </summary>
    public static string appKey = DefaultAppKey;

    public static bool luaBundleMode;
    public static int TimerInterval = 1;
    public static int GameFrameRate = 30;
    public static int PIXELTOWORLD = 100;

    public const string DOWNLOAD_URL_FORMAT = "{0}/Android/{1}/{2}{3}/";

    public static string PersistentDataPath;
    public static string StreamPath;

    public const string WeChatLinkFile = "UniverssalLinkConfig";
    public static string ExtName = ".ab";
    public static string FormalServer = "https://gate.sunacre.brightkiln.com/address/get_address.php";

    public static string? GameConfig_Url;
    public static string[]? GameConfig_Urls;

    public static string WeChat_AccessToken = "";
    public static string WeChat_OpenID = "";
    public static string WeChat_Language = "";
    public static string WeChat_Country = "";
    public static string WeChat_Province = "";
    public static string WeChat_City = "";

    public static float ConnectTimeout = 3.0f;
    public static float HttpTimeout = 3.0f;
    public static string gameData = "";

    // An explicit static constructor, so the folders are read exactly at first use and not earlier.
    static ZrAppConst()
    {
        PersistentDataPath = Application.DataFolder + "/Android/";
        StreamPath = Application.PackageFolder + "/Android/";
    }
}
