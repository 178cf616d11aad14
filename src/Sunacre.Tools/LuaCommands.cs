/*
 * Defines two command-line verbs, one that runs a Lua file and one that writes editor stubs and an
 * optional reference page. Each parses its arguments, checks them before starting the real work,
 * and then hands over to the script runner or the API writer. Bad arguments leave as a
 * UsageException; otherwise the returned number is the verb's result.
 */
using Sunacre.Lua.Api;
using Sunacre.Tools.Cli;
using ZrLogic;

namespace Sunacre.Tools;

/// <summary>The script authors' commands: run a Lua file on a headless player; write editor stubs.</summary>
public static class LuaCommands
{
    public const string RunUsage =
        "usage: sunacre lua FILE [--frames N] [--path DIR]...\n" +
        "  runs FILE in a fresh script environment on a headless player; exit 0 without an error, 1 after one\n" +
        "  --frames N   frames to run after the file (default 0), so timers and frame functions happen\n" +
        "  --path DIR   another folder on the module search path (the file's own folder always is)";

    public const string ApiUsage =
        "usage: sunacre lua-api --out DIR [--reference FILE]\n" +
        "  writes the editor stubs (LuaLS) of the classes scripts reach under CS and of the game's entry points\n" +
        "  --reference FILE   also the same API as one Markdown page (docs/lua-api.md)";

    internal static readonly Cli.Verb RunVerb = new("lua", "run a Lua file on a headless player", RunUsage, RunScript);
    internal static readonly Cli.Verb ApiVerb = new("lua-api", "write editor stubs of the script API", ApiUsage, WriteApi);

    private static int RunScript(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // A name in repeatable must also be listed as valued. With "a.lua --path x --path y" the
        // values are x, then y; a second --frames is refused.
        var c = CommandLine.Parse(args, ["--frames", "--path"], repeatable: ["--path"]);
        if (c.Positional.Count == 0) throw new UsageException("FILE is required");
        if (c.Positional.Count > 1) throw new UsageException($"unexpected argument '{c.Positional[1]}'");
        var frames = c.Number("--frames", 0);
        // "FILE" only labels the error messages here, since the path itself comes from the
        // positional argument.
        var file = c.ExistingFile("FILE", c.Positional[0]);
        foreach (var p in c.Values("--path")) CommandLine.ExistingFolder("--path", p);
        return ZrLuaScriptRunner.Run(file, frames, stdout, stderr, c.Values("--path"));
    }

    private static int WriteApi(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--out", "--reference"]);
        if (c.Positional.Count > 0) throw new UsageException($"unexpected argument '{c.Positional[0]}'");
        // Only checks: the folder may not exist yet, as long as its nearest existing ancestor is
        // not a file.
        var folder = CommandLine.WritableFolder("--out", c.Required("--out"));
        var reference = c.Value("--reference");
        if (reference is not null)
        {
            // Checked before the stubs are written, so a bad reference path leaves no half-done
            // output. Refusing folders here also rules out a root path, the case where
            // GetDirectoryName below would return null.
            if (Directory.Exists(reference)) throw new UsageException($"--reference: '{reference}' is a folder, not a file");
            // The full path gives a bare name such as "api.md" a parent, the current folder;
            // without it the parent would be an empty string.
            CommandLine.WritableFolder("--reference", Path.GetDirectoryName(Path.GetFullPath(reference))!);
        }
        var written = WriteStubs(folder);
        stdout.WriteLine($"wrote {written} files to {folder}");
        if (reference is not null)
        {
            // The earlier check created nothing, so the parent folder is made now; an existing one
            // is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(reference))!);
            File.WriteAllText(reference, Writer().RenderReference());
            stdout.WriteLine($"wrote the reference {reference}");
        }
        return 0;
    }

    /// <summary>The LuaLS stubs into <paramref name="folder"/>; how many files.</summary>
    internal static int WriteStubs(string folder) => Writer().WriteFiles(folder).Count;

    /// <summary>
    /// Builds a new writer on each call, so the stubs and the reference page start from the same
    /// types and entry-point stub.
    /// </summary>
    private static LuaApiWriter Writer() =>
        new(ZrLuaExports.Types, new Dictionary<string, string> { [ZrLuaEntryPoints.FileName] = ZrLuaEntryPoints.Stub() });
}
