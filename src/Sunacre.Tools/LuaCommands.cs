using System.Globalization;
using Sunacre.Lua.Api;
using ZrLogic;

namespace Sunacre.Tools;

/// <summary>The script authors' commands: run a Lua file on a headless player; write editor stubs.</summary>
public static class LuaCommands
{
    /// <summary>sunacre lua FILE [--frames N] [--path DIR]...: 0 when no error occurred, 1 after an error, 2 bad use.</summary>
    public static int RunScript(string[] args, string usage)
    {
        string? file = null;
        var frames = 0;
        var paths = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames))
                        return Fail($"--frames: '{args[i]}' is not a whole number of 0 or more\n{usage}");
                    break;
                case "--path" when i + 1 < args.Length:
                    paths.Add(args[++i]);
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && file is null:
                    file = a;
                    break;
                default:
                    return Fail($"bad argument '{args[i]}'\n{usage}");
            }
        }
        if (file is null) return Fail(usage);
        return ZrLuaScriptRunner.Run(file, frames, Console.Out, Console.Error, paths);
    }

    /// <summary>sunacre lua-api --out DIR: LuaLS stubs of the exported classes and of the game's entry points.</summary>
    public static int WriteApi(Dictionary<string, string> o, string usage)
    {
        if (!o.TryGetValue("out", out var folder)) return Fail(usage);
        var extra = new Dictionary<string, string> { [ZrLuaEntryPoints.FileName] = ZrLuaEntryPoints.Stub() };
        var written = new LuaApiWriter(ZrLuaExports.Types, extra).WriteFiles(folder);
        Console.WriteLine($"wrote {written.Count} files to {folder}");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
