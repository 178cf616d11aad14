/*
 * Checks that a device profile in JSON is applied as a whole or not at all. Device's facts are
 * static, so the constructor sets Android and a full battery as the baseline, and Dispose puts
 * them back and forgets the id a profile may have set. Tests write a profile with Write and pass
 * its path to DeviceProfile.Apply, whose result says whether it was applied.
 */
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Core;

public sealed class DeviceProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-device-").FullName;
    private readonly MemoryLogSink log = new();

    public DeviceProfileTests()
    {
        _ = new HeadlessPlayer(dataFolder: dir);
        Device.PlatformName = "Android";
        Device.BatteryLevel = 1;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Device.PlatformName = "Android";
        Device.BatteryLevel = 1;
        Device.ForgetId();
        Directory.Delete(dir, true);
    }

    private string Write(string json)
    {
        var path = Path.Combine(dir, DeviceProfile.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Apply_Profile_SetsDeviceFactsAndReachability()
    {
        Assert.True(DeviceProfile.Apply(Write("""{"platform":"IPhonePlayer","battery":0.2,"reachability":"none","uniqueId":"dev-1234567890abcdef"}""")));
        Assert.True(Device.IsIPhone);
        Assert.Equal(0.2f, Device.BatteryLevel);
        Assert.Equal(NetworkReachability.None, Application.Reachability);
        Assert.Equal("dev-1234567890abcdef", Device.UniqueId);
    }

    /// <summary>
    /// Several cases put a valid IPhonePlayer platform before the bad part, so a profile applied
    /// field by field would leave IsAndroid false and fail the test.
    /// </summary>
    [Theory]
    [InlineData("""{"platform":"Windows"}""")]
    [InlineData("""{"battery":3}""")]
    [InlineData("""{"reachability":"satellite"}""")]
    [InlineData("""{"battery":"low"}""")]
    [InlineData("""{"platform":"IPhonePlayer", """)]
    [InlineData("""{"platform":"IPhonePlayer", "uniqueId":"short"}""")]
    [InlineData("""{"platform":"IPhonePlayer", "uniqueId":"0123456789abcdef\u0000"}""")]
    public void Apply_BadProfile_WarnsAndChangesNothing(string json)
    {
        // Sets a known id first, so that a change to it by the rejected profile would show.
        Device.UniqueId = "kept-0123456789abcdef";
        Assert.False(DeviceProfile.Apply(Write(json)));
        Assert.Equal("kept-0123456789abcdef", Device.UniqueId);
        Assert.True(Device.IsAndroid);
        Assert.Equal(1f, Device.BatteryLevel);
        Assert.NotEqual(NetworkReachability.None, Application.Reachability);
        Assert.Single(log.Entries, e => e.Severity == LogSeverity.Warning && e.Text.Contains("not applied"));
    }

    [Fact]
    public void Apply_NoFile_IsNoChange() => Assert.False(DeviceProfile.Apply(Path.Combine(dir, "absent.json")));
}
