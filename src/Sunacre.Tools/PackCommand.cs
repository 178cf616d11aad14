/*
 * Implements two verbs: one packs a game's content with a signing key, the other makes such a key
 * pair. Both hand their Verb to the table in Program, which calls the matching method with the
 * arguments after the verb name. Bad options are thrown as UsageException and failures as
 * PackException, and Program turns them into messages and exit codes, so the methods here return
 * only 0.
 */
using Sunacre.Tools.Cli;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>`sunacre pack` and `sunacre keygen`.</summary>
internal static class PackCommand
{
    public const string Usage =
        "usage: sunacre pack --config FILE --key FILE (--out DIR | --server DIR [--package DIR]) [--app-key TEXT]\n" +
        "  --config FILE    the game's pack configuration (pack.json)\n" +
        "  --key FILE       the signing key of the file list (sunacre keygen makes one)\n" +
        "  --out DIR        writes DIR/server and DIR/package\n" +
        "  --server DIR     the resource host's folder, when not below --out\n" +
        "  --package DIR    the package folder (internal games), when not below --out\n" +
        "  --app-key TEXT   the application key the scripts are coded with (default: the client's)";

    public const string KeygenUsage =
        "usage: sunacre keygen --out PREFIX\n" +
        "  --out PREFIX     writes PREFIX.key (secret) and PREFIX.pub; an existing key is never overwritten";

    public static readonly Verb Verb = new("pack", "pack a game's content into signed bundles", Usage, Pack);
    public static readonly Verb KeygenVerb = new("keygen", "make a signing key pair", KeygenUsage, KeyGen);

    private static int Pack(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--config", "--key", "--out", "--server", "--package", "--app-key"]);
        if (c.Positional.Count > 0) throw new UsageException($"unexpected argument '{c.Positional[0]}'");
        var configPath = c.ExistingFile("--config");
        var keyPath = c.ExistingFile("--key");
        string server;
        string? package;
        // With --out, both folders get defaults below it and either can still be replaced: "--out
        // build --server host" gives host and build/package. With --server alone, package stays
        // null unless --package is given, and null is what the packer then receives.
        if (c.Value("--out") is { } outDir)
        {
            CommandLine.WritableFolder("--out", outDir);
            server = c.Value("--server") ?? Path.Combine(outDir, "server");
            package = c.Value("--package") ?? Path.Combine(outDir, "package");
        }
        else if (c.Value("--server") is { } s) { server = s; package = c.Value("--package"); }
        else throw new UsageException("--out or --server is required");
        CommandLine.WritableFolder("--server", server);
        if (package is not null) CommandLine.WritableFolder("--package", package);

        var key = LoadKey(keyPath);
        var config = PackConfig.Load(configPath);
        // Progress goes to stderr, which leaves stdout with only the result line. The value may be
        // null, which both the using declaration and the call to Done below accept.
        using var progress = PackProgress.ForConsole(stderr);
        var packer = new Packer(config, key) { AppKey = c.Value("--app-key") ?? ZrLogic.ZrAppConst.appKey, Progress = progress };
        var result = packer.Write(server, package);
        progress?.Done();
        // The package folder is named only when the configuration is Internal, even if a path was
        // worked out for it above.
        stdout.WriteLine($"packed {config.Game} {config.Version}: {result.Files.Count} bundles, list {result.FileList.Length} bytes -> {server}" +
                         (config.Internal && package is not null ? $", {package}" : ""));
        return 0;
    }

    /// <summary>
    /// Rethrows a key failure as a UsageException, so a bad key file counts as a bad --key option:
    /// exit code 2 with the usage, where a PackException would give 1.
    /// </summary>
    internal static SigningKey LoadKey(string path)
    {
        try { return SigningKey.Load(path); }
        catch (PackException e) { throw new UsageException("--key: " + e.Message); }
    }

    private static int KeyGen(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--out"]);
        if (c.Positional.Count > 0) throw new UsageException($"unexpected argument '{c.Positional[0]}'");
        var prefix = c.Required("--out");
        // The full path is taken first so that a bare prefix such as "release" yields the current
        // folder, where GetDirectoryName alone would yield an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefix));
        if (!string.IsNullOrEmpty(dir))
        {
            CommandLine.WritableFolder("--out", dir);
            Directory.CreateDirectory(dir);
        }
        // Tested before a key is generated, since Save would replace the file and the old private
        // key could not be recovered.
        if (File.Exists(prefix + ".key")) throw new PackException($"{prefix}.key exists; not overwriting a key");
        var key = SigningKey.Generate();
        key.Save(prefix + ".key", prefix + ".pub");
        stdout.WriteLine($"wrote {prefix}.key (keep it secret) and {prefix}.pub: {key.PublicKeyText}");
        return 0;
    }
}
