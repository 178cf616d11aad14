using System.Text.RegularExpressions;
using Sunacre.Tools.Cli;

namespace Sunacre.Tools;

/// <summary>
/// The configuration host a run's package names: the default "http://127.0.0.1:8080" of the server entries and
/// the version-check URL in the package's copies of StartScene.json and GameConfig.txt is replaced.
/// </summary>
internal static partial class ConfigHostUrl
{
    public const string Default = "http://127.0.0.1:8080";

    /// <summary>The URL checked: http://HOST:PORT.</summary>
    public static string Parse(string text)
    {
        var m = Url().Match(text);
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out var port) || port is < 1 or > 65535)
            throw new UsageException($"--config-host: '{text}' is not http://HOST:PORT (port 1 to 65535)");
        return text.TrimEnd('/');
    }

    public static void Apply(string package, string url)
    {
        foreach (var path in new[] { Path.Combine(package, "Resources", "StartScene.json"), Path.Combine(package, "GameConfig.txt") })
        {
            if (!File.Exists(path)) continue;
            var text = File.ReadAllText(path);
            var changed = text.Replace(Default, url, StringComparison.Ordinal);
            if (changed != text) File.WriteAllText(path, changed);
        }
    }

    [GeneratedRegex(@"^http://[A-Za-z0-9.\-]+:(\d+)/?$")]
    private static partial Regex Url();
}
