using System.Text.Json;

namespace Sunacre.Engine;

/// <summary>An app the desktop device has installed (label, package name, system app, has a launcher entry).</summary>
public sealed record InstalledApp(string Label, string PackageName, bool System = false, bool Launchable = true);

/// <summary>
/// What the host activity answers on the desktop, from the "host" object of the device profile:
/// {"wifiState": "4|-55", "imsi": "...", "installParams": "...", "oaid": "...",
///  "wechat": {"access_token": "...", "openid": "...", "language": "...", "country": "...", "province": "...",
///  "city": "...", "status": 0}, "apps": [{"label": "Farm", "package": "com.example.farm", "system": false}]}.
/// </summary>
public static class HostProfile
{
    public static string WifiState { get; set; } = "4|-55";
    public static string Imsi { get; set; } = "460001234567890";
    /// <summary>Handed to the game as launch-link data when it asks for its install parameters; null: none.</summary>
    public static string? InstallParams { get; set; }
    public static string Oaid { get; set; } = "00000000-0000-0000-0000-desktop0oaid";

    /// <summary>The login reply's JSON object; the open id defaults to one made from the device id.</summary>
    public static string? WeChatProfile { get; set; }

    public static List<InstalledApp> Apps { get; } =
    [
        new("Sunacre", Application.Identifier),
        new("Settings", "com.android.settings", System: true),
    ];

    public static string WeChatReply => WeChatProfile ?? JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["access_token"] = "desktop-access-token",
        ["openid"] = "desktop-" + Device.UniqueId[..Math.Min(12, Device.UniqueId.Length)],
        ["language"] = "zh_CN",
        ["country"] = "CN",
        ["province"] = "Guangdong",
        ["city"] = "Shenzhen",
        ["status"] = 0,
    });

    /// <summary>Reads the "host" object of a device profile; throws on a value of the wrong kind, before changing anything.</summary>
    internal static void Read(JsonElement root)
    {
        if (!root.TryGetProperty("host", out var host)) return;
        if (host.ValueKind != JsonValueKind.Object) throw new JsonException("host must be an object");
        var wifi = Text(host, "wifiState");
        var imsi = Text(host, "imsi");
        var install = Text(host, "installParams");
        var oaid = Text(host, "oaid");
        string? wechat = null;
        if (host.TryGetProperty("wechat", out var w))
            wechat = w.ValueKind == JsonValueKind.Object ? w.GetRawText() : throw new JsonException("host.wechat must be an object");
        List<InstalledApp>? apps = null;
        if (host.TryGetProperty("apps", out var a))
            apps = a.EnumerateArray().Select(e => new InstalledApp(
                Text(e, "label") ?? "", Text(e, "package") ?? throw new JsonException("an app needs a package"),
                e.TryGetProperty("system", out var s) && s.GetBoolean(),
                !e.TryGetProperty("launchable", out var l) || l.GetBoolean())).ToList();

        if (wifi is not null) WifiState = wifi;
        if (imsi is not null) Imsi = imsi;
        if (install is not null) InstallParams = install;
        if (oaid is not null) Oaid = oaid;
        if (wechat is not null) WeChatProfile = wechat;
        if (apps is not null)
        {
            Apps.Clear();
            Apps.AddRange(apps);
        }
    }

    private static string? Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;
}
