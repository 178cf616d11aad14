using System.Text.RegularExpressions;
using Sunacre.Tools.Cli;

namespace Sunacre.Tools;

/// <summary>
/// The game server a run's package names: the "tcp://host:port" URL of the server entries in the package's
/// copies of StartScene.json and GameConfig.txt is replaced (or removed, for "none").
/// </summary>
internal static partial class GameServerUrl
{
    public const string None = "none";

    /// <summary>The URL checked, or "none".</summary>
    public static string Parse(string text)
    {
        if (text == None) return None;
        var m = Url().Match(text);
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out var port) || port is < 1 or > 65535)
            throw new UsageException($"--game-server: '{text}' is not tcp://HOST:PORT (port 1 to 65535) or 'none'");
        return text;
    }

    public static void Apply(string package, string url)
    {
        foreach (var path in new[] { Path.Combine(package, "Resources", "StartScene.json"), Path.Combine(package, "GameConfig.txt") })
        {
            if (!File.Exists(path)) continue;
            var text = File.ReadAllText(path);
            text = url == None ? Removal().Replace(text, "") : Quoted().Replace(text, "\"" + url + "\"");
            File.WriteAllText(path, text);
        }
    }

    [GeneratedRegex(@"^tcp://[A-Za-z0-9.\-]+:(\d+)/?$")]
    private static partial Regex Url();

    [GeneratedRegex("\"tcp://[^\"]*\"")]
    private static partial Regex Quoted();

    [GeneratedRegex("\\s*,\\s*\"tcp://[^\"]*\"|\"tcp://[^\"]*\"\\s*,\\s*")]
    private static partial Regex Removal();
}
