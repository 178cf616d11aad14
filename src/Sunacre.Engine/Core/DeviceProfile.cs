using System.Text.Json;

namespace Sunacre.Engine;

/// <summary>
/// The device the desktop build presents itself as, from a JSON settings file, so that a developer can try the
/// iPhone paths, a low battery or no network without a phone:
/// {"platform": "Android", "model": "...", "system": "...", "battery": 0.2, "reachability": "none",
///  "screenWidth": 720, "screenHeight": 1280, "uniqueId": "...", "host": {...}}. Every key is optional; "host" is
/// read by <see cref="HostProfile"/>.
/// </summary>
public static class DeviceProfile
{
    public const string FileName = "device.json";

    /// <summary>Applies the file when it exists; a bad file is reported and changes nothing.</summary>
    public static bool Apply(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            // Read everything first, so that a bad value leaves the profile as it was.
            var platform = Text(root, "platform");
            var model = Text(root, "model");
            var system = Text(root, "system");
            var id = Text(root, "uniqueId");
            float? battery = root.TryGetProperty("battery", out var b) ? b.GetSingle() : null;
            int? width = root.TryGetProperty("screenWidth", out var w) ? w.GetInt32() : null;
            int? height = root.TryGetProperty("screenHeight", out var h) ? h.GetInt32() : null;
            var reach = Application.ParseReachability(Text(root, "reachability"));
            if (platform is not null && platform is not ("Android" or "IPhonePlayer"))
                throw new JsonException($"platform must be Android or IPhonePlayer, not '{platform}'");
            if (battery is < -1 or > 1) throw new JsonException("battery must be 0 to 1, or -1 for unknown");
            if (id is not null && !Device.IsValidId(id)) throw new JsonException("uniqueId must be 16 to 128 letters, digits, '-' or '_'");
            // The host activity's answers (Wi-Fi, subscriber id, WeChat profile, apps); checked before anything changes.
            HostProfile.Read(root);

            if (platform is not null) Device.PlatformName = platform;
            if (model is not null) Device.Model = model;
            if (system is not null) Device.SystemText = system;
            if (id is not null) Device.UniqueId = id;
            if (battery is { } bl) Device.BatteryLevel = bl;
            if (width is > 0) Device.ScreenWidth = width.Value;
            if (height is > 0) Device.ScreenHeight = height.Value;
            if (reach is not null) Application.OverrideReachability(reach);
            Log.Info($"Device profile {path}: {Device.PlatformName}, {Device.Model}, network {Application.Reachability}");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or IOException)
        {
            Log.Warning($"Device profile {path} not applied: {e.Message}");
            return false;
        }
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.GetString() : null;
}
