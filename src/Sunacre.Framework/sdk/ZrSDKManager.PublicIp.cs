using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZrCore;

namespace ZrLogic;

public partial class ZrSDKManager
{
    /// <summary>The two public IP-lookup pages and the IP-region service (settings; the defaults are the project's own hosts).</summary>
    public static string PublicIpPage = "https://ip.sunacre.brightkiln.com/";
    public static string PublicIpPage2 = "https://ip2.sunacre.brightkiln.com/";
    public static string RegionService = "https://ipinfo.sunacre.brightkiln.com";

    // Made on the first look-up, not with the manager: a client loads the network stack.
    private static class Lookup
    {
        public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>The device's public address, blocking the caller; empty (and a logged error) on any failure.</summary>
    public static string GetPublicIp()
    {
        try
        {
            var page = Lookup.Client.GetStringAsync(PublicIpPage).GetAwaiter().GetResult();
            var m = Regex.Match(page, "<dd class=\"fz24\">([\\s\\S]+?)<\\/dd>", RegexOptions.Singleline);
            var candidate = m.Success && m.Groups.Count > 1 ? m.Groups[1].Value : "";
            if (candidate.Length > 0) return candidate;
            var text = Lookup.Client.GetStringAsync(PublicIpPage2).GetAwaiter().GetResult();
            const string marker = "您的IP地址是：[";
            var start = text.IndexOf(marker, StringComparison.Ordinal) + 9;
            return text.Substring(start, text.IndexOf(']', start) - start);
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message + "  StackTrace:" + e.StackTrace);
            return "";
        }
    }

    // A time-out of 0 would expire before any answer could come: the lookup takes the usual HTTP time-out.
    private static int LookupTimeout => Math.Max(1, (int)Math.Ceiling(ZrAppConst.HttpTimeout));

    /// <summary>A stepwise task that looks the public address up; both handlers get the one text it finds (or the failure kind).</summary>
    public static IEnumerator GetPublicIpAsyn(ZrGameEventHandler? scuessEvent, ZrGameEventHandler? failEvent)
    {
        string? result = null;
        var ok = false;
        yield return ZrWebManager.Instance.RequestTask(PublicIpPage2, ZrWebResultType.Bytes, args =>
        {
            var m = Regex.Match(Encoding.UTF8.GetString(args[0] as byte[] ?? []), @"\d{1,3}.\d{1,3}.\d{1,3}.\d{1,3}");
            result = m.Success ? m.Value : "";
            ok = true;
        }, args => result = args[0] as string ?? "", LookupTimeout, null);
        // An address found (or none) goes to the success handler, a failed request's kind to the failure handler.
        (ok ? scuessEvent : failEvent)?.Invoke([result ?? ""]);
    }

    /// <summary>Looks up the region of an address; malformed answers report "Code Error", "Data Error" or "Region Error".</summary>
    public static void GetRegionName(string publicIp, ZrGameEventHandler? scuessEvent, ZrGameEventHandler? failEvent)
    {
        var url = RegionService + "/service/getIpInfo.php?ip=" + Uri.EscapeDataString(publicIp ?? "");
        ZrWebManager.RequestText(url, args =>
        {
            var (region, error) = ReadRegion(args[0] as string ?? "");
            if (region is not null) scuessEvent?.Invoke([region]);
            else failEvent?.Invoke([error]);
        }, args => failEvent?.Invoke([args[0] as string]), 2);
    }

    internal static (string? Region, string Error) ReadRegion(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || code.ValueKind == JsonValueKind.Null
                || (code.ValueKind == JsonValueKind.String ? code.GetString() : code.GetRawText()) != "0")
                return (null, "Code Error");
            if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null) return (null, "Data Error");
            if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("region", out var region) || region.ValueKind == JsonValueKind.Null)
                return (null, "Region Error");
            return (region.ValueKind == JsonValueKind.String ? region.GetString() : region.GetRawText(), "");
        }
        catch (JsonException)
        {
            // A reply that is not JSON has no code to read.
            return (null, "Code Error");
        }
    }
}
