using ZrCore;

namespace ZrUpdate;

/// <summary>
/// Where a downloaded package is handed to the system's installer: through the SDK bridge (on the desktop its
/// stand-in records the call), logged and recorded here too.
/// </summary>
public static class ZrPackageInstaller
{
    public static Action<string>? Installer = path => ZrLogic.ZrSDKManager.Instance.InstallApk(path);

    /// <summary>Packages handed over in this process, in order.</summary>
    public static readonly List<string> HandedOver = [];

    public static void Install(string path)
    {
        HandedOver.Add(path);
        ZrBaseLogger.LogColor("install package: " + path, "FF0000FF", true);
        try { Installer?.Invoke(path); }
        catch (Exception e) { ZrBaseLogger.LogError("installer failed: " + e.Message); }
    }
}
