using System.Text.Json;

namespace Sunacre.Engine;

/// <summary>
/// A serialised record stored as typed JSON: its public fields (and [Serialized] ones) by name. Derive from it
/// for configuration assets; <see cref="OnLoaded"/> runs once the fields have been read.
/// </summary>
public abstract class RecordAsset : Asset
{
    /// <summary>Runs after the fields were read from JSON (build lookup tables here).</summary>
    protected virtual void OnLoaded() { }

    public string ToJson() => JsonSerializer.Serialize(this, GetType(), AssetJson.Options);

    public static T FromJson<T>(string name, string json) where T : RecordAsset => (T)FromJson(typeof(T), name, json);

    // Bad JSON is the serialiser's to report.
    private static System.Text.Json.Nodes.JsonNode? Parse(string json)
    {
        try { return System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return null; }
    }

    /// <summary>Reads a record of <paramref name="type"/>; throws FormatException with the reason when the JSON does not fit.</summary>
    public static RecordAsset FromJson(Type type, string name, string json)
    {
        if (!typeof(RecordAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete record type.", nameof(type));
        RecordAsset? record;
        try { record = (RecordAsset?)(FieldJson.TryReadRecord(Parse(json), type, out var fast) ? fast : JsonSerializer.Deserialize(json, type, AssetJson.Options)); }
        catch (JsonException e) { throw new FormatException($"Record '{name}' ({type.FullName}): {e.Message}", e); }
        if (record is null) throw new FormatException($"Record '{name}' ({type.FullName}) is null.");
        record.Name = name;
        record.OnLoaded();
        return record;
    }
}
