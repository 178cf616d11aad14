namespace Sunacre.Engine;

/// <summary>
/// What the device says of itself. The desktop build presents itself as the Android client by default;
/// every fact is a setting.
/// </summary>
public static class Device
{
    private static string? uniqueId;

    public static string PlatformName { get; set; } = "Android";
    public static string Model { get; set; } = "Sunacre Desktop";
    public static string SystemText { get; set; } = "Android OS 13 / API-33 (desktop)";
    /// <summary>0..1, or -1 when unknown.</summary>
    public static float BatteryLevel { get; set; } = 1f;
    public static int ScreenWidth { get; set; } = 720;
    public static int ScreenHeight { get; set; } = 1280;
    public static float Dpi { get; set; } = 320;

    public static bool IsAndroid => PlatformName == "Android";
    public static bool IsIPhone => PlatformName == "IPhonePlayer";

    /// <summary>A random id made once and kept in the writable folder.</summary>
    public static string UniqueId
    {
        get
        {
            if (uniqueId is not null) return uniqueId;
            var path = Path.Combine(Application.DataFolder, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length >= 16) return uniqueId = text;
                }
                var id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
                return uniqueId = id;
            }
            catch (Exception e)
            {
                Log.Warning($"Device id could not be kept in {path}: {e.Message}");
                return uniqueId = Guid.NewGuid().ToString("N");
            }
        }
        set => uniqueId = value;
    }

    internal static void ForgetId() => uniqueId = null;
}
