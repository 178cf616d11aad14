using System.Globalization;

namespace Sunacre.Tools.Cli;

/// <summary>A command line a verb cannot run with; the message names the option and what is wrong with it.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The options of one verb: "--name value", "--name=value", switches, and positional arguments. Every check
/// says which option failed and why, so no runtime exception text reaches the user for a bad command line.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> switches = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];

    /// <summary>True when --help or -h was given: the verb prints its usage and exits 0.</summary>
    public bool Help { get; private set; }

    /// <param name="valued">Options that take a value.</param>
    /// <param name="flags">Options that take none.</param>
    /// <param name="repeatable">Valued options that may be given more than once.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, IEnumerable<string> valued, IEnumerable<string>? flags = null, IEnumerable<string>? repeatable = null)
    {
        var takesValue = valued.ToHashSet(StringComparer.Ordinal);
        var isFlag = (flags ?? []).ToHashSet(StringComparer.Ordinal);
        var many = (repeatable ?? []).ToHashSet(StringComparer.Ordinal);
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") { c.Help = true; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                c.Positional.Add(arg);
                continue;
            }
            var eq = arg.IndexOf('=');
            var name = eq > 2 ? arg[..eq] : arg;
            string? inline = eq > 2 ? arg[(eq + 1)..] : null;
            if (isFlag.Contains(name))
            {
                if (inline is not null) throw new UsageException($"{name} takes no value");
                c.switches.Add(name);
                continue;
            }
            if (!takesValue.Contains(name)) throw new UsageException($"unknown option '{name}'");
            string value;
            if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"{name} needs a value");
            if (value.Length == 0) throw new UsageException($"{name} needs a value");
            if (!c.values.TryGetValue(name, out var list)) c.values[name] = list = [];
            else if (!many.Contains(name)) throw new UsageException($"{name} is given more than once");
            list.Add(value);
        }
        return c;
    }

    public bool Has(string name) => switches.Contains(name) || values.ContainsKey(name);

    public string? Value(string name) => values.TryGetValue(name, out var v) ? v[^1] : null;

    public IReadOnlyList<string> Values(string name) => values.TryGetValue(name, out var v) ? v : [];

    public string Required(string name) => Value(name) ?? throw new UsageException($"{name} is required");

    /// <summary>A whole number within bounds, or the default when the option is absent.</summary>
    public int Number(string name, int fallback, int min = 0, int max = int.MaxValue)
    {
        if (Value(name) is not { } text) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue
                ? $"{name}: '{text}' is not a whole number of {min} or more"
                : $"{name}: '{text}' is not a whole number from {min} to {max}");
        return n;
    }

    /// <summary>An existing file named by the option.</summary>
    public string ExistingFile(string name, string? text = null)
    {
        text ??= Required(name);
        if (Directory.Exists(text)) throw new UsageException($"{name}: '{text}' is a folder, not a file");
        if (!File.Exists(text)) throw new UsageException($"{name}: no such file '{text}'");
        return text;
    }

    /// <summary>An existing folder named by the option.</summary>
    public static string ExistingFolder(string name, string text)
    {
        if (File.Exists(text)) throw new UsageException($"{name}: '{text}' is a file, not a folder");
        if (!Directory.Exists(text)) throw new UsageException($"{name}: no such folder '{text}'");
        return text;
    }

    /// <summary>A folder that exists or can be made: nothing on the way may be a file.</summary>
    public static string WritableFolder(string name, string text)
    {
        string full;
        try { full = Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name}: '{text}' is not a usable path");
        }
        for (var dir = full; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return text;
            if (File.Exists(dir)) throw new UsageException(dir == full ? $"{name}: '{text}' is a file, not a folder" : $"{name}: '{text}' cannot be made: '{dir}' is a file");
        }
        return text;
    }
}
