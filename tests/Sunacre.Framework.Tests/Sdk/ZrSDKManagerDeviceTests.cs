/*
 * Checks the device facts ZrSDKManager reports against their sources: the static Device values,
 * the reachability override in Application and a JSON device profile. Each test runs under a
 * HeadlessPlayer whose data folder is a uniquely named temp path. Device and the override are
 * static, so Dispose puts them back for whatever test runs next.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

public sealed class ZrSDKManagerDeviceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sunacre-device-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlayer player;
    /// <summary>
    /// Field initialisers run before the constructor body, so this copies the Device values before
    /// the player is created.
    /// </summary>
    private readonly (string, string, string, float) saved = (Device.PlatformName, Device.Model, Device.SystemText, Device.BatteryLevel);

    public ZrSDKManagerDeviceTests() => player = new HeadlessPlayer(dataFolder: folder);

    public void Dispose()
    {
        (Device.PlatformName, Device.Model, Device.SystemText, Device.BatteryLevel) = saved;
        Application.OverrideReachability(null);
        // If no test step created the folder, Delete throws DirectoryNotFoundException, which is
        // an IOException and is swallowed here.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("none", ZrSDKManager.NetType.D)]
    [InlineData("carrier", ZrSDKManager.NetType.G)]
    [InlineData("local", ZrSDKManager.NetType.W)]
    public void GetNetType_FollowsTheReachabilityOverride(string reach, ZrSDKManager.NetType expected)
    {
        Application.OverrideReachability(Application.ParseReachability(reach));
        Assert.Equal((int)expected, ZrSDKManager.Instance.GetNetType());
    }

    [Fact]
    public void DeviceFacts_ComeFromTheDeviceProfile()
    {
        Directory.CreateDirectory(folder);
        var profile = Path.Combine(folder, DeviceProfile.FileName);
        File.WriteAllText(profile, """{"platform": "IPhonePlayer", "model": "Phone 15", "system": "iOS 17.2", "battery": 0.25, "reachability": "none", "uniqueId": "ABCDEF0123456789"}""");
        Assert.True(DeviceProfile.Apply(profile));
        Assert.Equal(("IPhonePlayer", "Phone 15", "iOS 17.2", 0.25f, "ABCDEF0123456789"),
            (ZrSDKManager.GetPlatform(), ZrSDKManager.GetDeviceSystemInfo(), ZrSDKManager.GetDeviceSystemVersion(), ZrSDKManager.GetDeviceBattary(), ZrSDKManager.GetDeviceID()));
        // The profile's "none" has to arrive at the same NetType.D as the first row of the
        // reachability theory.
        Assert.Equal((int)ZrSDKManager.NetType.D, ZrSDKManager.Instance.GetNetType());
        Assert.Equal((Application.Identifier, Application.Version), (ZrSDKManager.GetPackageName(), ZrSDKManager.GetAppVersion()));
    }

    [Fact]
    public void Defaults_PresentTheDesktopAsTheAndroidClient()
    {
        Assert.Equal("Android", ZrSDKManager.GetPlatform());
        // The model follows the real operating system, while the platform name above stays
        // "Android" on each of them.
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : "MacOSX", ZrSDKManager.GetDeviceSystemModel());
        Assert.True(System.Net.IPAddress.TryParse(ZrSDKManager.GetLocalIP(), out _));
    }
}
