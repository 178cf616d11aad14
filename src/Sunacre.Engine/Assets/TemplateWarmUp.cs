using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>
/// Reads a template's field values once and throws them away, so that their first use (the readers' code, and the
/// serialiser's converters for values only it reads, tens of milliseconds) is paid on a worker thread. Nothing is created; every fault is left for the real read to report.
/// </summary>
public static class TemplateWarmUp
{
    /// <summary>Reads the template at <paramref name="path"/>; call it on a worker thread.</summary>
    public static void Read(string path)
    {
        try
        {
            var json = File.ReadAllText(path);
            Walk(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // The main thread's read says what is wrong with the file.
        }
    }

    private static void Walk(JsonNode? node)
    {
        if (node is not JsonObject o) return;
        if (o["components"] is JsonArray components)
            foreach (var c in components)
                if (c is JsonObject cj && cj["type"] is JsonValue t && t.TryGetValue<string>(out var name)
                    && ComponentTypes.Resolve(name) is { } type && cj["fields"] is JsonObject fields)
                    Fields(type, fields);
        if (o["children"] is JsonArray children)
            foreach (var child in children) Walk(child);
    }

    private static void Fields(Type type, JsonObject fields)
    {
        foreach (var f in ObjectCopier.SerializedFields(type))
        {
            if (fields[f.Name] is not { } value || !Plain(f.FieldType) || FieldJson.TryRead(value, f.FieldType, out _)) continue;
            try { value.Deserialize(f.FieldType, AssetJson.Options); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { }
        }
    }

    // References to objects and assets are resolved on the main thread, against the tree being built.
    private static bool Plain(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t)
        && !(t.IsArray && typeof(EngineObject).IsAssignableFrom(t.GetElementType()))
        && !(t.IsGenericType && t.GetGenericArguments().Any(typeof(EngineObject).IsAssignableFrom));
}
