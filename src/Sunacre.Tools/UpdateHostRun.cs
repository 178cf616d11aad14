using Sunacre.Tools.Cli;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>
/// A run with a resource host (`sunacre run --resource-host URL`): the packed game is published to the server
/// folder the host serves whenever it changed or the host moved, `published.json` of the configuration host
/// announces it, and the package's start scene turns the update on, so every start checks and fetches.
/// </summary>
internal static class UpdateHostRun
{
    private const string Stamp = ".publish-stamp";

    public static void Apply(PackConfig config, string configPath, string keyPath, string outDir, string package, string resourceHost, TextWriter stdout, TextWriter stderr)
    {
        var list = Path.Combine(package, "Android", config.Game.ToLowerInvariant(), "filelist.ab");
        var published = Path.Combine(outDir, "config", "published.json");
        var stamp = Path.Combine(outDir, Stamp);
        var now = (File.Exists(list) ? ZrCore.ZrFileToCRC32.GetFileCRC32(list) : "-") + " " + resourceHost;
        if (!File.Exists(published) || !File.Exists(stamp) || File.ReadAllText(stamp) != now)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(published)!);
            var code = PublishCommand.Run(["--dev", "--config", configPath, "--key", keyPath, "--server", Path.Combine(outDir, "server"),
                "--published", published, "--res-url", resourceHost], stdout, stderr);
            if (code != 0) throw new UsageException("the game could not be published to the resource host");
            File.WriteAllText(stamp, now);
        }
        var scene = Path.Combine(package, "Resources", "StartScene.json");
        if (!File.Exists(scene)) return;
        var text = File.ReadAllText(scene);
        var on = text.Replace("\"isUpdate\": false", "\"isUpdate\": true", StringComparison.Ordinal);
        if (on != text) File.WriteAllText(scene, on);
    }
}
