/*
 * Turns the argument list into an immutable options record, or throws UsageException with a
 * message for the user. Parse walks the arguments once from left to right, replacing the record
 * with a changed copy for each option. Its local function Value fetches an option's value and may
 * move the loop forward, and Count checks the numeric ones. Rules that involve two options or the
 * file system run after the loop, so the order of the options does not matter to them.
 */
using System.Globalization;

namespace Sunacre.Desktop;

/// <summary>A command line the executable cannot run with; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The executable's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// A plain string, not a format: {0} and {1} are shown to the user as they stand. The text is
    /// kept by hand, so a new option needs a line here as well as a case in Parse.
    /// </summary>
    public const string Usage =
        "usage: Sunacre.Desktop [--package DIR] [--data DIR] [--headless] [--frames N] [--screenshot PATH] [--fps N]\n" +
        "  --package DIR      package folder (read-only: Android/, Resources/, GameConfig.txt)\n" +
        "  --data DIR         writable folder (Android/, settings store, log)\n" +
        "  --headless         no window: run the loop on the real clock without drawing\n" +
        "  --frames N         quit after N frames; exit 1 when a script error happened\n" +
        "  --screenshot PATH  write a PNG of the last frame (needs the window)\n" +
        "  --fps N            target frame rate (1 to 1000)\n" +
        "  --file-mode        scripts and resources from the checkout's files instead of the bundles\n" +
        "  --scripts FOLDER   folder of a game's plain scripts, {0} the game, {1} the game in lower case\n" +
        "                     (default: <checkout>/game/{1}/lua)\n" +
        "  --content DIR      folder of the game's pack configuration and content, for file mode\n" +
        "                     (default: <checkout>/game)\n" +
        "  --watch            restart the script side when a script file changes (needs --file-mode)\n" +
        "  --debug            C# frames in the error overlay and the console as well as Lua's";

    /// <summary>
    /// The upper limit Parse enforces for --fps; the usage text repeats the number.
    /// </summary>
    public const int MaxFps = 1000;

    /// <summary>
    /// In the nullable properties null means the option was not given; no default is filled in
    /// here.
    /// </summary>
    public string? PackageFolder { get; init; }
    public string? DataFolder { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Fps { get; init; }
    public bool Help { get; init; }
    public bool FileMode { get; init; }
    public string? ScriptsFolder { get; init; }
    public bool Watch { get; init; }
    public string? ContentFolder { get; init; }
    public bool Debug { get; init; }

    /// <summary>Reads "--name value" and "--name=value" forms; throws <see cref="UsageException"/> on anything else.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first "=", so "--data=a=b" gives the value "a=b". An "=" right after
            // the dashes is not split, and "--=x" ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            else name = arg;

            if (name is "--help" or "-h")
            {
                // Parsing goes on after this, so a bad argument elsewhere on the line still throws
                // even when help was asked for.
                o = o with { Help = true };
                continue;
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{arg}'");
            // The name is recorded for each option, but repeating is refused only for those
            // listed; --file-mode, --watch and --debug may be repeated, which changes nothing.
            if (!seen.Add(name) && name is "--package" or "--data" or "--headless" or "--frames" or "--screenshot" or "--fps" or "--scripts" or "--content")
                throw new UsageException($"{name} is given more than once");

            string Value()
            {
                // An inline value may start with dashes, as in "--data=--odd", while the separate
                // form refuses such a word, so that "--data --headless" reports a missing value
                // instead of swallowing the next option. "--data=" counts as missing too.
                if (inline is not null) return inline.Length > 0 ? inline : throw new UsageException($"{name} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                // Advances the loop's own index, so the loop does not read the value again as an
                // argument. Call this at most once per option.
                return args[++i];
            }

            // The arms guarded by "inline is null" are switches without a value. "--headless=1"
            // has its own message, while "--watch=1" matches no arm and is reported as an unknown
            // option.
            o = name switch
            {
                "--package" => o with { PackageFolder = Value() },
                "--data" => o with { DataFolder = Value() },
                "--screenshot" => o with { ScreenshotPath = Value() },
                "--frames" => o with { Frames = Count(name, Value(), 1, int.MaxValue) },
                "--fps" => o with { Fps = Count(name, Value(), 1, MaxFps) },
                "--headless" when inline is null => o with { Headless = true },
                "--headless" => throw new UsageException("--headless takes no value"),
                "--file-mode" when inline is null => o with { FileMode = true },
                "--watch" when inline is null => o with { Watch = true },
                "--scripts" => o with { ScriptsFolder = Value() },
                "--content" => o with { ContentFolder = Value() },
                "--debug" when inline is null => o with { Debug = true },
                _ => throw new UsageException($"unknown option '{name}'"),
            };
        }
        // These checks see the finished record, so "--watch --file-mode" and "--file-mode --watch"
        // are equally accepted.
        if (o.Headless && o.ScreenshotPath is not null)
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        // Outside file mode the scripts run from the packed bundles: a restart would run the same stale code.
        if (o.Watch && !o.FileMode)
            throw new UsageException("--watch restarts the scripts from their files: it needs --file-mode (packed scripts do not change until the next pack)");
        // The content and package folders are read from, so they must already exist.
        if (o.ContentFolder is not null && !Directory.Exists(o.ContentFolder))
            throw new UsageException($"--content: no such folder '{o.ContentFolder}'");
        if (o.PackageFolder is not null && !Directory.Exists(o.PackageFolder))
            throw new UsageException($"--package: no such folder '{o.PackageFolder}'");
        // Only an existing file is refused; a data folder that does not exist yet passes.
        if (o.DataFolder is not null && File.Exists(o.DataFolder))
            throw new UsageException($"--data: '{o.DataFolder}' is a file, not a folder");
        if (o.ScreenshotPath is not null && Directory.Exists(o.ScreenshotPath))
            throw new UsageException($"--screenshot: '{o.ScreenshotPath}' is a folder, not a file");
        return o;
    }

    private static int Count(string name, string text, int min, int max)
    {
        // NumberStyles.None takes digits alone, so "-5", "+5", " 5" and "1,000" fail. A number too
        // large for int, such as 3000000000, fails to parse and gets the same message as one out
        // of range. Both limits are inclusive: --fps accepts 1 and 1000 but not 0 or 1001.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue
                ? $"{name}: '{text}' is not a whole number of {min} or more"
                : $"{name}: '{text}' is not a whole number from {min} to {max}");
        return n;
    }
}
