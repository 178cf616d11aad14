/*
 * Checks how the game learns its public address and region, with the static service addresses
 * pointed at a loopback server. The constructor redirects the second page and the region service,
 * while tests that need the first page set it themselves. Dispose puts the three addresses back,
 * since they outlive the test.
 */
using System.Text;
using ZrLogic;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>The public-address and region lookups against loopback stand-ins of the lookup services.</summary>
public sealed class PublicAddressTests : SdkWorld
{
    private readonly LoopbackHttp server;
    private readonly (string, string, string) saved = (ZrSDKManager.PublicIpPage, ZrSDKManager.PublicIpPage2, ZrSDKManager.RegionService);
    private readonly List<string> heard = [];

    public PublicAddressTests()
    {
        // "/empty" loads but holds no address, whereas an unlisted path is a 404; the lookup
        // treats the two differently.
        server = new LoopbackHttp(new()
        {
            ["/one"] = Encoding.UTF8.GetBytes("<html><dd class=\"fz24\">203.0.113.9</dd></html>"),
            ["/empty"] = Encoding.UTF8.GetBytes("<html>busy</html>"),
            ["/two"] = Encoding.UTF8.GetBytes("<html>您的IP地址是：[198.51.100.4] 来自</html>"),
            ["/service/getIpInfo.php"] = Encoding.UTF8.GetBytes("""{"code":"0","data":{"region":"浙江"}}"""),
        });
        ZrSDKManager.PublicIpPage2 = server.Prefix + "two";
        // Paths are matched exactly, so a doubled slash before "service" would turn the region
        // reply into a 404.
        ZrSDKManager.RegionService = server.Prefix.TrimEnd('/');
    }

    public override void Dispose()
    {
        (ZrSDKManager.PublicIpPage, ZrSDKManager.PublicIpPage2, ZrSDKManager.RegionService) = saved;
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A first page that loads without an address falls through to the second, giving 198.51.100.4.
    /// A first page that answers 404 gives an empty result, although the second could have
    /// answered.
    /// </summary>
    [Theory]
    [InlineData("one", "203.0.113.9")]
    [InlineData("empty", "198.51.100.4")]
    [InlineData("missing", "")]
    public void GetPublicIp_TakesTheFirstPage_ElseTheSecond_AndAFailedPageIsEmpty(string first, string address)
    {
        ZrSDKManager.PublicIpPage = server.Prefix + first;
        Assert.True(address == ZrSDKManager.GetPublicIp(), string.Join("\n", Log.Lines));
    }

    [Fact]
    public void GetPublicIp_WhenBothFail_LogsAndAnswersEmpty()
    {
        ZrSDKManager.PublicIpPage = ZrSDKManager.PublicIpPage2 = server.Prefix + "missing";
        Assert.Equal("", ZrSDKManager.GetPublicIp());
        Assert.Contains(Log.Errors, e => e.Contains("  StackTrace:", StringComparison.Ordinal));
    }

    [Fact]
    public void GetPublicIpAsyn_HandsTheAddressFound_ToTheSuccessHandler()
    {
        // The address expected is the one served by "/two".
        Sdk.StartCoroutine(ZrSDKManager.GetPublicIpAsyn(a => heard.Add("ok " + a[0]), a => heard.Add("fail " + a[0])));
        Assert.True(Player.RunUntilIo(() => heard.Count > 0, Bound, Sunacre.Engine.WebRequests.Arrived));
        Assert.Equal(["ok 198.51.100.4"], heard);
    }

    [Fact]
    public void GetRegionName_AnswersTheRegion_OrTheFailureKind()
    {
        ZrSDKManager.GetRegionName("198.51.100.4", a => heard.Add("ok " + a[0]), a => heard.Add("fail " + a[0]));
        Assert.True(Player.RunUntilIo(() => heard.Count > 0, Bound, Sunacre.Engine.WebRequests.Arrived));
        ZrSDKManager.RegionService = server.Prefix + "nothing-here";
        ZrSDKManager.GetRegionName("198.51.100.4", a => heard.Add("ok " + a[0]), a => heard.Add("fail " + a[0]));
        // The first answer is still in the list, so the second lookup is awaited with a count
        // above 1.
        Assert.True(Player.RunUntilIo(() => heard.Count > 1, Bound, Sunacre.Engine.WebRequests.Arrived));
        Assert.Equal(["ok 浙江", "fail wwwError"], heard);
    }
}
