/*
 * Dispatches the command line to a verb and maps its outcome to an exit code. Run answers help and
 * version requests itself, looks up the first argument in Verbs and passes the remaining ones to
 * that verb. Verbs report trouble by throwing or by returning their own code; Run does the
 * printing for the thrown kind. Main only binds Run to the console, so Run can be called with
 * other writers.
 */
using System.Reflection;
using Sunacre.Tools.Cli;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>
/// The `sunacre` command. Every verb answers --help with its usage (exit 0); a bad command line exits 2 with a
/// line naming the option; a failure at run time exits 1 with one line.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of the list in the overview text. A verb can be called only when
    /// it is in this table.
    /// </summary>
    public static IReadOnlyList<Verb> Verbs { get; } =
    [
        NewCommand.Verb,
        RunCommand.Verb,
        PackCommand.Verb,
        PackCommand.KeygenVerb,
        new("publish", "pack the next version of a game beside the older ones and announce it", PublishCommand.Usage,
            (args, stdout, stderr) => PublishCommand.Run([.. args], stdout, stderr)),
        new("serve", "the development game server on loopback", ServeCommand.Usage,
            (args, stdout, stderr) => ServeCommand.Run([.. args], stdout, stderr)),
        LuaCommands.RunVerb,
        LuaCommands.ApiVerb,
        HostMessageCommand.Verb,
    ];

    /// <summary>
    /// Cuts build metadata off the informational version, so "1.4.0+abc" gives "1.4.0"; without
    /// that attribute the assembly version is used, and "0" as the last resort.
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { } v
            ? v.Split('+')[0]
            : typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    public static string Overview()
    {
        var lines = new List<string> { "usage: sunacre VERB [options]   (sunacre VERB --help for its options)", "" };
        var width = Verbs.Max(v => v.Name.Length);
        foreach (var v in Verbs) lines.Add($"  {v.Name.PadRight(width)}  {v.Summary}");
        lines.Add("");
        lines.Add("  --version  the version of the tools");
        return string.Join('\n', lines);
    }

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0)
        {
            stderr.WriteLine(Overview());
            return 2;
        }
        switch (args[0])
        {
            case "--help" or "-h" or "help":
                stdout.WriteLine(Overview());
                return 0;
            case "--version":
                stdout.WriteLine("sunacre " + Version);
                return 0;
        }
        var verb = Verbs.FirstOrDefault(v => v.Name == args[0]);
        if (verb is null)
        {
            stderr.WriteLine($"sunacre: unknown verb '{args[0]}'");
            stderr.WriteLine(Overview());
            return 2;
        }
        var rest = args.Skip(1).ToArray();
        // Help is looked for among all the remaining arguments before the verb runs, so it works
        // even when required options are missing.
        if (rest.Any(a => a is "--help" or "-h"))
        {
            stdout.WriteLine(verb.Usage);
            return 0;
        }
        // Only the exception types named below become one-line messages; others pass through to
        // the caller with their stack trace.
        try { return verb.Run(rest, stdout, stderr); }
        catch (UsageException e)
        {
            stderr.WriteLine($"sunacre {verb.Name}: {e.Message}");
            stderr.WriteLine(verb.Usage);
            return 2;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sunacre {verb.Name}: {e.Message}");
            return 1;
        }
    }
}
