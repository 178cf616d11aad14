/*
 * Turns the JSON manifest entry of a bundle into a checked asset list, and an asset list back into
 * manifest bytes. Read fetches the entry through BundleFile, has Parse walk the tokens once, then
 * validates the result and looks up the archive entry of each asset. Parse and ReadItem advance
 * one shared reader passed by ref, so where one stops is where the other goes on. Syntax errors
 * therefore surface before missing fields or a wrong format. Write goes the other way and must
 * keep to the keys that ReadItem knows.
 */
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
    /// <summary>
    /// Write stamps this number and Read compares it for equality, so raising it makes Read refuse
    /// bundles written before.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The bundle's name and assets, with where each asset's entry lies in the file.</summary>
    public static (string name, List<BundleAssetInfo> assets, BundleFile.Entry[] entries) Read(BundleFile zip, string path)
    {
        if (!zip.TryGetEntry(EntryName, out var manifest)) throw new BundleException($"not a bundle (no {EntryName}): {path}");
        var bytes = zip.Read(manifest);
        Parsed root;
        // Only JsonException is translated here. The ArgumentException for a repeated key and the
        // InvalidDataException of a damaged entry reach the caller unchanged.
        try { root = Parse(bytes) ?? throw new BundleException($"{EntryName} is not a JSON object: {path}"); }
        catch (JsonException e) { throw new BundleException($"{EntryName} is not valid JSON: {path}: {e.Message}"); }

        if (root.Format != FormatVersion) throw new BundleException($"unsupported bundle format {(root.Format < 0 ? "(none)" : root.Format)} (expected {FormatVersion}): {path}");
        var name = root.Name ?? throw new BundleException($"{EntryName} has no bundle name: {path}");
        if (root.Assets is not { } list) throw new BundleException($"{EntryName} has no asset list: {path}");

        var assets = new List<BundleAssetInfo>(list.Count);
        // Runs parallel to the asset list: entries[i] belongs to assets[i]. The lookup below uses
        // assets.Count as its index because the asset is added only afterwards.
        var entries = new BundleFile.Entry[list.Count];
        foreach (var a in list)
        {
            // Items fail in list order, so an incomplete item 0 is reported before a repeated key
            // in item 1. A null item, from an element that is not an object, passes here and fails
            // the next check.
            if (a?.Repeated is { } repeated) throw Repeated(repeated);
            if (a is not { Name: { } aname, Type: { } kind, Entry: { } entryName })
                throw new BundleException($"{EntryName} lists an asset without name, type or entry: {path}");
            if (!zip.TryGetEntry(entryName, out entries[assets.Count])) throw new BundleException($"asset '{aname}' names a missing entry '{entryName}': {path}");
            assets.Add(new BundleAssetInfo(aname, kind, entryName, a.Metadata));
        }
        return (name, assets, entries);
    }

    private sealed class Parsed
    {
        /// <summary>
        /// Stays -1 when the key is absent, not a number or outside int; Read shows a negative
        /// value as "(none)".
        /// </summary>
        public int Format = -1;
        public string? Name;
        public List<Item?>? Assets;
    }

    /// <summary>One listed asset; <c>Repeated</c> names a key given twice, which fails when the item is reached.</summary>
    private sealed record Item(string? Name, string? Type, string? Entry, JsonObject? Metadata, string? Repeated);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// One pass over the text; null when the root is not an object. Keys read as they would through a
    /// <see cref="JsonObject"/>: case-sensitive, a repeated one fails; values of the wrong type count as absent.
    /// </summary>
    private static Parsed? Parse(ReadOnlySpan<byte> json)
    {
        // Utf8JsonReader rejects a byte order mark, so it is cut off first.
        if (json.StartsWith(Bom)) json = json[Bom.Length..];
        var r = new Utf8JsonReader(json);
        // Empty text throws JsonException here, so a token is present below.
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            // Walks the rest of an array root, so broken JSON inside it is reported as such and
            // not as a wrong root type.
            r.Skip();
            End(ref r);
            return null;
        }
        var root = new Parsed();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? repeated = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            if (!seen.Add(key)) repeated ??= key;
            r.Read();
            switch (key)
            {
                case "format":
                    // The token type is tested first because TryGetInt32 throws on anything but a
                    // number.
                    root.Format = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var f) ? f : -1;
                    break;
                case "name":
                    root.Name = r.TokenType == JsonTokenType.String ? r.GetString() : null;
                    break;
                case "assets" when r.TokenType == JsonTokenType.StartArray:
                    root.Assets = [];
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) root.Assets.Add(ReadItem(ref r));
                    break;
                case "assets":
                    root.Assets = null;
                    r.Skip();
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        End(ref r);
        // The whole text is checked before a repeated key counts.
        if (repeated is not null) throw Repeated(repeated);
        return root;
    }

    private static Item? ReadItem(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); return null; }
        string? name = null, type = null, entry = null;
        JsonObject? metadata = null;
        // Bit set of the known keys met so far. For name, type, name it goes 1, then 3, and the
        // third key finds bit 1 set and becomes the repeated one.
        var seen = 0;
        string? repeated = null;
        List<string>? others = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            var bit = key switch { "name" => 1, "type" => 2, "entry" => 4, "metadata" => 8, _ => 0 };
            if (bit == 0)
            {
                others ??= [];
                if (others.Contains(key)) repeated ??= key;
                others.Add(key);
            }
            else if ((seen & bit) != 0) repeated ??= key;
            seen |= bit;
            r.Read();
            switch (bit)
            {
                case 1: name = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                case 2: type = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                case 4: entry = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                case 8:
                    // JsonNode.Parse stops on the closing brace of the metadata, so the loop's
                    // next Read moves on to the following key.
                    if (r.TokenType == JsonTokenType.StartObject) metadata = JsonNode.Parse(ref r) as JsonObject;
                    else r.Skip();
                    break;
                default: r.Skip(); break;
            }
        }
        // A repeated key is carried along instead of thrown, so the rest of the text is still
        // checked first.
        return new Item(name, type, entry, metadata, repeated);
    }

    /// <summary>Nothing but white space may follow the root value.</summary>
    private static void End(ref Utf8JsonReader r)
    {
        // Without this extra Read, text after the root value would go unnoticed; for trailing
        // garbage such as {} x the reader itself throws.
        if (r.Read()) throw new JsonException("more than one value at the top level");
    }

    private static ArgumentException Repeated(string key) => new($"An item with the same key has already been added. Key: {key}", "key");

    /// <summary>
    /// Nothing is checked here: the archive must also hold an entry under each asset's Entry, or
    /// Read will refuse the bundle.
    /// </summary>
    public static byte[] Write(string name, IEnumerable<BundleAssetInfo> assets)
    {
        var list = new JsonArray();
        foreach (var a in assets)
        {
            var o = new JsonObject { ["name"] = a.Name, ["type"] = a.Kind, ["entry"] = a.Entry };
            // A JsonNode can have only one parent, so assigning metadata that already sits in
            // another tree would throw; the clone also leaves the caller's object unattached.
            if (a.Metadata is not null) o["metadata"] = a.Metadata.DeepClone();
            list.Add(o);
        }
        var root = new JsonObject { ["format"] = FormatVersion, ["name"] = name, ["assets"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>Why a bundle did not open; caught inside the bundle API and turned into an error text.</summary>
internal sealed class BundleException(string message) : Exception(message);
