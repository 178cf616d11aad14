using System.Net;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Device, application and network facts of the bridge: they ask the engine (and its device profile,
/// device.json) or the platform, never the host activity.
/// </summary>
public partial class ZrSDKManager : ZrComponentSingleton<ZrSDKManager>
{
    /// <summary>How the device reaches the network.</summary>
    public enum NetType
    {
        None = 0,
        /// <summary>The mobile carrier's data network.</summary>
        G = 1,
        /// <summary>A local-area network (Wi-Fi).</summary>
        W = 2,
        /// <summary>Not reachable.</summary>
        D = 3,
    }

    public static string GetPackageName() => Application.Identifier;

    public static string GetAppVersion() => Application.Version;

    public static string GetDeviceID() => Device.UniqueId;

    /// <summary>"Android" or "IPhonePlayer", as the device profile presents the desktop.</summary>
    public static string GetPlatform() => Device.PlatformName;

    /// <summary>The family of the system the process runs on: "Windows", "MacOSX", "Linux" or "Other".</summary>
    public static string GetDeviceSystemModel() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : OperatingSystem.IsLinux() ? "Linux" : "Other";

    public static string GetDeviceSystemVersion() => Device.SystemText;

    /// <summary>The device model text.</summary>
    public static string GetDeviceSystemInfo() => Device.Model;

    /// <summary>The first address of the host entry of the machine's own name.</summary>
    public static string GetLocalIP() => Dns.GetHostEntry(Dns.GetHostName()).AddressList[0].ToString();

    public static float GetDeviceBattary() => Device.BatteryLevel;

    /// <summary>The reachability as a <see cref="NetType"/>, read anew for each comparison.</summary>
    public int GetNetType()
    {
        if (Application.Reachability == NetworkReachability.LocalNetwork) return (int)NetType.W;
        if (Application.Reachability == NetworkReachability.Carrier) return (int)NetType.G;
        if (Application.Reachability == NetworkReachability.None) return (int)NetType.D;
        return (int)NetType.None;
    }
}
