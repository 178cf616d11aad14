/*
 * Runs the `sunacre` command line inside the test process, through `Program.Run` with string
 * writers in place of the console, and checks exit codes and texts. Help and version must answer
 * 0, a command line that cannot be run 2, and `serve` with a folder as its database 1. The bad
 * command lines are rows with placeholders such as `{file}`, which the test replaces with paths it
 * has just set up in a temporary folder. xUnit makes a new instance of the class for each row, so
 * a row starts with its own folder, and `Dispose` deletes it.
 */
namespace Sunacre.Tools.Tests.Cli;

/// <summary>What every verb answers to --help, --version, and command lines it cannot run with.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Rows come from `Program.Verbs` itself, so a verb added there is tested here without an edit.
    /// </summary>
    public static TheoryData<string> VerbNames() => new(Program.Verbs.Select(v => v.Name));

    [Theory]
    [MemberData(nameof(VerbNames))]
    public void Verb_Help_PrintsItsUsageAndExits0(string verb)
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var (code, stdout, stderr) = Run(verb, flag);
            Assert.Equal(0, code);
            Assert.StartsWith("usage: sunacre " + verb, stdout);
            Assert.Equal("", stderr);
        }
    }

    [Fact]
    public void Version_And_Overview()
    {
        var (code, stdout, _) = Run("--version");
        Assert.Equal(0, code);
        // Pins only the form "major.minor", so a new version number does not break the test.
        Assert.Matches(@"^sunacre \d+\.\d+", stdout);

        (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // The spaces on both sides match the whole name: a line for `lua-api` does not count as
        // the one for `lua`.
        foreach (var v in Program.Verbs) Assert.Contains("  " + v.Name + " ", stdout);

        var (bad, _, err) = Run("frobnicate");
        Assert.Equal(2, bad);
        Assert.Contains("unknown verb 'frobnicate'", err);
    }

    /// <summary>
    /// The arguments, then a part of the expected stderr. Real paths are not known when these
    /// static rows are made, hence the placeholders. Where the expected text stops after the
    /// option, as in "--key: ", the rest of the message is left open.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["lua", "x.lua", "--frames", "ten"], "--frames: 'ten' is not a whole number" },
        { ["lua", "x.lua", "--frames", "-1"], "--frames: '-1'" },
        { ["lua", "{missing}"], "FILE: no such file" },
        { ["lua", "{file}", "--path", "{missing}"], "--path: no such folder" },
        { ["lua-api", "--out", "{file}"], "--out: '{file}' is a file" },
        { ["lua-api"], "--out is required" },
        { ["pack", "--config", "{missing}", "--key", "{file}", "--out", "{folder}"], "--config: no such file" },
        { ["pack", "--config", "{folder}", "--key", "{file}", "--out", "{folder}"], "--config: '{folder}' is a folder" },
        { ["pack", "--config", "{file}", "--key", "{file}", "--out", "{file}/sub"], "--out: '{file}/sub' cannot be made" },
        { ["pack", "--config", "{file}", "--key", "{file}", "--out", "{folder}"], "--key: " },
        { ["pack", "--config", "{file}", "--key", "{file}"], "--out or --server is required" },
        { ["pack", "--config"], "--config needs a value" },
        { ["pack", "--colour", "x"], "unknown option '--colour'" },
        { ["keygen", "--out", "{file}/sub/key"], "--out: " },
        { ["serve", "--port", "70000"], "--port: '70000' is not a port number" },
        { ["new"], "DIR is required" },
        { ["new", "{file}"], "DIR: '{file}' is a file" },
        { ["new", "{full}"], "DIR: '{full}' is not empty" },
        { ["run", "{missing}"], "DIR: no such folder" },
        { ["run", "{folder}"], "DIR: no pack.json" },
        { ["run", "--package", "{missing}"], "--package: no such folder" },
        { ["run", "--package", "{folder}", "--frames", "0"], "--frames: '0' is not a whole number of 1 or more" },
        { ["run", "--package", "{folder}", "--fps", "fast"], "--fps: 'fast'" },
        { ["run", "--package", "{folder}", "--watch"], "--watch restarts the scripts from their files: it needs --file-mode" },
        { ["run", "--package", "{folder}", "--game-server", "http://x"], "--game-server: 'http://x' is not tcp://HOST:PORT" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLine_Exits2_NamingTheOption_WithoutAnExceptionText(string[] args, string expected)
    {
        var file = Path.Combine(folder, "file.txt");
        File.WriteAllText(file, "not a key\n");
        var full = Path.Combine(folder, "full");
        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, "x"), "");
        var empty = Path.Combine(folder, "empty");
        Directory.CreateDirectory(empty);
        // Note that `{folder}` becomes the empty subfolder, not the field `folder`, which by now
        // holds file.txt and more. `{missing}` is a path that is never created. The expected text
        // goes through the same replacement, since messages may quote the path.
        string Fill(string s) => s.Replace("{missing}", Path.Combine(folder, "missing"), StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", empty, StringComparison.Ordinal)
            .Replace("{full}", full, StringComparison.Ordinal);

        var (code, stdout, stderr) = Run(args.Select(Fill).ToArray());

        // `Assert.True` instead of `Assert.Equal`, so that a wrong code is reported together with
        // both streams.
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains(Fill(expected), stderr);
        Assert.DoesNotContain("Exception", stderr);
        // .NET stack trace lines start with this text, so a trace fails the test even where no
        // exception type is named.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void Serve_DatabaseThatCannotBeOne_Exits1_NamingTheOption()
    {
        var (code, _, stderr) = Run("serve", "--db", folder);
        Assert.Equal(1, code);
        Assert.Contains($"--db: '{folder}' is a folder", stderr);
    }
}
