using System.Globalization;

namespace Sunacre.DevServer.Config;

/// <summary>The configuration host's part of the serve command line, and its start beside the game server.</summary>
public static class ConfigHostStart
{
    public const string PortVariable = "SUNACRE_CONFIG_PORT";
    public const string Usage =
        "             [--config-port N (default 8080 or $SUNACRE_CONFIG_PORT, 0 = any free)] [--config-dir DIR (default config)]\n" +
        "             [--sign-key-file FILE] [--pictures DIR (default <config-dir>/pictures)] [--clock-window SECONDS (default 600)]";

    public static readonly string[] OptionNames = ["--config-port", "--config-dir", "--sign-key-file", "--pictures", "--clock-window"];

    /// <summary>Takes one of its options into <paramref name="o"/>; false when <paramref name="name"/> is not one of them.</summary>
    public static bool TryTake(string name, Func<string> value, ConfigHostOptions o)
    {
        switch (name)
        {
            case "--config-port": o.Port = ParsePort(value(), name); return true;
            case "--config-dir": o.Folder = value(); return true;
            case "--pictures": o.PicturesFolder = value(); return true;
            case "--sign-key-file": o.SignKey = ReadKey(value()); return true;
            case "--clock-window":
                o.ClockWindow = TimeSpan.FromSeconds(int.Parse(value(), NumberStyles.None, CultureInfo.InvariantCulture));
                return true;
            default: return false;
        }
    }

    /// <summary>The port from the environment when no option gave one.</summary>
    public static void ApplyEnvironment(ConfigHostOptions o, bool portGiven)
    {
        if (!portGiven && Environment.GetEnvironmentVariable(PortVariable) is { Length: > 0 } text) o.Port = ParsePort(text, PortVariable);
    }

    private static int ParsePort(string text, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? p
            : throw new ArgumentException($"{what}: '{text}' is not a port number (0 to 65535)");

    /// <summary>The signing key: 32 letters and digits on the file's first line.</summary>
    public static string ReadKey(string path)
    {
        string key;
        try { key = File.ReadLines(path).FirstOrDefault()?.Trim() ?? ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"--sign-key-file: {path} cannot be read ({e.Message})"); }
        if (key.Length != 32 || !key.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"--sign-key-file: {path} does not hold a key of 32 letters and digits");
        return key;
    }

    /// <summary>Starts the host and prints where it listens; a port it cannot have is a line, and the game server still runs.</summary>
    public static ConfigHost? Start(ConfigHostOptions o, TextWriter output)
    {
        var host = new ConfigHost(o) { Log = output.WriteLine };
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
            output.WriteLine($"configuration host listening on {host.Url}, state in {Path.GetFullPath(o.StatePath)}, pictures in {Path.GetFullPath(o.Pictures)}");
            return host;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            output.WriteLine($"configuration host cannot listen on 127.0.0.1:{o.Port}: {e.Message}");
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }
}
