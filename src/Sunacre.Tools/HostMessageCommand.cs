using System.Text.Json;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre host-message --data DIR --method NAME [--text TEXT] [--object NAME]`: hands a host message to the
/// game running on the writable folder DIR, through its host inbox, as the phone's Java layer would send it.
/// </summary>
public static class HostMessageCommand
{
    public const string Usage = "       sunacre host-message --data DIR --method NAME [--text TEXT] [--object NAME]";

    public static int Run(Dictionary<string, string> o, TextWriter stdout, TextWriter stderr)
    {
        if (!o.TryGetValue("data", out var data) || !o.TryGetValue("method", out var method) || method.Length == 0)
        {
            stderr.WriteLine("host-message needs --data DIR and --method NAME\n" + Usage);
            return 2;
        }
        var message = new Dictionary<string, string?> { ["method"] = method, ["text"] = o.GetValueOrDefault("text") };
        if (o.TryGetValue("object", out var target)) message["object"] = target;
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
