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

    /// <summary>A random id made once and kept in the writable folder; a kept one that is not a valid id is replaced.</summary>
    public static string UniqueId
    {
        get
        {
            if (uniqueId is not null) return uniqueId;
            var path = Path.Combine(Application.DataFolder, IdFileName);
            try
            {
                AtomicFile.RemoveStale(path);
                if (File.Exists(path))
                {
                    if (ReadKeptId(path) is { } kept) return uniqueId = kept;
                    Log.Warning($"Device id in {path} is not a valid id; a new one replaces it");
                }
                var id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
                return uniqueId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device id could not be kept in {path}: {e.Message}");
                return uniqueId = Guid.NewGuid().ToString("N");
            }
        }
        set => uniqueId = value;
    }

    public const string IdFileName = "device-id";
    private const int MinIdLength = 16, MaxIdLength = 128;

    /// <summary>
    /// What the game server takes as a device id and the client would make: 16 to 128 letters, digits, '-' or
    /// '_' (a made id is 32 hex digits; a phone's own ids are 16 hex digits or a UUID).
    /// </summary>
    internal static bool IsValidId(ReadOnlySpan<char> id)
    {
        if (id.Length is < MinIdLength or > MaxIdLength) return false;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    /// <summary>The kept id, or null when the file does not hold one; never reads more than an id can take.</summary>
    private static string? ReadKeptId(string path)
    {
        if (RegularFile.IsOther(path)) return null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        // Room for the id and the line ends or spaces an editor may add; a longer file holds no id.
        var buffer = new byte[MaxIdLength + 16];
        var n = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (n == buffer.Length) return null;
        var text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
        return IsValidId(text) ? text : null;
    }

    internal static void ForgetId() => uniqueId = null;
}
