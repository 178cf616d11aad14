using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>
/// The `sunacre` command.
///   sunacre pack --config FILE --key FILE (--out DIR | --server DIR [--package DIR])
///   sunacre keygen --out PREFIX          writes PREFIX.key (secret) and PREFIX.pub
///   sunacre serve [--port N] [--db FILE] [--max-frame BYTES] [--max-connections N] [--idle-timeout SECONDS]
///                                        the development game server on loopback
///   sunacre lua FILE [--frames N] [--path DIR]   runs a script on a headless player (0 ok, 1 error)
///   sunacre lua-api --out DIR            writes editor stubs of the classes scripts reach under CS
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: sunacre pack --config FILE --key FILE (--out DIR | --server DIR [--package DIR]) [--app-key TEXT]\n" +
        "       sunacre keygen --out PREFIX\n" +
        "       sunacre publish --config FILE --server DIR [--key FILE] [--version N] [--published FILE] [--res-url URL] [--dev]\n" +
        "       sunacre serve [--port N] [--db FILE] [--max-frame BYTES] [--max-connections N] [--idle-timeout SECONDS]\n" +
        "       sunacre lua FILE [--frames N] [--path DIR]\n" +
        "       sunacre lua-api --out DIR\n" +
        HostMessageCommand.Usage;

    public static int Main(string[] args)
    {
        if (args.Length == 0) return Fail(Usage, 2);
        // The server and the script runner read their own options.
        if (args[0] == "serve") return ServeCommand.Run(args[1..], Console.Out, Console.Error);
        if (args[0] == "lua") return LuaCommands.RunScript(args.Skip(1).ToArray(), Usage);
        if (args[0] == "publish") return PublishCommand.Run(args[1..], Console.Out, Console.Error);
        var opts = ParseOptions(args.Skip(1).ToArray(), out var bad);
        if (bad is not null) return Fail($"{bad}\n{Usage}", 2);
        try
        {
            switch (args[0])
            {
                case "pack": return Pack(opts);
                case "keygen": return KeyGen(opts);
                case "lua-api": return LuaCommands.WriteApi(opts, Usage);
                case "host-message": return HostMessageCommand.Run(opts, Console.Out, Console.Error);
                default: return Fail($"unknown command '{args[0]}'\n{Usage}", 2);
            }
        }
        catch (PackException e) { return Fail("sunacre: " + e.Message, 1); }
        catch (IOException e) { return Fail("sunacre: " + e.Message, 1); }
        catch (UnauthorizedAccessException e) { return Fail("sunacre: " + e.Message, 1); }
    }

    private static int Pack(Dictionary<string, string> o)
    {
        if (!o.TryGetValue("config", out var configPath) || !o.TryGetValue("key", out var keyPath)) return Fail(Usage, 2);
        string server;
        string? package;
        if (o.TryGetValue("out", out var outDir))
        {
            server = o.GetValueOrDefault("server") ?? Path.Combine(outDir, "server");
            package = o.GetValueOrDefault("package") ?? Path.Combine(outDir, "package");
        }
        else if (o.TryGetValue("server", out var s)) { server = s; package = o.GetValueOrDefault("package"); }
        else return Fail(Usage, 2);

        var config = PackConfig.Load(configPath);
        var packer = new Packer(config, SigningKey.Load(keyPath)) { AppKey = o.GetValueOrDefault("app-key") ?? ZrLogic.ZrAppConst.appKey };
        var result = packer.Write(server, package);
        Console.WriteLine($"packed {config.Game} {config.Version}: {result.Files.Count} bundles, list {result.FileList.Length} bytes -> {server}" +
                          (config.Internal && package is not null ? $", {package}" : ""));
        return 0;
    }

    private static int KeyGen(Dictionary<string, string> o)
    {
        if (!o.TryGetValue("out", out var prefix)) return Fail(Usage, 2);
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefix));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(prefix + ".key")) throw new PackException($"{prefix}.key exists; not overwriting a key");
        var key = SigningKey.Generate();
        key.Save(prefix + ".key", prefix + ".pub");
        Console.WriteLine($"wrote {prefix}.key (keep it secret) and {prefix}.pub: {key.PublicKeyText}");
        return 0;
    }

    private static Dictionary<string, string> ParseOptions(string[] args, out string? error)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) { error = $"bad option '{args[i]}'"; return d; }
            d[args[i][2..]] = args[++i];
        }
        return d;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
