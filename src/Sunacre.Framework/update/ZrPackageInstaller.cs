using ZrCore;

namespace ZrUpdate;

/// <summary>
/// Where a downloaded package is handed to the system's installer. The desktop has none: the hand-over goes to
/// <see cref="Installer"/> when the platform bridge sets it, and is always logged and recorded.
/// </summary>
public static class ZrPackageInstaller
{
    public static Action<string>? Installer;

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
