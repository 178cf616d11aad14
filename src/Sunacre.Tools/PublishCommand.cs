/*
 * Packs a new version of a game and then announces it in a JSON state file. Run parses its own
 * options, loads the key, the configuration and the state, and picks the version from what is
 * already packed or announced. Only after the packer has written its output does Announce change
 * the state in memory and WriteState store it, so a failed pack leaves the announcement as it was.
 * Errors are mostly turned into exit codes here, through Bad and Fail, and not left to Program.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre publish --config FILE --server DIR [--key FILE] [--version N] [--published FILE] [--res-url URL]
/// [--app-version X.Y.Z] [--min-app-version X.Y.Z] [--dev]`: packs the next version of a game into the server
/// folder beside the older ones (kept for clients still on them), signs its list, and points the configuration
/// host's `published.json` at it. The key comes from --key or SUNACRE_SIGNING_KEY; the repository's development
/// key is refused unless --dev says the publish is for development.
/// </summary>
internal static class PublishCommand
{
    public const string Usage = "usage: sunacre publish --config FILE --server DIR [--key FILE | SUNACRE_SIGNING_KEY=FILE] [--version N]" +
        " [--published FILE (default DIR/published.json)] [--res-url URL] [--app-version X.Y.Z] [--min-app-version X.Y.Z] [--dev]";

    /// <summary>Public half of game/dev-signing.key, which is public on purpose.</summary>
    internal const string DevelopmentPublicKey = "a+9g8D9NKDGKPPSSr5rvab54CsbmW/t7+V9QezkIUJk=";

    /// <summary>
    /// Returns 0 on success, 2 for a bad command line and 1 when loading, packing or writing fails.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        var dev = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--dev") { dev = true; continue; }
            if (args[i] is "-h" or "--help") { stdout.WriteLine(Usage); return 0; }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Bad(stderr, $"bad option '{args[i]}'");
            // Stores the value under the name without its dashes and steps past it: "--version 7"
            // becomes o["version"] = "7". A repeated option keeps its last value.
            o[args[i][2..]] = args[++i];
        }
        if (!o.TryGetValue("config", out var configPath) || !o.TryGetValue("server", out var server)) return Bad(stderr, "--config and --server are needed");
        // The option wins over the environment variable; an empty value from either is treated
        // below as no key.
        var keyPath = o.GetValueOrDefault("key") ?? Environment.GetEnvironmentVariable("SUNACRE_SIGNING_KEY");
        if (string.IsNullOrEmpty(keyPath)) return Bad(stderr, "no signing key: give --key FILE or set SUNACRE_SIGNING_KEY");
        int? asked = null;
        if (o.TryGetValue("version", out var v))
        {
            // NumberStyles.None admits digits only, so "-1", "+7" and " 7" are refused, as is a
            // number too large for an int.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return Bad(stderr, $"--version: '{v}' is not a version number");
            asked = n;
        }
        try
        {
            var key = SigningKey.Load(keyPath);
            // Compares public halves, so the development key is recognised whatever its file is
            // called, and before anything is packed.
            if (key.PublicKeyText == DevelopmentPublicKey && !dev)
                return Fail(stderr, "the development signing key signs only development publishes; give a release key, or --dev");
            var config = PackConfig.Load(configPath);
            var published = o.GetValueOrDefault("published") ?? Path.Combine(server, "published.json");
            var state = ReadState(published);
            // Takes the higher of the packed and the announced version, so a number is not reused
            // when one of the two is behind: folders up to 3 and an announced 5 give 5, and the
            // next version is 6. -1 means neither exists.
            var previous = Math.Max(HighestPacked(server, config.Game), AnnouncedVersion(state) ?? -1);
            // An explicit --version wins; a first publish keeps the configuration's own number. It
            // is set before the packer is made from this configuration.
            config.Version = asked ?? (previous < 0 ? config.Version : previous + 1);
            stdout.WriteLine($"publish: packing {config.Game} {config.Version} (previous {(previous < 0 ? "none" : previous)}) into {server}");
            var packer = new Packer(config, key) { AppKey = o.GetValueOrDefault("app-key") ?? ZrLogic.ZrAppConst.appKey };
            var result = packer.Write(server, o.GetValueOrDefault("package"));
            var bytes = result.Files.Values.Sum(b => b.Size);
            stdout.WriteLine($"publish: {result.Files.Count} bundles, {bytes} bytes, list signed");
            Announce(state, config.Game, config.Version, o);
            WriteState(published, state);
            stdout.WriteLine($"publish: {published} announces {config.Game} {config.Version}");
            return 0;
        }
        catch (PackException e) { return Fail(stderr, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return Fail(stderr, e.Message); }
    }

    /// <summary>The highest version folder {server}/Android/{Game}/{Game}N, or -1.</summary>
    internal static int HighestPacked(string server, string game)
    {
        var dir = Path.Combine(server, "Android", game);
        if (!Directory.Exists(dir)) return -1;
        // The pattern is anchored and the name escaped, so for a game "Foo" the folder "Foo12"
        // counts as 12, while "FooBar12" and "Foo12b" are passed over. A folder without its
        // filelist.ab does not count as a version. DefaultIfEmpty supplies the -1, since Max
        // throws on an empty sequence of ints.
        var pattern = new Regex("^" + Regex.Escape(game) + "([0-9]+)$");
        return Directory.EnumerateDirectories(dir).Select(d => pattern.Match(Path.GetFileName(d)))
            .Where(m => m.Success && File.Exists(Path.Combine(dir, m.Value, game.ToLowerInvariant(), "filelist.ab")))
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).Max();
    }

    private static JsonObject ReadState(string path)
    {
        // A missing file is the normal first publish and gives an empty object. Broken JSON throws
        // JsonException, which Run catches; valid JSON of another kind, such as an array, is
        // refused here.
        if (!File.Exists(path)) return [];
        return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new PackException($"{path} does not hold a JSON object");
    }

    /// <summary>
    /// The object holding "appInfo" and "Android_updateInfo": the state itself (the configuration host answers it
    /// as "data"), or "data" of a state written as a whole answer.
    /// </summary>
    private static JsonObject Data(JsonObject state) => state["data"] as JsonObject ?? state;

    /// <summary>
    /// Accepts the version as a number or as numeric text, so 7 and "7" both give 7; null when it
    /// is absent or unreadable.
    /// </summary>
    private static int? AnnouncedVersion(JsonObject state)
    {
        var info = (state["data"] as JsonObject ?? state)["Android_updateInfo"];
        return info?["version"] is JsonValue v && (v.TryGetValue<int>(out var n) || (v.TryGetValue<string>(out var s) && int.TryParse(s, CultureInfo.InvariantCulture, out n))) ? n : null;
    }

    /// <summary>
    /// Edits the state in place, so its other entries survive the rewrite. The update entry is
    /// replaced whole, but appInfo is created only when missing, and its fields change only for
    /// options given, so a publish without --res-url keeps the earlier address.
    /// </summary>
    private static void Announce(JsonObject state, string game, int version, Dictionary<string, string> o)
    {
        var data = Data(state);
        data["Android_updateInfo"] = new JsonObject { ["name"] = game, ["version"] = version };
        if (data["appInfo"] is not JsonObject app)
        {
            app = new JsonObject
            {
                ["id"] = 1, ["name"] = game, ["androidversion"] = "1.0.0", ["androidminiallowversion"] = "1.0.0",
                ["androidURL"] = "", ["apkSize"] = 0, ["apkCrc"] = "", ["iosURL"] = "", ["resURL"] = "",
            };
            data["appInfo"] = app;
        }
        if (o.TryGetValue("res-url", out var res)) app["resURL"] = res.TrimEnd('/');
        if (o.TryGetValue("app-version", out var av)) app["androidversion"] = av;
        if (o.TryGetValue("min-app-version", out var mv)) app["androidminiallowversion"] = mv;
    }

    private static void WriteState(string path, JsonObject state)
    {
        var text = state.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Sunacre.Engine.AtomicFile.WriteAllText(path, text + "\n");
    }

    /// <summary>
    /// For command line mistakes: adds the usage and gives exit code 2, returned so that Run can
    /// end with it directly.
    /// </summary>
    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("sunacre publish: " + message);
        stderr.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// For failures after the options were accepted: the message alone, with exit code 1.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("sunacre publish: " + message);
        return 1;
    }
}
