using Sunacre.Scripts.Runner;

// Runs one Lua test file in the game's own Lua environment and prints one line per case:
//   run<TAB>name, then ok<TAB>name or fail<TAB>name<TAB>message; with --list, case<TAB>name for each case.
// --case runs one case, --from the cases from the named one on (to go on after a case that ended the process).
// Usage: Sunacre.Scripts.Runner <file.lua> [--case <name> | --from <name>] [--list]
// Exit status: 0 every case passed, 1 a case failed, 2 the file could not be run or no case had that name.
string? file = null, only = null, from = null;
var listOnly = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--case" when i + 1 < args.Length: only = args[++i]; break;
        case "--from" when i + 1 < args.Length: from = args[++i]; break;
        case "--list": listOnly = true; break;
        default:
            if (file is not null || args[i].StartsWith("--", StringComparison.Ordinal)) return Usage();
            file = args[i];
            break;
    }
}
if (file is null) return Usage();
if (!File.Exists(file))
{
    Console.Error.WriteLine("no such file: " + file);
    return 2;
}

if (FileSettings.Apply(file) is { } problem)
{
    Console.Out.WriteLine("error\t" + Path.GetFileName(file) + "\t" + problem);
    return 2;
}
using var world = new ScriptWorld(Path.GetDirectoryName(Path.GetFullPath(file))!);
return world.RunFile(file, only, from, listOnly);

static int Usage()
{
    Console.Error.WriteLine("usage: Sunacre.Scripts.Runner <file.lua> [--case <name> | --from <name>] [--list]");
    return 2;
}
