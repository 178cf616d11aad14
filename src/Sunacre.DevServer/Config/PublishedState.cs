using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.DevServer.Config;

/// <summary>
/// published.json: the "data" the version check answers with, {"appInfo": {...}, "Android_updateInfo":
/// {"name": ..., "version": ...}}. Read again whenever the file changes, so a publish takes effect without a restart.
/// </summary>
public sealed class PublishedState(string path)
{
    public const string FileName = "published.json";
    private readonly object gate = new();
    private (DateTime Time, long Length) seen = (DateTime.MinValue, -1);
    private JsonObject? data;
    private string? problem = "not read yet";

    public string Path { get; } = path;

    /// <summary>The data to answer with, or null and why there is none.</summary>
    public JsonObject? Current(out string? why)
    {
        lock (gate)
        {
            Refresh();
            why = problem;
            return data?.DeepClone().AsObject();
        }
    }

    /// <summary>Reads the file when it changed; true when what it holds (or why it is unusable) changed.</summary>
    public bool Refresh()
    {
        lock (gate)
        {
            var info = new FileInfo(Path);
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
            if (stamp == seen && problem != "not read yet") return false;
            seen = stamp;
            try
            {
                if (!info.Exists) throw new InvalidDataException("the file is missing");
                data = Validate(JsonNode.Parse(File.ReadAllBytes(Path)));
                problem = null;
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                data = null;
                problem = e.Message;
            }
            return true;
        }
    }

    /// <summary>The state as the client reads it; anything else is refused with the reason.</summary>
    internal static JsonObject Validate(JsonNode? root)
    {
        if (root is not JsonObject o) throw new InvalidDataException("the top level is not an object");
        if (o["appInfo"] is not JsonObject app) throw new InvalidDataException("\"appInfo\" is missing or not an object");
        foreach (var key in new[] { "androidversion", "androidminiallowversion" })
            if (app[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw new InvalidDataException($"\"appInfo\".\"{key}\" is missing or not a string");
        foreach (var key in new[] { "version", "minAllowVersion" })
            if (app.ContainsKey(key)) throw new InvalidDataException($"\"appInfo\" must not hold \"{key}\" (the client adds it from the android keys)");
        if (o["Android_updateInfo"] is not JsonObject update) throw new InvalidDataException("\"Android_updateInfo\" is missing or not an object");
        if (update["name"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String || name.GetValue<string>().Length == 0)
            throw new InvalidDataException("\"Android_updateInfo\".\"name\" is missing or not a text");
        var version = update["version"] as JsonValue;
        var numeric = version?.GetValueKind() switch
        {
            JsonValueKind.Number => version.TryGetValue<int>(out _),
            JsonValueKind.String => int.TryParse(version.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            _ => false,
        };
        if (!numeric) throw new InvalidDataException("\"Android_updateInfo\".\"version\" is missing or not a whole number");
        return o;
    }
}
