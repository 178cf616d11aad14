/*
 * Sends requests to the host activity by method name, through CallHost where no answer is needed
 * and CallHostText where text comes back at once. Later answers arrive as messages to the object
 * named in Init, which therefore has to be called before any request that expects one. The method
 * names are plain strings, so the compiler does not notice a mismatch with the host.
 */
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public partial class ZrSDKManager
{
    /// <summary>Tells the host the object its replies go to.</summary>
    public void Init(string objName) => CallHost("initSDK", objName);

    public void HideSplash()
    {
        CallHost("HideSplash");
        Log.Error("HideSplash Init SDKManager::::");
    }

    public void GetInstallParams(string url, long outTime) => CallHost("GetInstallParams", url, outTime);

    public void WeChat_OpenWXApp() => CallHost("OpenWXApp");

    public void CleanWXCache() => CallHost("cleanWXCache");

    public void InstallApk(string url) => CallHost("InstallApk", url);

    public void CopText2Clipboard(string text) => CallHost("CopyTextToClipboard", text);

    public string GetTextFromClipboard() => CallHostText("GetTextFromClip");

    public string GetApkInfo(string path) => CallHostText("GetApkInfo", path);

    public string GetAppName(string packageName) => CallHostText("GetAppName", packageName);

    public string GetInstallAppList() => CallHostText("GetInstallAppList");

    public string GetIMSI() => CallHostText("GetIMSI");

    /// <summary>Hands the download and the install to the host; it reports progress and failure by message.</summary>
    public void DownloadApk(string url, Action<string>? downMsgDelegate, Action? downloadErrorDelegate)
    {
        // The last two arguments name the methods of this class that the host calls back; renaming
        // those methods means changing these strings. They read the two delegates stored below, so
        // a second download takes over the messages of the first.
        CallHost("downAndInstallApk", url, "onDownLoadUpdate", "onDownLoadError");
        downloadProcessUpdateCallBack = downMsgDelegate;
        downloadErrorCallBack = downloadErrorDelegate;
    }

    /// <summary>Wi-Fi signal grade: 3 very good (level 4), 2 fair (level 3), 1 weak; 0 without a host or a level.</summary>
    public int GetWifiInfo()
    {
        if (TryMainActivity() is null) return 0;
        var state = CallHostText("getWifiState") ?? "";
        // Only the part before the first '|' counts: "4|home" gives level 4 and grade 3. Null,
        // empty or non-numeric text gives 0.
        if (!int.TryParse(state.Split('|')[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level)) return 0;
        switch (level)
        {
            case 3: ZrBaseLogger.Log("信号一般"); return 2;
            case 4: ZrBaseLogger.Log("信号很好"); return 3;
            // Takes every other number, so levels 0 to 2 count as weak, and so would 5.
            default: ZrBaseLogger.Log("信号很弱"); return 1;
        }
    }
}
