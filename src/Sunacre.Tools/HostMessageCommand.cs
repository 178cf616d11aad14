using System.Text.Json;
using Sunacre.Tools.Cli;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre host-message --data DIR --method NAME [--text TEXT] [--object NAME]`: hands a host message to the
/// game running on the writable folder DIR, through its host inbox, as the phone's Java layer would send it.
/// </summary>
public static class HostMessageCommand
{
    public const string Usage = "usage: sunacre host-message --data DIR --method NAME [--text TEXT] [--object NAME]";

    public static readonly Verb Verb = new("host-message", "hand a host message to a game running on a writable folder", Usage, Run);

    private static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--data", "--method", "--text", "--object"]);
        if (c.Positional.Count > 0) throw new UsageException($"unexpected argument '{c.Positional[0]}'");
        var data = c.Value("--data") ?? throw new UsageException("--data DIR is required");
        var method = c.Value("--method");
        if (string.IsNullOrEmpty(method)) throw new UsageException("--method NAME is required");
        var message = new Dictionary<string, string?> { ["method"] = method, ["text"] = c.Value("--text") };
        if (c.Value("--object") is { } target) message["object"] = target;
        var folder = Path.Combine(data, "host-inbox");
        Directory.CreateDirectory(folder);
        var name = $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{Guid.NewGuid():N}";
        var partial = Path.Combine(folder, name + ".part");
        File.WriteAllText(partial, JsonSerializer.Serialize(message));
        // Renamed into place whole, so the game never reads half a message.
        File.Move(partial, Path.Combine(folder, name + ".json"));
        stdout.WriteLine($"queued {method} in {folder}");
        return 0;
    }
}
