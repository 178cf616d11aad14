/*
 * Turns a `run` command line into two things, a package folder and a list of window options, and
 * starts the desktop player in this process with both. The folder is either the one --package
 * names, taken as it is, or the one made by packing and laying out the game in DIR. The window
 * list is gathered first, completed inside the chosen branch and passed through Check before the
 * package is written to. Server and host addresses go into the package after the layout, since
 * they edit files there.
 */
using Sunacre.Tools.Cli;
using Sunacre.Tools.Pack;
using Desktop = Sunacre.Desktop;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre run [DIR]`: packs the game in DIR when its inputs changed, lays out the package with its start scene
/// and settings text, and runs it in the window, in this process. With --package it runs a package packed
/// elsewhere as it is.
/// </summary>
internal static class RunCommand
{
    public const string Usage =
        "usage: sunacre run [DIR] [--out DIR] [--key FILE] [--game-server tcp://HOST:PORT|none] [--config-host http://HOST:PORT] [window options]\n" +
        "       sunacre run --package DIR [window options]\n" +
        "  DIR                the game's folder, holding pack.json (default: the current folder)\n" +
        "  --out DIR          where the packed game goes (default: DIR/out); packed again only when an input changed\n" +
        "  --key FILE         the file list's signing key (default: DIR/dev-signing.key)\n" +
        "  --package DIR      run a package packed elsewhere (its Resources/StartScene.json starts it)\n" +
        "  --game-server URL  the game server the start scene and GameConfig.txt name; 'none' leaves it out\n" +
        "  --config-host URL  the configuration host they name in place of " + ConfigHostUrl.Default + "\n" +
        "  --resource-host URL  with --config-host: publish the packed game to this resource host and turn the update on\n" +
        "window options:\n" +
        "  --data DIR         writable folder: settings, log (default: DIR/.data)\n" +
        "  --headless         no window\n" +
        "  --frames N         quit after N frames; exit 1 when a script error happened\n" +
        "  --screenshot PATH  write a PNG of the last frame\n" +
        "  --fps N            target frame rate\n" +
        "  --file-mode        scripts and resources from the game's files instead of the packed bundles\n" +
        "  --watch            with --file-mode: restart the scripts when a script file changes\n" +
        "  --debug            C# frames in the error overlay and the console";

    public static readonly Verb Verb = new("run", "pack a game when it changed and run it in the window", Usage, Run);

    /// <summary>
    /// Options handed on to the window with their value. A name added here is accepted by the
    /// parser below and forwarded by Run, but DesktopOptions has to know it too, because Check
    /// parses the forwarded list.
    /// </summary>
    private static readonly string[] WindowValued = ["--data", "--frames", "--screenshot", "--fps"];
    private static readonly string[] WindowFlags = ["--headless", "--file-mode", "--watch", "--debug"];

    /// <summary>
    /// Bad input leaves as a UsageException; the one value returned is the player's exit code.
    /// </summary>
    private static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--out", "--key", "--package", "--game-server", "--config-host", "--resource-host", .. WindowValued], WindowFlags);
        if (c.Positional.Count > 1) throw new UsageException($"unexpected argument '{c.Positional[1]}'");
        var window = new List<string>();
        // Rebuilds the options in table order, not as typed: `--fps 30 --frames 5` becomes
        // `--frames 5 --fps 30`. Packing options stay out of the list, so the window's parser does
        // not meet names that belong to this command.
        foreach (var name in WindowValued)
            if (c.Value(name) is { } v) window.AddRange([name, v]);
        foreach (var name in WindowFlags)
            if (c.Has(name)) window.Add(name);
        // Both addresses are parsed ahead of the branches, so a malformed one is reported before a
        // long pack starts. A null skips the matching Apply below, and the package keeps the text
        // it has.
        var server = c.Value("--game-server") is { } url ? GameServerUrl.Parse(url) : null;
        var configHost = c.Value("--config-host") is { } host ? ConfigHostUrl.Parse(host) : null;

        string package;
        if (c.Value("--package") is { } given)
        {
            if (c.Positional.Count > 0) throw new UsageException("--package runs a packed game: give DIR or --package, not both");
            if (c.Has("--file-mode")) throw new UsageException("--file-mode needs the game's folder (DIR), not a package");
            foreach (var o in new[] { "--out", "--key" })
                if (c.Has(o)) throw new UsageException($"{o} is for packing DIR; it has no use with --package");
            package = CommandLine.ExistingFolder("--package", given);
            Check(window);
            if (server is not null) GameServerUrl.Apply(package, server);
            if (configHost is not null) ConfigHostUrl.Apply(package, configHost);
        }
        else
        {
            // Made absolute here, so the pack.json, key, output and data defaults built from it do
            // not depend on the working folder.
            var dir = Path.GetFullPath(CommandLine.ExistingFolder("DIR", c.Positional.Count > 0 ? c.Positional[0] : "."));
            var configPath = Path.Combine(dir, "pack.json");
            if (!File.Exists(configPath)) throw new UsageException($"DIR: no pack.json in '{dir}' (sunacre new DIR makes a game)");
            var outDir = Path.GetFullPath(CommandLine.WritableFolder("--out", c.Value("--out") ?? Path.Combine(dir, "out")));
            var keyPath = c.ExistingFile("--key", c.Value("--key") ?? Path.Combine(dir, NewCommand.KeyFile));
            // A --data from the command line is already in the list; adding the default as well
            // would give the option twice.
            if (!c.Has("--data")) window.AddRange(["--data", Path.Combine(dir, ".data")]);
            var config = PackConfig.Load(configPath);
            // File mode needs two window options that are not options of `run`. With a content
            // folder /g/content and no scripts folder in pack.json, --scripts becomes
            // /g/content/lua.
            if (c.Has("--file-mode"))
                window.AddRange(["--content", dir, "--scripts", Path.Combine(config.ContentFolder, config.Scripts?.Folder ?? "lua")]);
            // The list is complete at this point and nothing is packed yet, so a bad --fps costs
            // no packing time.
            Check(window);
            package = Path.Combine(outDir, "package");
            // The result selects the message and nothing else: LayOut runs whether or not a pack
            // took place, and the address edits below need its folder in place.
            var packed = IncrementalPack.PackIfChanged(config, configPath, keyPath, outDir, stderr);
            stdout.WriteLine(packed ? $"packed {config.Game} {config.Version} -> {outDir}" : $"{config.Game} unchanged since the last pack ({outDir})");
            Packer.LayOut(config, package);
            if (server is not null) GameServerUrl.Apply(package, server);
            if (configHost is not null) ConfigHostUrl.Apply(package, configHost);
            // Comes last because it checksums the file list inside the laid out package and then
            // edits that package's StartScene.json.
            if (configHost is not null && c.Value("--resource-host") is { } res)
                UpdateHostRun.Apply(config, configPath, keyPath, outDir, package, ConfigHostUrl.Parse(res), stdout, stderr);
        }
        return Desktop.Program.Run(["--package", package, .. window], stdout, stderr);
    }

    /// <summary>The window's options are checked before anything is packed, with the window's own rules.</summary>
    private static void Check(List<string> window)
    {
        // The parsed options are dropped; what counts is whether parsing throws. The window has
        // its own UsageException class, so it is rethrown as this tool's, with the message kept,
        // for handlers that know the tool's class.
        try { Desktop.DesktopOptions.Parse(window); }
        catch (Desktop.UsageException e) { throw new UsageException(e.Message); }
    }
}
