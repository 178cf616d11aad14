using System.Net.NetworkInformation;

namespace Sunacre.Engine;

public enum NetworkReachability { None, Carrier, LocalNetwork }

/// <summary>Facts of the running application: folders, frame rate, quit, focus, reachability.</summary>
public static class Application
{
    private static NetworkReachability? reachabilityOverride;

    /// <summary>The read-only package folder: Android/ is the package root, Resources/ the built-in resources.</summary>
    public static string PackageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");
    /// <summary>The writable folder: Android/ is the writable root.</summary>
    public static string DataFolder { get; set; } = DefaultDataFolder();

    public static string ResourcesFolder => Path.Combine(PackageFolder, "Resources");

    /// <summary>The device's shared storage ("/mnt/sdcard" on a phone); the desktop keeps it inside the writable folder.</summary>
    public static string ExternalStorageFolder => Path.Combine(DataFolder, "sdcard");

    public static int TargetFrameRate { get; set; } = -1;
    public static bool IsPlaying { get; internal set; } = true;
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; internal set; }
    public static bool QuitRequested { get; private set; }
    public static bool RunInBackground { get; set; } = true;
    /// <summary>Seconds before the screen dims; -1 never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.brightkiln.sunacre2";
    public static string ProductName { get; set; } = "Sunacre";

    /// <summary>Asks the loop to stop after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Where <see cref="OpenUrl"/> goes; the desktop opens a browser, tests record.</summary>
    public static Action<string>? UrlOpener { get; set; }
    public static List<string> OpenedUrls { get; } = [];

    public static void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        try { UrlOpener?.Invoke(url); }
        catch (Exception e) { Log.Warning($"OpenUrl failed for {url}: {e.Message}"); }
    }

    /// <summary>Reachability from the machine's interfaces unless overridden ("none", "carrier", "local").</summary>
    public static NetworkReachability Reachability => reachabilityOverride ?? ProbeReachability();

    public static void OverrideReachability(NetworkReachability? value) => reachabilityOverride = value;

    public static NetworkReachability? ParseReachability(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" => null,
        "none" => NetworkReachability.None,
        "carrier" => NetworkReachability.Carrier,
        "local" or "wifi" or "localnetwork" => NetworkReachability.LocalNetwork,
        _ => throw new ArgumentException($"Unknown reachability '{text}' (none, carrier, local)."),
    };

    private static NetworkReachability? probed;
    private static long probedAt;

    // Walking the interfaces takes most of a millisecond: the answer is kept for a second of wall time.
    private static NetworkReachability ProbeReachability()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (probed is { } known && System.Diagnostics.Stopwatch.GetElapsedTime(probedAt, now) < TimeSpan.FromSeconds(1)) return known;
        probed = ProbeInterfaces();
        probedAt = now;
        return probed.Value;
    }

    private static NetworkReachability ProbeInterfaces()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.LocalNetwork;
            // A machine with loopback only still reaches the development servers.
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.LocalNetwork : NetworkReachability.LocalNetwork;
        }
        catch { return NetworkReachability.LocalNetwork; }
    }

    private static string DefaultDataFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "sunacre");
    }

    internal static void Reset()
    {
        IsPlaying = true;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        QuitRequested = false;
        OpenedUrls.Clear();
        reachabilityOverride = null;
        Prefs.Unload();
    }

    /// <summary>Reads a built-in package resource as bytes; null when it is not there.</summary>
    public static byte[]? ReadBuiltIn(string name)
    {
        foreach (var candidate in BuiltInCandidates(name))
            if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        return null;
    }

    /// <summary>Built-in resources are named without extension, as in "version"; any extension matches.</summary>
    public static IEnumerable<string> BuiltInCandidates(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) yield break;
        var path = Path.Combine(ResourcesFolder, name);
        yield return path;
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(name) + ".*").Order(StringComparer.Ordinal))
            yield return f;
    }
}
