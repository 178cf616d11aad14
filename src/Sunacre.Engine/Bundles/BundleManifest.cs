using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sunacre.Engine;

/// <summary>One asset of a bundle as bundle.json lists it.</summary>
public sealed record BundleAssetInfo(string Name, string Kind, string Entry, JsonObject? Metadata);

/// <summary>
/// bundle.json: {"format": 1, "name": bundle name, "assets": [{"name", "type", "entry", "metadata"}]}.
/// </summary>
internal static class BundleManifest
{
    public const string EntryName = "bundle.json";
    public const int FormatVersion = 1;

    public static (string name, List<BundleAssetInfo> assets) Read(ZipArchive zip, string path)
    {
        var entry = zip.GetEntry(EntryName) ?? throw new BundleException($"not a bundle (no {EntryName}): {path}");
        JsonObject root;
        try
        {
            using var s = entry.Open();
            root = JsonNode.Parse(s) as JsonObject ?? throw new BundleException($"{EntryName} is not a JSON object: {path}");
        }
        catch (JsonException e) { throw new BundleException($"{EntryName} is not valid JSON: {path}: {e.Message}"); }

        var format = root["format"] is JsonValue fv && fv.TryGetValue<int>(out var f) ? f : -1;
        if (format != FormatVersion) throw new BundleException($"unsupported bundle format {(format < 0 ? "(none)" : format)} (expected {FormatVersion}): {path}");
        var name = root["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : throw new BundleException($"{EntryName} has no bundle name: {path}");
        if (root["assets"] is not JsonArray list) throw new BundleException($"{EntryName} has no asset list: {path}");

        var assets = new List<BundleAssetInfo>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject a
                || a["name"] is not JsonValue an || !an.TryGetValue<string>(out var aname)
                || a["type"] is not JsonValue at || !at.TryGetValue<string>(out var kind)
                || a["entry"] is not JsonValue ae || !ae.TryGetValue<string>(out var entryName))
                throw new BundleException($"{EntryName} lists an asset without name, type or entry: {path}");
            if (zip.GetEntry(entryName) is null) throw new BundleException($"asset '{aname}' names a missing entry '{entryName}': {path}");
            assets.Add(new BundleAssetInfo(aname, kind, entryName, a["metadata"] as JsonObject));
        }
        return (name, assets);
    }

    public static byte[] Write(string name, IEnumerable<BundleAssetInfo> assets)
    {
        var list = new JsonArray();
        foreach (var a in assets)
        {
            var o = new JsonObject { ["name"] = a.Name, ["type"] = a.Kind, ["entry"] = a.Entry };
            if (a.Metadata is not null) o["metadata"] = a.Metadata.DeepClone();
            list.Add(o);
        }
        var root = new JsonObject { ["format"] = FormatVersion, ["name"] = name, ["assets"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>Why a bundle did not open; caught inside the bundle API and turned into an error text.</summary>
internal sealed class BundleException(string message) : Exception(message);
